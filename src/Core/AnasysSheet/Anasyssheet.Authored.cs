#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
using DrumPractice.MusicSheet;

namespace DrumPractice.AnasysSheet;
#endif

// The authored path: songs made with the app's editor carry one note-type
// record per written note, rest, tuplet member and grace note, so the score
// is taken as written instead of being worked out from the note timing.
public partial class Anasyssheet
{
    // Values of a note-type record, in the order the editor writes them.
    private const int RecordNoteNumber = 0;
    private const int RecordNoteType = 1;
    private const int RecordBeatIndex = 2;
    private const int RecordBarNumber = 3;
    private const int RecordNumerator = 4;
    private const int RecordDenominator = 5;
    private const int RecordSticking = 6;
    private const int RecordVelocity = 7;
    private const int RecordHalfBeatTicks = 8;

    // A tuplet member without a drum: a rest inside the tuplet.
    private const int FillerNoteNumber = 0;

    private static bool IsPlainType(int noteType) => noteType is >= (int)NoteType.WholeNote and <= (int)NoteType.ThirtytwoNote;

    private static bool IsTupletType(int noteType) => noteType is >= (int)NoteType.Quarter3 and <= (int)NoteType.Thirtytwo11;

    private static bool IsRestType(int noteType) => noteType is >= (int)NoteType.NullWholeNote and <= (int)NoteType.NullQuarterDotDotNote;

    // Records the editor never writes (types from NullNote up) and records
    // too short to hold every value are left out of the score.
    private static bool IsUsableNoteTypeRecord(List<int> record) =>
        record.Count >= MidiFile.NoteTypeRecordLength && record[RecordNoteType] < (int)NoteType.NullNote;

    private static int TupletMemberCount(int tupletType) => tupletType switch
    {
        <= (int)NoteType.Thirtytwo3 => 3,
        <= (int)NoteType.Thirtytwo5 => 5,
        <= (int)NoteType.Thirtytwo6 => 6,
        <= (int)NoteType.Thirtytwo7 => 7,
        <= (int)NoteType.Thirtytwo9 => 9,
        <= (int)NoteType.Thirtytwo10 => 10,
        _ => 11,
    };

    private static NoteType TupletFillerType(int tupletType)
    {
        if (tupletType <= (int)NoteType.Thirtytwo3)
        {
            return (tupletType - (int)NoteType.Quarter3) switch
            {
                0 => NoteType.NullQuarterNote,
                1 => NoteType.NullEightNote,
                2 => NoteType.NullSixteenNote,
                _ => NoteType.NullThirtytwoNote,
            };
        }
        return ((tupletType - (int)NoteType.Eight5) % 3) switch
        {
            0 => NoteType.NullEightNote,
            1 => NoteType.NullSixteenNote,
            _ => NoteType.NullThirtytwoNote,
        };
    }

    private static int GraceMemberCount(int graceType) => graceType - (int)NoteType.YiyinNote + 1;

    // One count serves every tuplet kind: a record of any kind joins the open
    // group and completes it when the count reaches its own kind's size.
    // Answers whether this member completed the group; the count then restarts.
    private static bool CountTupletMember(ref int count, int tupletType)
    {
        count++;
        if (count != TupletMemberCount(tupletType))
        {
            return false;
        }
        count = 0;
        return true;
    }

    /// <summary>
    /// Sorts the note-type records into the hand part and the foot part.
    /// Bass drum and pedal hi-hat are feet. A filler has no drum of its own, so
    /// it belongs to the part whose tuplet is waiting for members; when both or
    /// neither are waiting it stays with the hands.
    /// </summary>
    internal static void SplitNoteTypeRecordsByPart(
        OrderedDictionary<int, List<List<int>>> records,
        OrderedDictionary<int, List<List<int>>> handRecords,
        OrderedDictionary<int, List<List<int>>> footRecords)
    {
        int openHandTuplet = 0;
        int openFootTuplet = 0;
        foreach (var (tick, recordsAtTick) in records)
        {
            foreach (var record in recordsAtTick)
            {
                bool foot = IsFootRecord(record, openHandTuplet > 0, openFootTuplet > 0);
                (foot ? footRecords : handRecords).Append(tick, record);
                if (IsUsableNoteTypeRecord(record) && IsTupletType(record[RecordNoteType]))
                {
                    if (foot)
                    {
                        CountTupletMember(ref openFootTuplet, record[RecordNoteType]);
                    }
                    else
                    {
                        CountTupletMember(ref openHandTuplet, record[RecordNoteType]);
                    }
                }
            }
        }
    }

