using System.Globalization;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.MusicSheet;
using DrumPractice.MusicXml;

namespace DrumPractice.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--midi-dump")
            return DumpMidi(args[1..]);
        MusicXmlLog.Sink = (level, message) => Log.Write(level == MusicXmlLogLevel.Debug ? LogLevel.Debug : LogLevel.Warning, message);
        if (args.Length > 0 && args[0] == "--musicxml-dump")
            return DumpMusicXml(args[1..]);

        // Numbers are written and read the same way whatever the desktop's
        // locale; the screen language comes from the UI culture, not this.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        WindowOptions options;
        try
        {
            options = WindowOptions.FromArgs(args);
            AppConfig.OverlayPath = ConfigOption(args);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or Engine.UI.InputScriptException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        Score.ScoreViewOptions? score;
        try
        {
            score = Score.ScoreViewOptions.FromArgs(args);
            MusicXml.MusicXmlView_UI.StartFile = MusicXml.MusicXmlView_UI.FromArgs(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (score != null) return ShowScore(score, options);

        Practice.PracticeOptions? practice;
        try
        {
            practice = Practice.PracticeOptions.FromArgs(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (practice != null) return RunPractice(practice, options);

        var scene = new Scene();
        scene.Settings = new JsonFileSettingsStore(Path.Combine(scene.Platform.ConfigFolder, "settings.json"));
        var host = new WindowHost(scene, options);
        host.Ready += window =>
        {
            AppResources.AddLoaders(scene, new RaylibImageDecoder(), window.Audio, new RaylibImageEncoder());
            Input.KitDevices.UseSystemDevices(scene);
            AppBoot.Start(scene, window.Audio);
        };
        return host.Run();
    }

    /// <summary>
    /// A practice page opened on a local MIDI file ("--practice FILE ..."): the app without its
    /// consent, login and library, on private song folders removed when it ends.
    /// </summary>
    static int RunPractice(Practice.PracticeOptions practice, WindowOptions options)
    {
        var folder = Directory.CreateTempSubdirectory("drumpractice-practice-").FullName;
        try
        {
            var scene = new Scene();
            var stored = new JsonFileSettingsStore(Path.Combine(scene.Platform.ConfigFolder, "settings.json"));
            scene.Settings = Practice.PracticeLaunch.Settings(stored, Practice.DesFile.GenerateKey());
            var launch = new Practice.PracticeLaunch { Options = practice, Folder = folder };
            var host = new WindowHost(scene, options);
            host.Ready += window =>
            {
                AppResources.AddLoaders(scene, new RaylibImageDecoder(), window.Audio, new RaylibImageEncoder());
                Input.KitDevices.UseSystemDevices(scene);
                MsgCenter.StartInstead = boot =>
                {
                    boot.SceneObject.AddComponent(launch);
                    launch.Begin(boot);
                };
                AppBoot.Start(scene, window.Audio);
            };
            var code = host.Run();
            return code != 0 ? code : launch.ExitCode;
        }
        finally
        {
            MsgCenter.StartInstead = null;
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The stand-in score screen of "--score FILE [--bar N] [--play]"; a file the reader refuses exits 1 with its message.</summary>
    static int ShowScore(Score.ScoreViewOptions score, WindowOptions options)
    {
        AnasysSheet.Anasyssheet model;
        try
        {
            model = Score.ScoreViewer.Load(score.File);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine(e.Message.Contains(score.File, StringComparison.Ordinal) ? e.Message : $"{score.File}: {e.Message}");
            return 1;
        }
        var scene = new Scene();
        var host = new WindowHost(scene, options);
        Score.ScoreViewer? viewer = null;
        host.Ready += window =>
        {
            AppResources.AddLoaders(scene, new RaylibImageDecoder(), window.Audio, new RaylibImageEncoder());
            AudioManager.Output = window.Audio;
            viewer = Score.ScoreViewer.Show(scene, model, score);
        };
        host.ShotTaken += path => Log.Info($"score at {Path.GetFileName(path)}: {viewer?.Describe()}");
        return host.Run();
    }

    /// <summary>The file of "--config FILE" (server addresses and the song-file key laid over the installed config), or null.</summary>
    internal static string? ConfigOption(IReadOnlyList<string> args)
    {
        string? path = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] != "--config") continue;
            if (i + 1 >= args.Count) throw new ArgumentException("--config needs a file");
            path = Path.GetFullPath(args[++i]);
            if (!File.Exists(path)) throw new ArgumentException($"--config: {path} does not exist");
        }
        return path;
    }

    /// <summary>
    /// Prints a MIDI file as the reader sees it. A file it cannot read (none named, a folder,
    /// no right to read it, a damaged file, any other read failure) gives one line saying why and exit code 1.
    /// </summary>
    private static int DumpMidi(string[] args)
    {
        if (args.Length == 0)
        {
            MidiFile.Main2(args);
            return 2;
        }
        var path = args[0];
        try
        {
            if (string.IsNullOrWhiteSpace(path))
                throw new IOException("no MIDI file named: the path is empty");
            if (Directory.Exists(path))
                throw new IOException($"{path} is a folder, not a MIDI file");
            MidiFile.Main2(args);
            return 0;
        }
        catch (MidiFileException e)
        {
            Console.Error.WriteLine(OneLine(e.Message));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                      or System.Security.SecurityException)
        {
            Console.Error.WriteLine(OneLine($"Cannot read {path}: {e.Message}"));
            return 1;
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    /// <summary>Prints a MusicXML file as the reader sees it; a file it cannot read gives the reader's message.</summary>
    private static int DumpMusicXml(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: --musicxml-dump FILE");
            return 2;
        }
        try
        {
            MusicXmlParser.GetScore(args[0]);
        }
        catch (MusicXmlException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        MusicXmlDump.Write(MusicXmlParser.score, Console.Out);
        return 0;
    }
}
