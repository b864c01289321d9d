#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>Note lengths by name; nothing in the app uses them.</summary>
public enum NoteDuration
{
    ThirtySecond = 0,
    Sixteenth = 1,
    Triplet = 2,
    Eighth = 3,
    DottedEighth = 4,
    Quarter = 5,
    DottedQuarter = 6,
    Half = 7,
    DottedHalf = 8,
    Whole = 9,
}
