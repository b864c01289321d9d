using System.Diagnostics;
using System.Numerics;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DrumPractice.Engine.RaylibBackend;

public sealed class WindowOptions
{
    public string Title { get; set; } = "DrumPractice";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int TargetFps { get; set; } = 60;
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f);
    /// <summary>Timed input; while it runs, the real pointer and keyboard are ignored and every frame lasts 1/60 s.</summary>
    public InputScript? Script { get; set; }
    /// <summary>Where relative screenshot names of the script are written.</summary>
    public string ShotFolder { get; set; } = ".";
    /// <summary>Wait for the display's refresh at each swap; off for measuring frames.</summary>
    public bool VSync { get; set; } = true;
    /// <summary>Open the sound device (off gives the silent backend without trying).</summary>
    public bool Sound { get; set; } = true;

    /// <summary>Reads "--script FILE", "--shots DIR", "--size WxH" and "--no-sound"; other arguments are left to the app.</summary>
    public static WindowOptions FromArgs(IReadOnlyList<string> args)
    {
        var options = new WindowOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--script": options.Script = InputScript.Load(Next()); break;
                case "--shots": options.ShotFolder = Next(); break;
                case "--no-sound": options.Sound = false; break;
                case "--size":
                {
                    var v = Next();
                    var parts = v.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 64 || h < 64)
                        throw new ArgumentException($"--size wants WIDTHxHEIGHT, not '{v}'");
                    options.Width = w;
                    options.Height = h;
                    break;
                }
            }
        }
        return options;
    }
}

/// <summary>
/// The one window of the process: opens it (after checking there is a display),
/// runs the scene's frame loop at the target rate, draws the UI, feeds the real
/// or scripted input, keeps audio going, holds the screensaver off while the app
/// wishes the screen awake, and closes cleanly.
/// </summary>
public sealed class WindowHost : IInputSource
{
    readonly Scene _scene;
    readonly WindowOptions _options;
    readonly DrawList _drawList = new();
    readonly RaylibClipboard _clipboard = new();
    RaylibRenderer? _renderer;
    ScreenSaverInhibitor? _awake;
    int _frame;
    long _lastFrameAt;
    bool _scriptQuit;

    public WindowHost(Scene scene, WindowOptions? options = null)
    {
        _scene = scene;
        _options = options ?? new WindowOptions();
    }

    public AudioSystem? Audio { get; private set; }
    /// <summary>Runs before the first frame, with the window, font and audio ready.</summary>
    public event Action<WindowHost>? Ready;
    /// <summary>Drawn over the UI each frame (in screen pixels), before screenshots.</summary>
    public event Action<DrawList>? Overlay;
    public int FrameCount => _frame;
    /// <summary>Raised after each scripted screenshot is written, with its path.</summary>
    public event Action<string>? ShotTaken;
    /// <summary>Applied after the script or the mouse each frame: input of a caller that drives the frames itself.</summary>
    public event Action<Input>? ExtraInput;

    readonly List<string> _requestedShots = new();

    /// <summary>A screenshot written after the next frame is drawn, beside the scripted ones.</summary>
    public void Shoot(string path) => _requestedShots.Add(path);

    /// <summary>Runs until the window closes, the app quits or the script ends. Returns the process exit code.</summary>
    public int Run()
    {
        int opened;
        try
        {
            opened = Open();
        }
        catch
        {
            Close();
            throw;
        }
        if (opened != 0) return opened;
        try
        {
            while (Frame()) { }
            return 0;
        }
        finally
        {
            Close();
        }
    }

    FrameLoop? _loop;
    int _pacedAt;

    /// <summary>
    /// Opens the window, the font and the sound, and raises <see cref="Ready"/>. 0 when the
    /// window is up; otherwise the exit code (2 no display, 3 no window). Pair with <see cref="Close"/>.
    /// </summary>
    public int Open()
    {
        if (!DisplayCheck.HasDisplay())
        {
            // The log writes to standard error, so this is the one line the user sees.
            Log.Error(DisplayCheck.NoDisplayMessage);
            return 2;
        }
        RaylibLog.Quiet();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
        {
            Log.Error("the window could not be opened");
            return 3;
        }
        RL.SetWindowMinSize(480, 320);
        RL.SetTargetFPS(_options.TargetFps);
        RL.SetExitKey(KeyboardKey.Null);
        _scene.Time.TargetFrameRate = _options.TargetFps;
        LoadFont();
        Audio = new AudioSystem(_options.Sound ? RaylibAudio.Open(Log.Warning) : new NullAudioBackend(new RaylibAudioDecoder()));
        _scene.Input.Clipboard = _options.Script != null ? new MemoryClipboard() : _clipboard;
        _renderer = new RaylibRenderer();
        _scene.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        _loop = new FrameLoop(_scene, this) { Draw = Draw };
        _awake = new ScreenSaverInhibitor();
        _pacedAt = _options.TargetFps;
        Ready?.Invoke(this);
        return 0;
    }

