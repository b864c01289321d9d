#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
using DrumPractice.MusicSheet;

namespace DrumPractice.AnasysSheet;
#endif

// Quintuplets, septuplets and nonuplets are confirmed by one test instead of a case per
// combination of members: the first two chords at member positions after the group's first
// must be neighbouring chords of the part, at the spacing of the kind.
public partial class Anasyssheet
{
    internal bool CorrectLegato_Eight5(OrderedDictionary<int, List<MidiNote>> dic_midinote, List<List<Note>> legato_note, LY_Ticks lyticks, MidiNote nownote, int ticks) =>
        CorrectQuintuplet(dic_midinote, legato_note, lyticks, nownote, ticks, 2 * ticks / 5);

    internal bool CorrectLegato_Sixteen5(OrderedDictionary<int, List<MidiNote>> dic_midinote, List<List<Note>> legato_note, LY_Ticks lyticks, MidiNote nownote, int ticks) =>
        CorrectQuintuplet(dic_midinote, legato_note, lyticks, nownote, ticks, ticks / 5);

    internal bool CorrectLegato_Thirtytwo5(OrderedDictionary<int, List<MidiNote>> dic_midinote, List<List<Note>> legato_note, LY_Ticks lyticks, MidiNote nownote, int ticks) =>
        CorrectQuintuplet(dic_midinote, legato_note, lyticks, nownote, ticks, ticks / 10);

    internal bool CorrectLegato_Eight7(OrderedDictionary<int, List<MidiNote>> dic_midinote, List<List<Note>> legato_note, LY_Ticks lyticks, MidiNote nownote, int ticks) =>
        CorrectRoundedTuplet(dic_midinote, legato_note, lyticks, nownote, ticks);

    internal bool CorrectLegato_Sixteen7(OrderedDictionary<int, List<MidiNote>> dic_midinote, List<List<Note>> legato_note, LY_Ticks lyticks, MidiNote nownote, int ticks) =>
        CorrectRoundedTuplet(dic_midinote, legato_note, lyticks, nownote, ticks);

    internal bool CorrectLegato_Thirtytwo7(OrderedDictionary<int, List<MidiNote>> dic_midinote, List<List<Note>> legato_note, LY_Ticks lyticks, MidiNote nownote, int ticks) =>
        CorrectRoundedTuplet(dic_midinote, legato_note, lyticks, nownote, ticks);

    internal bool CorrectLegato_Eight9(OrderedDictionary<int, List<MidiNote>> dic_midinote, List<List<Note>> legato_note, LY_Ticks lyticks, MidiNote nownote, int ticks) =>
        CorrectRoundedTuplet(dic_midinote, legato_note, lyticks, nownote, ticks);

    internal bool CorrectLegato_Sixteen9(OrderedDictionary<int, List<MidiNote>> dic_midinote, List<List<Note>> legato_note, LY_Ticks lyticks, MidiNote nownote, int ticks) =>
        CorrectRoundedTuplet(dic_midinote, legato_note, lyticks, nownote, ticks);

    internal bool CorrectLegato_Thirtytwo9(OrderedDictionary<int, List<MidiNote>> dic_midinote, List<List<Note>> legato_note, LY_Ticks lyticks, MidiNote nownote, int ticks) =>
        CorrectRoundedTuplet(dic_midinote, legato_note, lyticks, nownote, ticks);

    /// <summary>
    /// Quintuplet members lie on whole multiples of the member step, so two neighbouring
    /// members must be a multiple of it apart. A step of 0 (a resolution too coarse for the
    /// kind) admits no group.
    /// </summary>
    private bool CorrectQuintuplet(OrderedDictionary<int, List<MidiNote>> dic, List<List<Note>> legato_note, LY_Ticks lyticks,
        MidiNote nownote, int ticks, int step)
    {
        if (!TryFindFirstTwoMembers(dic, lyticks, nownote, out var barStart, out var first, out var second))
        {
            return false;
        }
        var distance = second.note.StartTime - first.note.StartTime;
        if (step == 0 || distance % step != 0)
        {
            return false;
        }
        return AppendTupletGroup(dic, legato_note, lyticks, nownote, barStart, ticks);
    }

    /// <summary>
    /// Septuplet and nonuplet members are rounded to the nearest tick, so a multiple of a
    /// truncated step drifts away from them; the two members are held against the pattern's
    /// own offsets instead, allowing the one tick that rounding can leave.
    /// </summary>
    private bool CorrectRoundedTuplet(OrderedDictionary<int, List<MidiNote>> dic, List<List<Note>> legato_note, LY_Ticks lyticks,
        MidiNote nownote, int ticks)
    {
        if (!TryFindFirstTwoMembers(dic, lyticks, nownote, out var barStart, out var first, out var second))
        {
            return false;
        }
        var distance = second.note.StartTime - first.note.StartTime;
        var expected = lyticks.times[second.position] - lyticks.times[first.position];
        if (Math.Abs(distance - expected) > 1)
        {
            return false;
        }
        return AppendTupletGroup(dic, legato_note, lyticks, nownote, barStart, ticks);
    }

    /// <summary>
    /// The first two member positions after the group's first that hold a chord, with the
    /// first note of each; false when there are fewer than two, or when another chord of the
    /// part lies between them.
    /// </summary>
    private bool TryFindFirstTwoMembers(OrderedDictionary<int, List<MidiNote>> dic, LY_Ticks lyticks, MidiNote nownote, out int barStart,
        out (int position, MidiNote note) first, out (int position, MidiNote note) second)
    {
        first = second = default;
        if (!TryLocatePattern(dic, lyticks, nownote, out barStart))
        {
            return false;
        }
        var found = 0;
        for (var k = 1; k < lyticks.times.Count && found < 2; k++)
        {
            var member = ChordAt(dic, barStart + lyticks.times[k]);
            if (member is null)
            {
                continue;
            }
            if (found == 0)
            {
                first = (k, member);
            }
            else
            {
                second = (k, member);
            }
            found++;
        }
        return found == 2 && SameOnset(Get_Next_MidiNote_From_Dic(dic, first.note), second.note);
    }
}
