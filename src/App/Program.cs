using DrumPractice.MusicSheet;

namespace DrumPractice.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--midi-dump")
            return DumpMidi(args[1..]);

        Console.WriteLine("DrumPractice: nothing to run yet.");
        return 0;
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
