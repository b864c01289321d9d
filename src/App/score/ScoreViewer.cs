using System.Globalization;
using System.Numerics;
using DrumPractice.AnasysSheet;
using DrumPractice.App.Framework;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.Text;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Score;

/// <summary>What "--score FILE [--bar N] [--play]" asks for.</summary>
public sealed record ScoreViewOptions(string File, int Bar, bool Play)
{
    /// <summary>The score options of the command line, or null when it has no "--score".</summary>
    public static ScoreViewOptions? FromArgs(IReadOnlyList<string> args)
    {
        int at = -1;
        for (int i = 0; i < args.Count; i++)
            if (args[i] == "--score") at = i;
        if (at < 0) return null;
        if (at + 1 >= args.Count) throw new ArgumentException("--score needs a MIDI file");
        int bar = 1;
        bool play = false;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--play") play = true;
            if (args[i] == "--bar")
            {
                if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out bar) || bar < 1)
                    throw new ArgumentException("--bar wants a bar number from 1");
            }
        }
        return new ScoreViewOptions(args[at + 1], bar, play);
    }
}

/// <summary>
/// A stand-in score screen: the file's score laid out as the score-mode screen lays it out,
/// three whole lines with the marker's band, from the line of a chosen bar; with "--play" it
/// runs the clock, the count-in, the marker and the line turns as the score screen does.
/// </summary>
public sealed class ScoreViewer : Component, IScoreRunHost
{
    public const int Cols = 2, BarWidth = 920, BarHeight = 160, LineHeight = 320;

    public Anasyssheet Model = new();
    public ScoreViewOptions Options = new("", 1, false);
    public BallMoveFuncV2? Marker;
    public SceneObject? ScoreParent;

    readonly PlayClock _clock = new();
    /// <summary>Frames in a row short enough for the sound to keep up; the count-in waits for <see cref="SteadyFrames"/> of them.</summary>
    int _steady;
    public const int SteadyFrames = 10;
    const float SteadyFrameSeconds = 0.05f;
    float _baseY;
    float _targetY;
    Tween? _turn;

