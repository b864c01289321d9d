using System.Globalization;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.Engine;

namespace DrumPractice.App.Practice;

/// <summary>
/// A practice page the command line can open on a local MIDI file: the option that names it and
/// how it is opened once the song is stored (show the page, switch follow mode, set the tempo).
/// </summary>
public sealed record PracticeTarget(string Flag, Action<Scene, PracticeOptions> Open)
{
    /// <summary>The score-mode screen.</summary>
    public static readonly PracticeTarget ScoreMode = new("--practice", (scene, options) =>
    {
        QaUIPage.ShowPage<MusicSheetsV2_UI>();
        var screen = scene.FindComponent<MusicSheetEntryV2>();
        if (screen == null) return;
        if (options.Follow && !screen.IsFlow) screen.OnFlowBtn();
        PracticeLaunch.ApplyTempo(screen, options.Tempo);
    });

    /// <summary>The fun-mode screen: "--fun" beside "--practice".</summary>
    public static readonly PracticeTarget FunMode = new("--fun", (scene, options) =>
    {
        QaUIPage.ShowPage<FunModeGame_UI>();
        var screen = scene.FindComponent<FunModeGame>();
        if (screen == null) return;
        if (options.Follow && !screen.IsFlow) screen.OnFlowBtn();
        PracticeLaunch.ApplyTempo(screen, options.Tempo);
    });

    /// <summary>Every page the command line can open, by its option.</summary>
    public static readonly List<PracticeTarget> All = [ScoreMode];
}

/// <summary>
/// What "--practice FILE.mid [--fun] [--follow] [--tempo R] [--kit-script HITS.mid] [--kit usb|ble]" asks
/// for (or the same after another page's option): the song, follow mode, the tempo as a ratio of
/// the song's own, the scripted player's file of hits and the road its strikes take.
/// </summary>
public sealed record PracticeOptions(PracticeTarget Target, string File, bool Follow, float Tempo, string? KitScript, KitRoad Kit)
{
    /// <summary>The practice options of the command line, or null when it opens no practice page.</summary>
    /// <exception cref="ArgumentException">An option is missing its value or has a wrong one.</exception>
    public static PracticeOptions? FromArgs(IReadOnlyList<string> args, IReadOnlyList<PracticeTarget>? targets = null)
    {
        targets ??= PracticeTarget.All;
        PracticeTarget? target = null;
        string? file = null, script = null;
        bool follow = false, fun = false;
        float tempo = 1;
        var kit = KitRoad.Usb;
        for (int i = 0; i < args.Count; i++)
        {
            string Next(string what) => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs {what}");
            if (targets.FirstOrDefault(t => t.Flag == args[i]) is { } named)
            {
                if (target != null && target != named) throw new ArgumentException($"{target.Flag} and {named.Flag} cannot be used together");
                target = named;
                file = Next("a MIDI file");
                continue;
            }
            switch (args[i])
            {
                case "--follow": follow = true; break;
                case "--fun": fun = true; break;
                case "--kit-script": script = Next("a MIDI file of hits"); break;
                case "--tempo":
                {
                    var v = Next("a tempo ratio");
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out tempo) || !(tempo > 0) || float.IsInfinity(tempo))
                        throw new ArgumentException($"--tempo wants a ratio of the song's tempo above 0 (0.5 is half speed), not '{v}'");
                    break;
                }
                case "--kit":
                {
                    var v = Next("usb or ble");
                    kit = v switch
                    {
                        "usb" => KitRoad.Usb,
                        "ble" => KitRoad.Ble,
                        _ => throw new ArgumentException($"--kit wants usb or ble, not '{v}'"),
                    };
                    break;
                }
            }
        }
        if (target == null) return null;
        if (fun && target == PracticeTarget.ScoreMode) target = PracticeTarget.FunMode;
        if (!System.IO.File.Exists(file)) throw new ArgumentException($"{target.Flag}: {file} does not exist");
        if (script != null && !System.IO.File.Exists(script)) throw new ArgumentException($"--kit-script: {script} does not exist");
        return new PracticeOptions(target, Path.GetFullPath(file!), follow, tempo, script == null ? null : Path.GetFullPath(script), kit);
    }
}

/// <summary>
/// Opens a practice page on a local MIDI file as if it had been downloaded, without the consent,
/// the login or the library: the file is enciphered under this run's own song-file key into a
/// private set of song folders, selected, and the page is shown, so the run counts in at once.
/// A scripted kit plays the file of hits, if one is given; otherwise the machine's kits play.
/// The app quits 2 s after the result page shows (in follow mode, which has none, once the
/// clock has passed the song's end), or 2 s after a load that failed.
/// </summary>
public sealed class PracticeLaunch : Component
{
    public const float QuitDelaySeconds = 2f;

