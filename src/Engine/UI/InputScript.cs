/*
 * Reads a text script of timed input and replays it frame by frame into an Input. Load and Parse
 * turn each line into one or more Step records through ParseLine and Add, then sort them by frame,
 * which Apply depends on. Apply is called with a frame number and feeds in just that frame's
 * steps. Screenshots and the quit frame are not steps: they are kept apart, for the caller to read
 * through ShotsAt, AllShots and QuitFrame.
 */
using System.Globalization;
using System.Numerics;

namespace DrumPractice.Engine.UI;

public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Timed input for a scripted run, one command per line, frames counted from 1:
/// <code>
/// 30 click 640 360        press on frame 30, release on frame 31
/// 40 press 100 200        41 release [x y]
/// 50 drag 100 500 100 200 [frames]   press, move over the frames (10), release
/// 60 key Enter            down on 60, up on 61
/// 70 text hello           typed on 70
/// 75 wheel -2
/// 80 shot page.png        screenshot after frame 80 is drawn
/// 90 quit
/// </code>
/// Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// The shared Frame lets steps of different kinds be sorted and searched together.
    /// </summary>
    abstract record Step(int Frame);
    sealed record Move(int Frame, Vector2 To) : Step(Frame);
    sealed record Button(int Frame, bool Down) : Step(Frame);
    sealed record KeyChange(int Frame, Key Key, bool Down) : Step(Frame);
    sealed record Typed(int Frame, string Text) : Step(Frame);
    sealed record Wheel(int Frame, float Steps) : Step(Frame);

    readonly List<Step> _steps = new();
    readonly Dictionary<int, List<string>> _shots = new();

    public int? QuitFrame { get; private set; }
    /// <summary>
    /// Highest frame that holds a step, a shot or a quit, counting the releases that commands add:
    /// a click on 30 makes it 31.
    /// </summary>
    public int LastFrame { get; private set; }
    public IEnumerable<string> AllShots => _shots.Values.SelectMany(s => s);

    public static InputScript Load(string path)
    {
        if (!File.Exists(path)) throw new InputScriptException($"input script {path} is missing");
        return Parse(File.ReadAllText(path), path);
    }

    public static InputScript Parse(string text, string name = "script")
    {
        var script = new InputScript();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            // Trimming also removes the carriage return that Windows line endings leave after the
            // split.
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                script.ParseLine(line);
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException or OverflowException)
            {
                // Parsing stops at the first bad line, and the error gives its number counted from
                // 1 along with its text.
                throw new InputScriptException($"{name} line {n + 1} ('{line}'): {e.Message}");
            }
        }
        // Stable: a key let go and pressed again on one frame must stay in that order.
        var ordered = script._steps.OrderBy(s => s.Frame).ToList();
        // Sorting is needed even when the lines are in order, because one line can reach past the
        // next: a drag on 50 adds steps up to 61, and a key on 52 belongs among them.
        script._steps.Clear();
        script._steps.AddRange(ordered);
        return script;
    }

    void ParseLine(string line)
    {
        // Split into three parts at most, so the spaces inside the argument of text survive.
        var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException("a frame number and a command are needed");
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame))
            throw new FormatException("a line starts with its frame number");
        if (frame < 1) throw new FormatException("frames count from 1");
        string command = parts[1].ToLowerInvariant();
        string rest = parts.Length > 2 ? parts[2] : "";
        var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Numbers are read only when a command asks for them, and always with a point as the
        // decimal sign, whatever the machine's culture.
        float F(int i) => i < args.Length ? float.Parse(args[i], CultureInfo.InvariantCulture) : throw new FormatException($"{command} needs more numbers");
        switch (command)
        {
            case "click":
                // The move comes first so the press lands at the new position. The release waits a
                // frame, so the button is seen held for one.
                Add(new Move(frame, new Vector2(F(0), F(1))), new Button(frame, true), new Button(frame + 1, false));
                break;
            case "press":
                // Without a position the pointer stays where earlier steps left it.
                if (args.Length >= 2) Add(new Move(frame, new Vector2(F(0), F(1))));
                Add(new Button(frame, true));
                break;
            case "release":
                if (args.Length >= 2) Add(new Move(frame, new Vector2(F(0), F(1))));
                Add(new Button(frame, false));
                break;
            case "move":
                Add(new Move(frame, new Vector2(F(0), F(1))));
                break;
            case "drag":
            {
                var from = new Vector2(F(0), F(1));
                var to = new Vector2(F(2), F(3));
                int frames = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 10;
                if (frames < 1) throw new FormatException("a drag takes at least one frame");
                Add(new Move(frame, from), new Button(frame, true));
                // Starts at 1 because the press already sits at the start point. For "50 drag 100
                // 500 100 200", y is 470 on frame 51 and 200 on frame 60, and the release follows
                // on 61, after the pointer has arrived.
                for (int i = 1; i <= frames; i++) Add(new Move(frame + i, Vector2.Lerp(from, to, i / (float)frames)));
                Add(new Button(frame + frames + 1, false));
                break;
            }
            case "key":
            {
                if (!Enum.TryParse<Key>(rest.Trim(), ignoreCase: true, out var key) || key == Key.None)
                    throw new FormatException($"'{rest.Trim()}' is not a key");
                Add(new KeyChange(frame, key, true), new KeyChange(frame + 1, key, false));
                break;
            }
            case "text":
                Add(new Typed(frame, rest));
                break;
            case "wheel":
                Add(new Wheel(frame, F(0)));
                break;
            case "shot":
            {
                var file = rest.Trim();
                if (file.Length == 0 || !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    throw new FormatException("a shot names a .png file");
                // Several shots may share a frame; they are kept in script order.
                if (!_shots.TryGetValue(frame, out var list)) _shots[frame] = list = new List<string>();
                list.Add(file);
                // Shots bypass Add, so they have to extend LastFrame themselves.
                LastFrame = Math.Max(LastFrame, frame);
                break;
            }
            case "quit":
                // The earliest quit wins: 90 and then 60 gives 60.
                QuitFrame = QuitFrame is { } q ? Math.Min(q, frame) : frame;
                LastFrame = Math.Max(LastFrame, frame);
                break;
            default:
                throw new FormatException($"unknown command '{command}'");
        }
    }

    void Add(params Step[] steps)
    {
        foreach (var s in steps)
        {
            _steps.Add(s);
            LastFrame = Math.Max(LastFrame, s.Frame);
        }
    }

    /// <summary>Applies the input of one frame (during that frame's input step).</summary>
    public void Apply(int frame, Input input)
    {
        foreach (var step in _steps)
        {
            if (step.Frame < frame) continue;
            // Leaving at the first later step is correct only because the list is sorted. Each
            // call searches from the start and keeps no position, so frames may be asked for in
            // any order.
            if (step.Frame > frame) break;
            switch (step)
            {
                case Move m: input.SetPointer(m.To); break;
                case Button b: input.SetButton(PointerButton.Left, b.Down); break;
                case KeyChange k: input.SetKey(k.Key, k.Down); break;
                case Typed t: input.AddTyped(t.Text); break;
                case Wheel w: input.AddWheel(w.Steps); break;
            }
        }
    }

    /// <summary>
    /// A frame without shots gives an empty list, so callers need no null check.
    /// </summary>
    public IReadOnlyList<string> ShotsAt(int frame) => _shots.TryGetValue(frame, out var list) ? list : [];
}
