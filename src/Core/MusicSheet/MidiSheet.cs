#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>A note's place on a sheet; kept for <see cref="MidiTrack.Midisheets"/>, which the reader never fills.</summary>
public class MidiSheet
{
    public int Barid { get; set; }
    public int Inquarterid { get; set; }
    public string? Noteinquarterid { get; set; }
    public string? Noteid { get; set; }

    public override string ToString() =>
        $"MidiSheet,barid={Barid},inquarterid={Inquarterid},noteinquarterid={Noteinquarterid},noteid={Noteid}";
}
