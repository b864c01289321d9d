#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>A MIDI file that cannot be read; the message ends with the byte offset where reading failed.</summary>
public class MidiFileException : Exception
{
    public MidiFileException(string s, int offset) : base(s + " at offset " + offset)
    {
    }

    /// <summary>A song that was read but cannot be used: the fault lies in no single byte.</summary>
    public MidiFileException(string message, Exception? cause = null) : base(message, cause)
    {
    }
}
