#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
using DrumPractice.MusicSheet;

namespace DrumPractice.AnasysSheet;
#endif

// The last stages of the automatic path: written note values for the plain notes of a part,
// and rests for the beats and the gaps that no note starts or covers.
public partial class Anasyssheet
{
    /// <summary>Rests and tuplet fillers have no drum; this is their note number.</summary>
    private const int RestNumber = -1;

    /// <summary>Beat index that marks a rest: rests belong to no beat group of the layout.</summary>
    private const int RestBeat = -1;

    /// <summary>The automatic path writes every note and rest as if its bar counted quarter notes.</summary>
    private const int ScoreDenominator = 4;

    /// <summary>
    /// The written value of a length, measured against <paramref name="ticks"/> (a quarter
    /// note, or a dotted quarter in compound time). Seven and five 32nds are written as the
    /// nearest value a reader can take in at a glance.
    /// </summary>
    internal static NoteType ReturnNormalNoteType(int duration, int ticks)
    {
        var ratio = (double)duration / ticks;
        return ratio switch
        {
            1 => NoteType.QuarterNote,
            1.5 => NoteType.QuarterDotNote,
            0.5 => NoteType.EightNote,
            0.75 => NoteType.EightDotNote,
            0.25 => NoteType.SixteenNote,
            0.375 => NoteType.SixteenDotNote,
            0.125 => NoteType.ThirtytwoNote,
            0.625 => NoteType.ThirtytwoNote,
            0.875 => NoteType.SixteenDotNote,
            _ => NoteType.NullNote,
        };
    }

    /// <summary>The rest that fills <paramref name="tics"/> quarter notes, or <see cref="NoteType.NullNote"/>.</summary>
    internal static NoteType GetNullNoteTypeByticks(double tics) => tics switch
    {
        4 => NoteType.NullWholeNote,
        2 => NoteType.NullHalfNote,
        1 => NoteType.NullQuarterNote,
        1.5 => NoteType.NullQuarterDotNote,
        0.5 => NoteType.NullEightNote,
        0.75 => NoteType.NullEightDotNote,
        0.25 => NoteType.NullSixteenNote,
        0.375 => NoteType.NullSixteenDotNote,
        0.125 => NoteType.NullThirtytwoNote,
        0 => NoteType.NullQuarterNote,
        _ => NoteType.NullNote,
    };

    /// <summary>Ticks of a plain note value at the song's resolution; 0 for values the analysis never writes.</summary>
    internal int GetticksbyNoteType(NoteType notetype)
    {
        var T = out_ticks;
        return notetype switch
        {
            NoteType.QuarterNote => T,
            NoteType.QuarterDotNote => T + T / 2,
            NoteType.EightNote => T / 2,
            NoteType.EightDotNote => 3 * T / 4,
            NoteType.SixteenNote => T / 4,
            NoteType.SixteenDotNote => 3 * T / 8,
            NoteType.ThirtytwoNote => T / 8,
            _ => 0,
        };
    }

    /// <summary>Ticks a rest covers at the song's resolution; 0 for the whole-bar and half rests.</summary>
    internal int GetticksbyNullNoteType(NoteType notetype)
    {
        var T = out_ticks;
        return notetype switch
        {
            NoteType.NullQuarterNote => T,
            NoteType.NullEightNote => T / 2,
            NoteType.NullEightDotNote => 3 * T / 4,
            NoteType.NullSixteenNote => T / 4,
            NoteType.NullSixteenDotNote => 3 * T / 8,
            NoteType.NullThirtytwoNote => T / 8,
            NoteType.NullQuarterDotNote => T + T / 2,
            _ => 0,
        };
    }

    /// <summary>
    /// The 1-based group of the note's onset in its bar: a group of three eighths in compound
    /// time, a beat otherwise. A trailing eighth or two of an odd eighths bar (7/8, 5/8) makes a
    /// group of its own. <paramref name="etime"/> becomes the tick where that group ends;
    /// 0 (and <paramref name="etime"/> untouched) when no group holds the onset.
    /// </summary>
    internal static int Get8id(Bar bar, MidiNote? note, ref int etime)
    {
        if (note is null || bar.Numerator <= 0)
        {
            return 0;
        }
        return GroupOf(bar, note.StartTime, bar.Numerator, ref etime);
    }

    /// <summary>
    /// The same for a tick, counting only whole groups: the trailing eighths of 7/8 or 5/8 lie
    /// in no group here (0, <paramref name="etime"/> untouched).
    /// </summary>
    internal static int Get8idbytime(Bar bar, int stime, ref int etime)
    {
        var groups = bar.Denominator == 8 ? bar.Numerator / 3 : bar.Numerator;
        if (groups <= 0)
        {
            return 0;
        }
        return GroupOf(bar, stime, groups, ref etime);
    }