    private static bool IsFootRecord(List<int> record, bool handTupletOpen, bool footTupletOpen)
    {
        if (record.Count == 0)
        {
            return false;
        }
        int noteNumber = record[RecordNoteNumber];
        if (noteNumber == FillerNoteNumber && record.Count > RecordNoteType && IsTupletType(record[RecordNoteType]))
        {
            return footTupletOpen && !handTupletOpen;
        }
        return MidiFile.IsFootNumber(noteNumber);
    }

    /// <summary>
    /// Turns one part's note-type records into score notes, rests, tuplet
    /// groups and grace-note groups, adding to what is already there. Plain
    /// notes go to the lists passed in; groups and rests to the analyser's own
    /// lists. Tuplet and grace groups still open when the records end are left
    /// out of the score.
    /// </summary>
    internal void SplitHandFootV2(
        OrderedDictionary<int, List<List<int>>> notelist,
        List<Note> normal_hands,
        List<List<Note>> legato_hands,
        List<List<Note>> yy_hands,
        List<Note> normal_foots,
        List<List<Note>> legato_foots,
        List<List<Note>> yy_foots)
    {
        int tupletCount = 0;
        List<Note> tupletGroup = [];
        int graceCount = 0;
        List<Note> graceGroup = [];

        foreach (var (tick, recordsAtTick) in notelist)
        {
            foreach (var record in recordsAtTick)
            {
                if (!IsUsableNoteTypeRecord(record))
                {
                    continue;
                }
                int noteNumber = record[RecordNoteNumber];
                int noteType = record[RecordNoteType];
                var note = NoteFromRecord(tick, record);

                if (IsPlainType(noteType))
                {
                    note.Absolutetime = MillisecondsAtTick(tick);
                    (MidiFile.IsFootNumber(noteNumber) ? normal_foots : normal_hands).Add(note);
                }
                else if (IsRestType(noteType))
                {
                    (MidiFile.IsFootNumber(noteNumber) ? Normal_Foots_Restsymbol : Normal_Hands_Restsymbol).Add(note);
                }
                else if (IsTupletType(noteType))
                {
                    if (tupletCount == 0)
                    {
                        tupletGroup = [];
                    }
                    if (noteNumber == FillerNoteNumber)
                    {
                        note.Type = TupletFillerType(noteType);
                    }
                    else
                    {
                        note.Absolutetime = MillisecondsAtTick(tick);
                    }
                    tupletGroup.Add(note);
                    if (CountTupletMember(ref tupletCount, noteType))
                    {
                        CloseTupletGroup(tupletGroup);
                    }
                }
                else
                {
                    note.Absolutetime = MillisecondsAtTick(tick);
                    AddGraceNote(note, noteType, ref graceCount, ref graceGroup);
                }
            }
        }
    }

    // A rest is made without its drum from the start, so that it names none.
    private static Note NoteFromRecord(int tick, List<int> record) => new(
        IsRestType(record[RecordNoteType]) ? -1 : record[RecordNoteNumber],
        (NoteType)record[RecordNoteType],
        tick,
        record[RecordBeatIndex],
        record[RecordBarNumber],
        record[RecordNumerator],
        2 * record[RecordHalfBeatTicks],
        0,
        record[RecordSticking],
        record[RecordVelocity],
        record[RecordDenominator]);

    // The group belongs to the part of its completing member. A filler that
    // completes a group has no drum of its own, so the last member that has
    // one speaks for it.
    private void CloseTupletGroup(List<Note> group)
    {
        int partNoteNumber = FillerNoteNumber;
        for (int i = group.Count - 1; i >= 0 && partNoteNumber == FillerNoteNumber; i--)
        {
            partNoteNumber = group[i].Noteid;
        }
        foreach (var member in group)
        {
            if (member.Noteid == FillerNoteNumber)
            {
                member.Noteid = -1;
            }
        }
        (MidiFile.IsFootNumber(partNoteNumber) ? Legato_Foots : Legato_Hands).Add(group);
    }

    // A single grace note stands alone, or joins a group that is still being
    // filled without counting towards its size. A group is listed once, when
    // it is complete.
    private void AddGraceNote(Note note, int graceType, ref int graceCount, ref List<Note> graceGroup)
    {
        if (graceType == (int)NoteType.YiyinNote)
        {
            if (graceCount == 0)
            {
                YY_Hands.Add([note]);
            }
            else
            {
                graceGroup.Add(note);
            }
            return;
        }
        if (graceCount == 0)
        {
            graceGroup = [];
        }
        graceCount++;
        graceGroup.Add(note);
        if (graceCount == GraceMemberCount(graceType))
        {
            YY_Hands.Add(graceGroup);
            graceCount = 0;
        }
    }
}
