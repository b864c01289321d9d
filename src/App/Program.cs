using System.Globalization;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.MusicSheet;

namespace DrumPractice.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--midi-dump")
            return DumpMidi(args[1..]);

        // Numbers are written and read the same way whatever the desktop's
        // locale; the screen language comes from the UI culture, not this.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        WindowOptions options;
        try
        {
            options = WindowOptions.FromArgs(args);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or Engine.UI.InputScriptException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var scene = new Scene();
        scene.Settings = new JsonFileSettingsStore(Path.Combine(scene.Platform.ConfigFolder, "settings.json"));
        var host = new WindowHost(scene, options);
        host.Ready += window =>
        {
            AppResources.AddLoaders(scene, new RaylibImageDecoder(), window.Audio);
            AppBoot.Start(scene, window.Audio);
        };
        return host.Run();
    }

    /// <summary>Prints a MIDI file as the reader sees it; a file it cannot read gives the reader's message.</summary>
    private static int DumpMidi(string[] args)
    {
        try
        {
            MidiFile.Main2(args);
            return args.Length == 0 ? 2 : 0;
        }
        catch (MidiFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