    /// <summary>The 1-based group among the bar's first <paramref name="groups"/> that holds the tick, or 0.</summary>
    private static int GroupOf(Bar bar, int tick, int groups, ref int etime)
    {
        var length = GroupLength(bar);
        for (var i = 0; i < groups; i++)
        {
            var start = bar.StartTime + i * length;
            if (start <= tick && tick < start + length)
            {
                etime = start + length;
                return i + 1;
            }
        }
        return 0;
    }

    /// <summary>Three eighths in compound time, one beat otherwise.</summary>
    private static int GroupLength(Bar bar) => bar.Denominator == 8 ? 3 * bar.Quarternote : bar.Quarternote;


    /// <summary>
    /// Turns the plain entries of a working list into score notes with their written value.
    /// Each entry keeps the ticks of its value in <see cref="MidiNote.Notetype"/>, where the
    /// rests after notes read how far the written note reaches.
    /// </summary>
    internal void AnalysisNotes(List<MidiNote> notelist, List<Note> outnotes, int ticks)
    {
        foreach (var entry in notelist)
        {
            if (entry.Notetype != 0)
            {
                continue;
            }
            var bar = Get_Bar(entry.Barid)!;
            var value = ReturnNormalNoteType(entry.Duration, ticks);
            entry.Notetype = GetticksbyNoteType(value);
            var group = 0;
            var beat = bar.Denominator == 8
                ? Get8id(bar, entry, ref group)
                : entry.Quarterid + entry.Numerator * (entry.Barid - 1) - 1;
            outnotes.Add(new Note(entry.Number, value, entry.StartTime, beat, entry.Barid, entry.Numerator,
                bar.Quarternote, entry.Absolutetime, entry.Leftorright, entry.Velocity, ScoreDenominator));
        }
    }

    /// <summary>
    /// Gives each beat of a part that no note starts or still covers a rest up to the part's next
    /// note in the beat (in compound time: in the group of three eighths), and a bar without any
    /// note of the part one whole-bar rest in its middle.
    /// </summary>
    internal void AnalysisRestsymbol(List<MidiNote> notelist, List<Note> outnotelist, int ticks)
    {
        var T = ticks;
        var onsets = new SortedOnsets(notelist);
        var firstOfOnset = new List<MidiNote>();
        foreach (var entry in notelist)
        {
            if (onsets.Add(entry.StartTime))
            {
                firstOfOnset.Add(entry);
            }
        }
        var entriesOfBar = NotesBy(notelist, entry => entry.Barid);

        var record = 0;
        foreach (var bar in Bars)
        {
            // The records are walked once over all bars: the first one not in an earlier bar
            // tells whether this bar has a note.
            while (record < firstOfOnset.Count && firstOfOnset[record].Barid < bar.Bar_id)
            {
                record++;
            }
            if (record == firstOfOnset.Count || firstOfOnset[record].Barid != bar.Bar_id)
            {
                outnotelist.Add(BeatRest(bar, NoteType.NullWholeNote, bar.StartTime + (int)(bar.Ticks * 0.5)));
                continue;
            }

            var entries = entriesOfBar.GetValueOrDefault(bar.Bar_id) ?? new List<MidiNote>();
            var barRests = outnotelist.Count;
            var beats = BeatsIn(bar);
            for (var i = 0; i < beats; i++)
            {
                var t = bar.StartTime + i * bar.Quarternote;
                if (onsets.Contains(t))
                {
                    continue;
                }
                // In compound time the second rest of a split gap stands on the next eighth,
                // which then has its rest already.
                if (RestStartsAt(outnotelist, barRests, t))
                {
                    continue;
                }
                var restBefore = LastRestBefore(outnotelist, barRests, t, bar.Bar_id);
                if (restBefore != null && t < restBefore.Starttime + GetticksbyNullNoteType(restBefore.Type))
                {
                    continue;
                }
                var noteBefore = Get_Pre_MidiNote_By_Time(entries, t, bar.Bar_id);
                if (noteBefore != null && t < noteBefore.StartTime + noteBefore.Duration)
                {
                    continue;
                }
                PlaceBeatRest(outnotelist, bar, t, GapAfterBeat(bar, t, Get_Next_MidiNote_By_Time(entries, t, bar.Bar_id)), T);
            }
        }
    }

    /// <summary>
    /// Ticks from a beat to the part's next note in the same beat or group of eighths; failing
    /// that, to the end of the group in compound time (or of the bar, for the odd eighths at the
    /// end of a 7/8 bar, which lie in no group), and 0, a whole beat, in simple time.
    /// </summary>
    private static int GapAfterBeat(Bar bar, int t, MidiNote? next)
    {
        var groupEnd = EndOf(bar);
        var group = Get8idbytime(bar, t, ref groupEnd);
        if (next != null)
        {
            var ignored = 0;
            if (Get8idbytime(bar, next.StartTime, ref ignored) == group)
            {
                return next.StartTime - t;
            }
        }
        return bar.Denominator == 8 ? groupEnd - t : 0;
    }