    /// <summary>Reads the file; a file the reader refuses throws with its message.</summary>
    public static Anasyssheet Load(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"{file}: no such file");
        var model = new Anasyssheet();
        model.LoadMidi(file, 1);
        if (model.Bars_List.Count == 0) throw new InvalidDataException($"{file}: the file has no bars");
        return model;
    }

    /// <summary>Builds the view on its own canvas in the scene and lays the score out.</summary>
    public static ScoreViewer Show(Scene scene, Anasyssheet model, ScoreViewOptions options)
    {
        QaUIRoot.scene = scene;
        ScoreTemplates.Register(scene);
        var canvas = scene.Create("ScoreCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent(new CanvasScaler { ScreenMatchMode = ScreenMatchMode.Expand });
        var marker = new BallMoveFuncV2();
        var viewer = new ScoreViewer { Model = model, Options = options, Marker = marker };
        var title = Path.GetFileNameWithoutExtension(options.File);
        var page = new Node("ScoreView")
        {
            Stretch = Vector4.Zero,
            Components = { viewer },
            Children =
            {
                ScoreTemplates.SheetsWindow(ScoreTemplates.BallBarModel(marker)),
                new Node("Bannel")
                {
                    AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1),
                    Size = new Vector2(0, ScoreGeometry.BannerHeight),
                    Components = { new Image { Color = Theme.Surface, RaycastTarget = false } },
                    Children =
                    {
                        new Node("Title")
                        {
                            Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Position = new Vector2(40, 0), Size = new Vector2(1400, 60),
                            Components = { new Label { Text = title, FontSize = Theme.FontBody, Color = Theme.TextPrimary, Alignment = TextAnchor.MiddleLeft, Wrap = false, RichText = false } },
                        },
                        new Node("MetronomeBtn")
                        {
                            Anchor = new Vector2(1, 0.5f), Position = new Vector2(-80, -36), Size = new Vector2(0, 0),
                            Children = { ScoreTemplates.Pendulum() },
                        },
                    },
                },
            },
        };
        page.Build().Transform.SetParent(canvas.Transform);
        return viewer;
    }

    protected override void Awake()
    {
        ScoreParent = Scene.FindWithTag(ScoreTemplates.ParentTag);
        if (Marker != null)
        {
            Marker.ParentObj = SceneObject;
            Marker.Metronome_obj = SceneObject.Find("Bannel/MetronomeBtn/Metronome");
        }
        Load();
    }

    void Load()
    {
        GrobalVariable.MusicSheetObjDic.Clear();
        GrobalVariable.currentBarId = 1;
        Song_Info.BitNumDic.Clear();
        var tempo = Model.Tempolist.Count > 0 ? Model.Tempolist[0].Tempo : 500_000f;
        Song_Info.Original_Tempo = Song_Info.Changed_Tempo = tempo > 0 ? (int)(60_000_000f / tempo) : 0;
        int rows = (Model.Bars_List.Count + Cols - 1) / Cols;
        MusicSheetPool.Instance(Cols, rows, BarWidth, BarHeight, LineHeight, Model, ScoreTemplates.ParentTag);
        MusicSheetPool.Create_BallPosInSheet2(Model, BarWidth, BarHeight, LineHeight);
        // The marker draws over the bars.
        Marker?.Transform.SetAsLastSibling();
        _baseY = ScoreParent?.Transform.LocalPosition.Y ?? 0;
        int first = Options.Play ? 1 : Math.Min(Options.Bar, MusicSheetPool.max_barid);
        int line = (first - 1) / Cols;
        MusicSheetPool.Show_Bar_Num(line * Cols + 1, Cols * 3 - 1);
        _targetY = _baseY + line * LineHeight;
        if (ScoreParent != null) ScoreParent.Transform.LocalPosition = ScoreParent.Transform.LocalPosition with { Y = _targetY };
        if (Marker != null && MusicSheetPool.BallPosInSheet is { Count: > 0 } beats)
        {
            var start = beats.FirstOrDefault(b => (b.barid - 1) / Cols == line) ?? beats[0];
            Marker.Transform.LocalPosition = new Vector2(start.pos.X, start.pos.Y);
        }
        GrobalVariable.Play_State = PlayType.Ready;
        MusicSheetPool.Current_Barid = 1;
        _clock.Set(0);
    }

    long _mixedAtStart = -1;

    protected override void Update()
    {
        if (_steady >= SteadyFrames) return;
        // The sound device may start taking blocks only a while after it opened.
        var output = AudioManager.Output;
        long mixed = output?.Mixer.FramesMixed ?? 0;
        if (_mixedAtStart < 0) _mixedAtStart = mixed;
        bool flowing = output == null || mixed - _mixedAtStart >= 4L * Math.Max(output.Backend.BlockFrames, 1024);
        _steady = Time.UnscaledDeltaTime < SteadyFrameSeconds && flowing ? _steady + 1 : 0;
    }

    protected override void FixedUpdate()
    {
        // The window's first frames come slowly (loading, first drawing) and the sound device
        // starts late: counting in then would start the clicks before the sound keeps time.
        if (!Options.Play || _steady < SteadyFrames) return;
        if (GrobalVariable.Play_State is PlayType.Pause or PlayType.Stop) return;
        _clock.Advance(Time);
        Marker?.Updatepos(GrobalVariable.Play_Time);
    }

    /// <summary>The run starts 110 ms of song time before the first beat, as the score screen starts it.</summary>
    public void StartPlayFuntion()
    {
        GrobalVariable._MidiMsgList.Clear();
        _clock.Set(-110);
        GrobalVariable.Play_State = PlayType.Playing;
    }

    /// <summary>Turns a line: the score parent glides up to the next line's place, from wherever an earlier turn left it.</summary>
    public void MusicSheetMoveFuntion(float dx)
    {
        if (ScoreParent == null) return;
        _targetY += dx;
        _turn?.Kill();
        _turn = Scene.Tweens.MoveY(ScoreParent.Transform, _targetY, 1f);
    }

    /// <summary>The clock and the marker's place, for the log line of each screenshot.</summary>
    public string Describe()
    {
        var m = Marker?.Transform.LocalPosition ?? Vector2.Zero;
        var ball = Marker?.Ball?.Transform.LocalPosition.Y ?? 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"clock {GrobalVariable.Play_Time:0.###} ms, state {GrobalVariable.Play_State}, marker ({m.X:0.##}, {m.Y:0.##}), ball {ball:0.##}, bar {MusicSheetPool.Current_Barid}, parent y {ScoreParent?.Transform.LocalPosition.Y ?? 0:0.##}");
    }
}
