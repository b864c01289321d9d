using System.Runtime.InteropServices;

#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
using DrumPractice.MusicSheet;

namespace DrumPractice.AnasysSheet;
#endif

// Tuplets are recognised by position alone: each kind offers a fixed set of group places in
// a bar, each place a list of member onsets counted from the bar start.
public partial class Anasyssheet
{
    /// <summary>The kinds that have patterns, in the order the pattern lists hold them.</summary>
    private static readonly NoteType[] PatternKinds =
    {
        NoteType.Quarter3, NoteType.Eight3, NoteType.Sixteen3, NoteType.Thirtytwo3,
        NoteType.Eight5, NoteType.Sixteen5, NoteType.Thirtytwo5,
        NoteType.Eight7, NoteType.Sixteen7, NoteType.Thirtytwo7,
        NoteType.Eight9, NoteType.Sixteen9, NoteType.Thirtytwo9,
    };

    /// <summary>Group counts of a 4/4 bar, kind by kind in <see cref="PatternKinds"/> order.</summary>
    private static readonly int[] CommonTimeGroupCounts = { 3, 4, 8, 16, 3, 4, 8, 3, 4, 8, 1, 3, 4 };

    /// <summary>
    /// How near an onset must lie to a pattern member to count as on it: less than 3 ticks at
    /// 480 per quarter, the same share of a quarter at any other resolution.
    /// </summary>
    private const int PatternTolerance = 3;

    private const int PatternToleranceTicksPerQuarter = 480;

    /// <summary>|distance| × 480 &lt; 3 × ticks per quarter, in whole numbers (in 64 bits: a distance may be a whole bar).</summary>
    private static bool IsNearMember(int distance, int ticks) =>
        Math.Abs((long)distance) * PatternToleranceTicksPerQuarter < (long)PatternTolerance * ticks;

    /// <summary>The tuplet patterns of a bar of <paramref name="bar_time"/> ticks.</summary>
    internal List<LY_Ticks> initLY_Ticks(int bar_time, int ticks)
    {
        var half = (int)(ticks * 0.5f);
        var quarter = (int)(ticks * 0.25f);
        var wholes = Quotient(bar_time, ticks);
        var halves = Quotient(bar_time, half);
        var quarters = Quotient(bar_time, quarter);
        var pairs = Quotient(bar_time, 2 * ticks) + 1;
        var counts = new[] { 3, wholes, halves, quarters, pairs, wholes, halves, pairs, wholes, halves, 1, pairs, wholes };
        var patterns = new List<LY_Ticks>();
        AppendPatterns(patterns, ticks, counts);
        return patterns;
    }

    /// <summary>Makes <see cref="lt"/> the patterns of a 4/4 bar.</summary>
    internal void initLY_Ticks(int ticks)
    {
        lt.Clear();
        AppendPatterns(lt, ticks, CommonTimeGroupCounts);
    }

    private static int Quotient(int dividend, int divisor) => divisor == 0 ? 0 : dividend / divisor;

    private static void AppendPatterns(List<LY_Ticks> patterns, int ticks, int[] groupCounts)
    {
        for (var k = 0; k < PatternKinds.Length; k++)
        {
            var kind = PatternKinds[k];
            var members = MembersOf(kind);
            for (var g = 0; g < groupCounts[k]; g++)
            {
                var pattern = new LY_Ticks { notetype = kind };
                pattern.times.Capacity = members;
                for (var j = 0; j < members; j++)
                {
                    pattern.times.Add(MemberOffset(kind, ticks, g, j));
                }
                // At a few ticks per quarter note the members of the shorter kinds fall on one
                // tick together; that is no tuplet place, and a group built on it would hold one
                // chord several times.
                if (HasDistinctPlaces(pattern.times))
                {
                    patterns.Add(pattern);
                }
            }
        }
    }

    private static bool HasDistinctPlaces(List<int> offsets)
    {
        for (var j = 1; j < offsets.Count; j++)
        {
            if (offsets[j] <= offsets[j - 1])
            {
                return false;
            }
        }
        return true;
    }

    private static int MembersOf(NoteType kind) => kind switch
    {
        NoteType.Quarter3 or NoteType.Eight3 or NoteType.Sixteen3 or NoteType.Thirtytwo3 => 3,
        NoteType.Eight5 or NoteType.Sixteen5 or NoteType.Thirtytwo5 => 5,
        NoteType.Eight7 or NoteType.Sixteen7 or NoteType.Thirtytwo7 => 7,
        _ => 9,
    };