    /// <summary>
    /// Writes the rest for a gap of <paramref name="gap"/> ticks from a beat. Gaps no single rest
    /// fills are written as the two rests a reader expects (seven 32nds: an eighth and a dotted
    /// 16th; five 32nds: an eighth and a 32nd), and five 16ths as a quarter rest.
    /// </summary>
    private void PlaceBeatRest(List<Note> outnotelist, Bar bar, int t, int gap, int T)
    {
        var rest = GetNullNoteTypeByticks(gap == 0 ? 1.0 : (double)gap / T);
        if (rest != NoteType.NullNote)
        {
            outnotelist.Add(BeatRest(bar, rest, t));
        }
        else if (gap == 7 * T / 8)
        {
            outnotelist.Add(BeatRest(bar, RestOfTicks(T / 2, T), t));
            outnotelist.Add(BeatRest(bar, RestOfTicks(3 * T / 8, T), t + T / 2));
        }
        else if (gap == 5 * T / 4)
        {
            outnotelist.Add(BeatRest(bar, NoteType.NullQuarterNote, t));
        }
        else if (gap == 5 * T / 8)
        {
            outnotelist.Add(BeatRest(bar, RestOfTicks(T / 2, T), t));
            outnotelist.Add(BeatRest(bar, RestOfTicks(T / 8, T), t + T / 2));
        }
    }

    private static NoteType RestOfTicks(int length, int T) => GetNullNoteTypeByticks((double)length / T);

    private static Note BeatRest(Bar bar, NoteType type, int t) =>
        new(RestNumber, type, t, RestBeat, bar.Bar_id, bar.Numerator, bar.Quarternote, 0, 0, 0, ScoreDenominator);

