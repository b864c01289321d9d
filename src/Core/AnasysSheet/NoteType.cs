#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.AnasysSheet;
#endif

/// <summary>
/// Note values (0-10), tuplet kinds named by member value and member count (11-32),
/// rests (33-44), grace-note groups of one to four notes (45-48) and "no value" (49).
/// The numbers are stored in song files' note-type records, so they never move.
/// </summary>
public enum NoteType
{
    WholeNote = 0,
    HalfNote = 1,
    QuarterNote = 2,
    QuarterDotNote = 3,
    QuarterDotDotNote = 4,
    EightNote = 5,
    EightDotNote = 6,
    EightDotDotNote = 7,
    SixteenNote = 8,
    SixteenDotNote = 9,
    ThirtytwoNote = 10,

    Quarter3 = 11,
    Eight3 = 12,
    Sixteen3 = 13,
    Thirtytwo3 = 14,
    Eight5 = 15,
    Sixteen5 = 16,
    Thirtytwo5 = 17,
    Eight6 = 18,
    Sixteen6 = 19,
    Thirtytwo6 = 20,
    Eight7 = 21,
    Sixteen7 = 22,
    Thirtytwo7 = 23,
    Eight9 = 24,
    Sixteen9 = 25,
    Thirtytwo9 = 26,
    Eight10 = 27,
    Sixteen10 = 28,
    Thirtytwo10 = 29,
    Eight11 = 30,
    Sixteen11 = 31,
    Thirtytwo11 = 32,

    NullWholeNote = 33,
    NullHalfNote = 34,
    NullQuarterNote = 35,
    NullEightNote = 36,
    NullEightDotNote = 37,
    NullEightDotDotNote = 38,
    NullSixteenNote = 39,
    NullSixteenDotNote = 40,
    NullThirtytwoNote = 41,
    NullThirtytwoDotNote = 42,
    NullQuarterDotNote = 43,
    NullQuarterDotDotNote = 44,

    YiyinNote = 45,
    YiyinNote2 = 46,
    YiyinNote3 = 47,
    YiyinNote4 = 48,

    NullNote = 49,
}