    /// <summary>
    /// Onset of member <paramref name="j"/> of group <paramref name="g"/>, from the bar start.
    /// The arithmetic is single precision, truncated at the end; triplets and quintuplets of
    /// the shorter values truncate, septuplets and nonuplets land on the nearest tick. Song
    /// files written by the app carry exactly these ticks, so the rounding must not change.
    /// </summary>
    private static int MemberOffset(NoteType kind, int T, int g, int j)
    {
        var H = T * 0.5f;
        var Q = T * 0.25f;
        float groupStart = g * T;
        return kind switch
        {
            NoteType.Quarter3 => g * T + j * (2 * T / 3),
            NoteType.Eight3 => g * T + j * (T / 3),
            NoteType.Sixteen3 => (int)((int)(H * g) + H / 3f * j),
            NoteType.Thirtytwo3 => (int)((int)(Q * g) + Q / 3f * j),
            NoteType.Eight5 => g * T + j * (2 * T / 5),
            NoteType.Sixteen5 => g * T + j * (T / 5),
            NoteType.Thirtytwo5 => (int)((int)(H * g) + H / 5f * j),
            NoteType.Eight7 => (int)((T + T) / 7f * j + groupStart + 0.5f),
            NoteType.Sixteen7 => (int)(T / 7f * j + groupStart + 0.5f),
            NoteType.Thirtytwo7 => (int)((int)(H * g) + H / 7f * j + 0.5f),
            NoteType.Eight9 => (int)(T * 4 / 9f * j + 0.5f),
            NoteType.Sixteen9 => (int)((T + T) / 9f * j + groupStart + 0.5f),
            NoteType.Thirtytwo9 => (int)(groupStart + T / 9f * j + 0.5f),
            _ => 0,
        };
    }

    /// <summary>
    /// Whether the note's onset lies near a member of any pattern (within two ticks at 480 per
    /// quarter, scaled with the file's resolution), and of which kind: the last such pattern in
    /// list order decides. <see cref="NoteType.NullNote"/> means no.
    /// </summary>
    internal NoteType ReturnIsLYNoteType(List<LY_Ticks> lylist, MidiNote m)
    {
        var bar = Get_Bar(m.Barid);
        if (bar is null)
        {
            return NoteType.NullNote;
        }
        var offset = m.StartTime - bar.StartTime;
        // The last matching pattern decides, so the search runs from the end and stops at the
        // first match; most notes of a played groove are off the grid and come through here.
        for (var p = lylist.Count - 1; p >= 0; p--)
        {
            var pattern = lylist[p];
            foreach (var member in CollectionsMarshal.AsSpan(pattern.times))
            {
                if (IsNearMember(offset - member, out_ticks))
                {
                    return pattern.notetype;
                }
            }
        }
        return NoteType.NullNote;
    }

    internal NoteType ReturnIsLYNoteType(MidiNote m) => ReturnIsLYNoteType(lt, m);

    /// <summary>Whether a score note belongs to a tuplet group the layout brackets.</summary>
    internal bool Is_Legtao_Type(Note note)
    {
        if (note.Noteid == -2)
        {
            return true;
        }
        var type = (int)note.Type;
        return type is >= 11 and <= 17 or >= 21 and <= 26 or >= 30 and <= 32;
    }

    /// <summary>
    /// Fills the onset dictionary of a part: onset tick to the notes of that chord, in list
    /// order. A grace note opens no chord, but one sharing the onset of the chord before it
    /// joins that chord.
    /// </summary>
    internal void ChangeMidinote2Dic(List<MidiNote> notelist, OrderedDictionary<int, List<MidiNote>> dic)
    {
        var lastOnset = -1;
        foreach (var note in notelist)
        {
            if (note.StartTime == lastOnset)
            {
                dic[lastOnset].Add(note);
            }
            else if (note.Notetype != GraceMark)
            {
                // Most chords of a part are one note.
                if (dic.TryGetValue(note.StartTime, out var chord))
                {
                    chord.Add(note);
                }
                else
                {
                    dic.Add(note.StartTime, new List<MidiNote>(1) { note });
                }
                lastOnset = note.StartTime;
            }
        }
    }
}