    private static bool RestStartsAt(List<Note> rests, int from, int time)
    {
        for (var i = from; i < rests.Count; i++)
        {
            if (rests[i].Starttime == time)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// <see cref="Get_Pre_NullNote_By_Time"/> over the rests placed from <paramref name="from"/> on:
    /// the rests of a bar are placed while that bar is walked, so none of its rests lies before.
    /// </summary>
    private static Note? LastRestBefore(List<Note> rests, int from, int time, int barId)
    {
        Note? found = null;
        for (var i = from; i < rests.Count; i++)
        {
            var rest = rests[i];
            if (rest.Bar_id != barId)
            {
                continue;
            }
            if (rest.Starttime >= time)
            {
                break;
            }
            found = rest;
        }
        return found;
    }

    /// <summary>
    /// Writes a rest after every note value that ends before the next note of its beat, or before
    /// the end of the beat, for the hand part and then the foot part. A gap that no rest fills
    /// (a chord partner, a note that reaches past the beat) still gets an entry, of type
    /// <see cref="NoteType.NullNote"/>, which the layout draws as nothing.
    /// </summary>
    internal void RestsymbolinBack(List<MidiNote> hand, List<MidiNote> foot)
    {
        RestsAfterNotes(hand, Normal_Hands_Restsymbol);
        RestsAfterNotes(foot, Normal_Foots_Restsymbol);
    }

    private void RestsAfterNotes(List<MidiNote> part, List<Note> rests)
    {
        var T = out_ticks;
        var onsetOrder = new int[part.Count];
        var sortedOnsets = new int[part.Count];
        for (var i = 0; i < onsetOrder.Length; i++)
        {
            onsetOrder[i] = i;
            sortedOnsets[i] = part[i].StartTime;
        }
        // A window takes every entry whose onset lies in it, and then puts them in list order,
        // so the order of entries of one onset here does not matter.
        Array.Sort(sortedOnsets, onsetOrder);
        var inWindow = new List<int>();

        foreach (var bar in Bars)
        {
            var beats = BeatsIn(bar);
            for (var beat = 0; beat < beats; beat++)
            {
                var t = bar.StartTime + beat * bar.Quarternote;
                var end = Math.Min(t + bar.Quarternote, EndOf(bar));
                inWindow.Clear();
                for (var k = LowerBound(sortedOnsets, t); k < sortedOnsets.Length && sortedOnsets[k] < end; k++)
                {
                    inWindow.Add(onsetOrder[k]);
                }
                // The window's entries are taken in list order, as the working list holds them.
                inWindow.Sort();
                for (var k = 0; k < inWindow.Count; k++)
                {
                    var entry = part[inWindow[k]];
                    if (entry.Notetype == GraceMark)
                    {
                        continue;
                    }
                    var length = entry.Number == PlaceholderNumber ? entry.Duration : entry.Notetype;
                    var reach = entry.StartTime + length;
                    var gap = k < inWindow.Count - 1 ? part[inWindow[k + 1]].StartTime - reach : end - reach;
                    if (gap != 0)
                    {
                        rests.Add(new Note(RestNumber, GetNullNoteTypeByticks((double)gap / T), reach, RestBeat,
                            bar.Bar_id, bar.Numerator, T, 0, 0, 0, ScoreDenominator));
                    }
                }
            }
        }
    }

    private static int LowerBound(int[] sorted, int value)
    {
        var low = 0;
        var high = sorted.Length;
        while (low < high)
        {
            var middle = low + (high - low) / 2;
            if (sorted[middle] < value)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        return low;
    }

    /// <summary>
    /// The last entry of bar <paramref name="b_id"/> that starts before <paramref name="time"/>,
    /// looking no further than the bar's first entry at or after it.
    /// </summary>
    internal static MidiNote? Get_Pre_MidiNote_By_Time(List<MidiNote> notelist, int time, int b_id)
    {
        MidiNote? found = null;
        foreach (var entry in notelist)
        {
            if (entry.Barid != b_id)
            {
                continue;
            }
            if (entry.StartTime >= time)
            {
                break;
            }
            found = entry;
        }
        return found;
    }

    /// <summary>The first entry of bar <paramref name="b_id"/>, in list order, that starts after <paramref name="time"/>.</summary>
    internal static MidiNote? Get_Next_MidiNote_By_Time(List<MidiNote> notelist, int time, int b_id)
    {
        foreach (var entry in notelist)
        {
            if (entry.Barid == b_id && entry.StartTime > time)
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>The rest list's counterpart of <see cref="Get_Pre_MidiNote_By_Time"/>.</summary>
    internal static Note? Get_Pre_NullNote_By_Time(List<Note> notelist, int time, int b_id) =>
        LastRestBefore(notelist, 0, time, b_id);

    /// <summary>
    /// Whether a note's length up to the next chord of its beat (or to the end of the beat) is
    /// one of the plain values from a 32nd to a dotted quarter.
    /// </summary>
    internal bool ReturnRealNormalNote(List<MidiNote> notelist, MidiNote note, int ticks)
    {
        var bar = Get_Bar(note.Barid)!;
        var next = GetNextMidiNote(notelist, note);
        var length = next != null && next.Quarterid == note.Quarterid
            ? next.StartTime - note.StartTime
            : bar.StartTime + ticks * note.Quarterid - note.StartTime;
        return length == ticks / 8 || length == ticks / 4 || length == 3 * ticks / 8 || length == ticks / 2
            || length == 3 * ticks / 4 || length == ticks || length == 3 * ticks / 2;
    }

    /// <summary>The last note of <paramref name="now"/>'s beat group before it, at another onset.</summary>
    internal static Note? GetPreNote(List<Note> notelist, Note now)
    {
        Note? found = null;
        foreach (var note in notelist)
        {
            if (note.Noteid == now.Noteid && note.Starttime == now.Starttime)
            {
                break;
            }
            if (note.Q_id == now.Q_id && note.Starttime != now.Starttime)
            {
                found = note;
            }
        }
        return found;
    }

    /// <summary>The first note of <paramref name="now"/>'s beat group after it, at another onset.</summary>
    internal static Note? GetNextNote(List<Note> notelist, Note now)
    {
        var met = false;
        foreach (var note in notelist)
        {
            if (met)
            {
                if (note.Q_id == now.Q_id && note.Starttime != now.Starttime)
                {
                    return note;
                }
            }
            else if (note.Noteid == now.Noteid && note.Starttime == now.Starttime)
            {
                met = true;
            }
        }
        return null;
    }
}

/// <summary>
/// The distinct onsets of a list, sorted once, with a mark for each onset met: the set of ticks
/// the rest step asks about, in a few bytes an entry.
/// </summary>
internal sealed class SortedOnsets
{
    private readonly int[] onsets;
    private readonly bool[] met;

    public SortedOnsets(List<MidiNote> notes)
    {
        var all = new int[notes.Count];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = notes[i].StartTime;
        }
        Array.Sort(all);
        var distinct = 0;
        for (var i = 0; i < all.Length; i++)
        {
            if (distinct == 0 || all[distinct - 1] != all[i])
            {
                all[distinct++] = all[i];
            }
        }
        onsets = all;
        Count = distinct;
        met = new bool[distinct];
    }

    private int Count { get; }

    /// <summary>Marks the onset met; true the first time. Every onset of the list can be marked.</summary>
    public bool Add(int onset)
    {
        var place = Array.BinarySearch(onsets, 0, Count, onset);
        if (place < 0 || met[place])
        {
            return false;
        }
        met[place] = true;
        return true;
    }

    /// <summary>Whether some entry of the list starts at the tick.</summary>
    public bool Contains(int onset) => Array.BinarySearch(onsets, 0, Count, onset) >= 0;
}