    /// <summary>
    /// One whole frame: input, the scene's frame (fixed steps, updates, drawing, the swap) and
    /// the sound. <paramref name="dt"/> overrides the frame's length (a script's frames last
    /// 1/60 s). False once the window closes, the app quits or the script ends.
    /// </summary>
    public bool Frame(float? dt = null)
    {
        if (_loop == null || RL.WindowShouldClose() || _loop.QuitRequested || _scriptQuit) return false;
        // Screens may change the target rate while running.
        if (_scene.Time.TargetFrameRate != _pacedAt) RL.SetTargetFPS(_pacedAt = _scene.Time.TargetFrameRate);
        _frame++;
        _scene.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        // A frame as it comes lasts from the last frame's start to this one's, measured on the
        // clock the kit's hits are stamped with; a script's frames have set lengths.
        long now = Stopwatch.GetTimestamp();
        bool real = dt == null && _options.Script == null;
        float step = dt ?? (_options.Script != null ? 1f / 60f
            : _lastFrameAt != 0 ? (float)((now - _lastFrameAt) / (double)Stopwatch.Frequency) : RL.GetFrameTime());
        _lastFrameAt = now;
        _scene.Time.RealTimeFrames = real;
        _loop.RunFrame(step, now);
        _awake?.Update(_scene.Platform.KeepScreenAwake);
        Audio!.Update(step);
        if (_options.Script is { } script && (script.QuitFrame == _frame || (script.QuitFrame == null && _frame > script.LastFrame + 1)))
            _scriptQuit = true;
        return !_scriptQuit;
    }

    /// <summary>Shuts the scene down and closes the sound and the window.</summary>
    public void Close()
    {
        try
        {
            _loop?.Shutdown();
        }
        finally
        {
            // Gives back an inhibition still held.
            _awake?.Dispose();
            _awake = null;
            _renderer?.Dispose();
            Audio?.Dispose();
            if (RL.IsWindowReady()) RL.CloseWindow();
            _loop = null;
        }
    }

    static void LoadFont()
    {
        try
        {
            Engine.UI.Fonts.Default = SystemFonts.LoadMicroHei();
        }
        catch (Text.FontException e)
        {
            Log.Warning($"{e.Message}; Chinese and Korean text will not show");
        }
    }

    void Draw(Scene scene)
    {
        RL.BeginDrawing();
        // EndDrawing also polls the window's events: skipped after a failure, the window
        // would stop taking input and could not even be closed.
        try
        {
            var c = _options.ClearColor;
            RL.ClearBackground(new Raylib_cs.Color(c.R8, c.G8, c.B8, c.A8));
            EventSystem.For(scene).Populate(_drawList, scene.ScreenSize);
            if (Overlay != null)
            {
                _drawList.Transform = Matrix3x2.Identity;
                _drawList.Alpha = 1;
                _drawList.Tint = Color.White;
                Overlay(_drawList);
            }
            _renderer!.Render(_drawList);
            if (_options.Script is { } script)
                foreach (var shot in script.ShotsAt(_frame))
                    Screenshot(shot);
            foreach (var shot in _requestedShots) Screenshot(shot);
            _requestedShots.Clear();
        }
        finally
        {
            RL.EndDrawing();
        }
    }

    void Screenshot(string shot)
    {
        var path = Path.IsPathRooted(shot) ? shot : Path.Combine(_options.ShotFolder, shot);
        RaylibRenderer.Screenshot(path);
        Log.Info($"screenshot {path} at frame {_frame}");
        ShotTaken?.Invoke(path);
    }

    void IInputSource.Poll(Input input)
    {
        PollDevices(input);
        ExtraInput?.Invoke(input);
    }

    void PollDevices(Input input)
    {
        if (_options.Script is { } script)
        {
            script.Apply(_frame, input);
            return;
        }
        input.SetPointer(RL.GetMousePosition());
        input.SetButton(PointerButton.Left, RL.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(PointerButton.Right, RL.IsMouseButtonDown(MouseButton.Right));
        input.SetButton(PointerButton.Middle, RL.IsMouseButtonDown(MouseButton.Middle));
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);
        foreach (var (key, raylibKey) in KeyMap.All)
        {
            input.SetKey(key, RL.IsKeyDown(raylibKey));
            if (RL.IsKeyPressedRepeat(raylibKey)) input.RepeatKey(key);
        }
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
            input.AddTyped(char.ConvertFromUtf32(ch));
    }
}

sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? "";
    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}

static class KeyMap
{
    public static readonly (Key key, KeyboardKey raylib)[] All = Build();

    static (Key, KeyboardKey)[] Build()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