    public PracticeOptions Options = null!;
    public ScriptedKit? Kit;
    /// <summary>The private song folders of this run, removed by the caller once the app has ended.</summary>
    public string Folder = "";
    /// <summary>The process's exit code: 1 when the song did not load or the kit's file could not be read.</summary>
    public int ExitCode { get; private set; }

    float? quitAt;

    /// <summary>The settings of a practice run: the stored ones read, nothing written back, and the run's own song-file key.</summary>
    public static ISettingsStore Settings(ISettingsStore stored, string songFileKey)
    {
        var layered = new LayeredSettingsStore(stored);
        layered.SetString(AppConfig.SongFileKey, songFileKey);
        return layered;
    }

    /// <summary>Sets the chosen tempo to <paramref name="ratio"/> times the song's own, through the tempo window's road.</summary>
    public static void ApplyTempo(SongScreen screen, float ratio)
    {
        if (ratio == 1 || Song_Info.Original_Tempo <= 0) return;
        Song_Info.Changed_Tempo = SongScreen.ClampTempo((int)MathF.Round(Song_Info.Original_Tempo * ratio));
        screen.SetTempoObjData();
    }

    /// <summary>Stores a plain MIDI file as the download leaves a song: enciphered in the MIDI folder, and selects it.</summary>
    public static DownLoadData StoreSong(string file, string key)
    {
        var name = Path.GetFileName(file);
        var plain = DesFile.ReadSource(file);
        File.WriteAllBytes(Path.Combine(GrobalVariable.MidiFolderPath, name), DesFile.Encrypt(plain, key));
        var song = new DownLoadData { F_Id = "local", F_Name = Path.GetFileNameWithoutExtension(file), F_MidiPath = "local/" + name, F_AudioExample = "" };
        GrobalVariable.Now_Select_Song = song;
        return song;
    }

    /// <summary>The boot's start in place of the consent page.</summary>
    public void Begin(MsgCenter boot)
    {
        GrobalVariable.InitDataFolders(Path.Combine(Folder, "files"));
        StoreSong(Options.File, DesFile.password);
        var receiver = boot.AddComponent<BluetoothReceiver>();
        if (Options.KitScript != null)
        {
            List<ScriptedHit> hits;
            try
            {
                hits = ScriptedKit.ReadHits(Options.KitScript);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"--kit-script: {e.Message}");
                ExitCode = 1;
                quitAt = 0;
                return;
            }
            Kit = boot.SceneObject.AddComponent(new ScriptedKit(hits, Options.Kit, Options.Follow) { LogStrikes = true });
            Kit.Connect(receiver);
            Log.Info($"scripted kit over {Options.Kit}: {hits.Count} hits from {Path.GetFileName(Options.KitScript)}");
        }
        else
            MidiManager.Instance.InitializeMidi(null);
        Options.Target.Open(Scene, Options);
        if (GrobalVariable.Play_State == PlayType.Stop)
        {
            ExitCode = 1;
            quitAt = Time.RealTimeSinceStartup + QuitDelaySeconds;
        }
    }

    protected override void Update()
    {
        if (quitAt == null)
        {
            if (QaUIPage.allPages?.GetValueOrDefault(nameof(GameOver_UI))?.isActive() == true)
                quitAt = Time.RealTimeSinceStartup + QuitDelaySeconds;
            else if (Options.Follow && Song_Info.Midi_Time_Length > 0 && GrobalVariable.Play_Time >= Song_Info.Midi_Time_Length + 1000f)
            {
                Log.Info("follow run over: " + (Kit?.Describe() ?? "no scripted kit"));
                quitAt = Time.RealTimeSinceStartup;
            }
        }
        if (quitAt is { } at && Time.RealTimeSinceStartup >= at) Scene.Platform.Quit();
    }
}

/// <summary>Settings read through to a store beneath; what is set stays above it, and nothing is saved.</summary>
public sealed class LayeredSettingsStore(ISettingsStore below) : MemorySettingsStore, ISettingsStore
{
    bool ISettingsStore.Has(string key) => Has(key) || below.Has(key);
    int ISettingsStore.GetInt(string key, int defaultValue) => Has(key) ? GetInt(key, defaultValue) : below.GetInt(key, defaultValue);
    float ISettingsStore.GetFloat(string key, float defaultValue) => Has(key) ? GetFloat(key, defaultValue) : below.GetFloat(key, defaultValue);
    string ISettingsStore.GetString(string key, string defaultValue) => Has(key) ? GetString(key, defaultValue) : below.GetString(key, defaultValue);
}
