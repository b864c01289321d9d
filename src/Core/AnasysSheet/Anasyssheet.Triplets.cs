#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
using DrumPractice.MusicSheet;

namespace DrumPractice.AnasysSheet;
#endif

// A note that lies exactly on a member position of a tuplet pattern is only a candidate.
// The correctors look at which member positions of the pattern hold a chord and at the
// chords just before and after them, decide whether those notes really form a group, and
// build it with a rest in every empty position. This file holds what all correctors share
// and the four triplet kinds; the longer kinds follow the same frame.
public partial class Anasyssheet
{
    /// <summary>Member positions of a triplet that hold a chord, as bits.</summary>
    [Flags]
    private enum Present
    {
        None = 0,
        P0 = 1,
        P1 = 2,
        P2 = 4,
    }

    internal bool CorrectLegato_Quarter3(OrderedDictionary<int, List<MidiNote>> dic_midinote, List<List<Note>> legato_note, LY_Ticks lyticks, MidiNote nownote, int ticks)
    {
        if (!TryOpenTriplet(dic_midinote, lyticks, nownote, out var barStart, out var m0, out var m1, out var m2))
        {
            return false;
        }
        var t23 = 2 * ticks / 3;
        var t43 = 4 * ticks / 3;
        var made = PresenceOf(m0, m1, m2) switch
        {
            Present.P0 | Present.P1 | Present.P2 =>
                SameOnset(Get_Pre_MidiNote_From_Dic(dic_midinote, m1), m0) && SameOnset(Get_Next_MidiNote_From_Dic(dic_midinote, m1), m2),
            Present.P1 | Present.P2 =>
                SameOnset(Get_Next_MidiNote_From_Dic(dic_midinote, m1), m2) && GapBefore(dic_midinote, m1!) > t23,
            Present.P1 =>
                GapAfter(dic_midinote, m1!) >= t43 && GapBefore(dic_midinote, m1!) >= t23 && TicksToBeatEnd(m1!, ticks) + ticks == 2 * t23,
            Present.P0 | Present.P2 =>
                NothingBetween(dic_midinote, m0!, m2!) && GapAfter(dic_midinote, m2!) >= t23,
            Present.P2 =>
                GapAfter(dic_midinote, m2!) >= t23 && GapBefore(dic_midinote, m2!) >= t43 && TicksToBeatEnd(m2!, ticks) == t23,
            // A quarter triplet is never written from its first two members alone.
            _ => false,
        };
        return made && AppendTupletGroup(dic_midinote, legato_note, lyticks, nownote, barStart, ticks);
    }

    internal bool CorrectLegato_Eight3(OrderedDictionary<int, List<MidiNote>> dic_midinote, List<List<Note>> legato_note, LY_Ticks lyticks, MidiNote nownote, int ticks)
    {
        if (!TryOpenTriplet(dic_midinote, lyticks, nownote, out var barStart, out var m0, out var m1, out var m2))
        {
            return false;
        }
        var t23 = 2 * ticks / 3;
        var t13 = ticks / 3;
        var made = PresenceOf(m0, m1, m2) switch
        {
            Present.P0 | Present.P1 | Present.P2 =>
                SameOnset(Get_Pre_MidiNote_From_Dic(dic_midinote, m1), m0)
                && SameOnset(Get_Next_MidiNote_From_Dic(dic_midinote, m1), m2)
                && OtherBeat(Get_Next_MidiNote_From_Dic(dic_midinote, m2), m2!),
            Present.P0 | Present.P1 =>
                SameOnset(Get_Pre_MidiNote_From_Dic(dic_midinote, m1), m0) && GapAfter(dic_midinote, m1!) >= t23,
            Present.P1 | Present.P2 =>
                SameOnset(Get_Next_MidiNote_From_Dic(dic_midinote, m1), m2) && GapBefore(dic_midinote, m1!) > t13,
            Present.P1 =>
                GapAfter(dic_midinote, m1!) >= t23 && GapBefore(dic_midinote, m1!) >= t13 && TicksToBeatEnd(m1!, ticks) == t23,
            Present.P0 | Present.P2 =>
                SameOnset(Get_Next_MidiNote_From_Dic(dic_midinote, m0), m2)
                && OtherBeat(Get_Pre_MidiNote_From_Dic(dic_midinote, m0), nownote)
                && OtherBeat(Get_Next_MidiNote_From_Dic(dic_midinote, m2), nownote),
            Present.P2 =>
                GapAfter(dic_midinote, m2!) >= t13 && GapBefore(dic_midinote, m2!) >= t23,
            _ => false,
        };
        return made && AppendTupletGroup(dic_midinote, legato_note, lyticks, nownote, barStart, ticks);
    }

    internal bool CorrectLegato_Sixteen3(OrderedDictionary<int, List<MidiNote>> dic_midinote, List<List<Note>> legato_note, LY_Ticks lyticks, MidiNote nownote, int ticks)
    {
        if (!TryOpenTriplet(dic_midinote, lyticks, nownote, out var barStart, out var m0, out var m1, out var m2))
        {
            return false;
        }
        var t13 = ticks / 3;
        var t16 = ticks / 6;
        var made = PresenceOf(m0, m1, m2) switch
        {
            Present.P0 | Present.P1 | Present.P2 =>
                SameOnset(Get_Pre_MidiNote_From_Dic(dic_midinote, m1), m0) && SameOnset(Get_Next_MidiNote_From_Dic(dic_midinote, m1), m2),
            Present.P0 | Present.P1 =>
                SameOnset(Get_Pre_MidiNote_From_Dic(dic_midinote, m1), m0) && GapAfter(dic_midinote, m1!) >= t13,
            Present.P1 | Present.P2 =>
                SameOnset(Get_Next_MidiNote_From_Dic(dic_midinote, m1), m2) && GapBefore(dic_midinote, m1!) > t16,
            Present.P1 =>
                GapAfter(dic_midinote, m1!) >= t13 && GapBefore(dic_midinote, m1!) >= t16
                && (TicksToBeatEnd(m1!, ticks) == t13 || TicksToBeatEnd(m1!, ticks) > t16),
            Present.P0 | Present.P2 =>
                SameOnset(Get_Next_MidiNote_From_Dic(dic_midinote, m0), m2),
            Present.P2 =>
                GapAfter(dic_midinote, m2!) >= t16 && GapBefore(dic_midinote, m2!) >= t13,
            _ => false,
        };
        return made && AppendTupletGroup(dic_midinote, legato_note, lyticks, nownote, barStart, ticks);
    }

    internal bool CorrectLegato_Thirtytwo3(OrderedDictionary<int, List<MidiNote>> dic_midinote, List<List<Note>> legato_note, LY_Ticks lyticks, MidiNote nownote, int ticks)
    {
        if (!TryOpenTriplet(dic_midinote, lyticks, nownote, out var barStart, out var m0, out var m1, out var m2))
        {
            return false;
        }
        var t112 = ticks / 12;
        var t16 = ticks / 6;
        var presence = PresenceOf(m0, m1, m2);
        bool made;
        if ((presence & Present.P1) != 0)
        {
            // Thirty-second triplets sit too close together for a neighbour to be told from a member.
            made = true;
        }
        else
        {
            made = presence switch
            {
                Present.P0 | Present.P2 => SameOnset(Get_Next_MidiNote_From_Dic(dic_midinote, m0), m2),
                Present.P2 => GapAfter(dic_midinote, m2!) >= t112 && GapBefore(dic_midinote, m2!) >= t16,
                _ => false,
            };
        }
        return made && AppendTupletGroup(dic_midinote, legato_note, lyticks, nownote, barStart, ticks);
    }

    /// <summary>
    /// The first note of the chord after the chord that holds <paramref name="Now"/> (a note
    /// with its onset and its drum), or none when that chord is the last or is not there.
    /// </summary>
    internal static MidiNote? Get_Next_MidiNote_From_Dic(OrderedDictionary<int, List<MidiNote>> dic_note, MidiNote? Now)
    {
        var index = ChordIndexOf(dic_note, Now);
        return index >= 0 && index + 1 < dic_note.Count ? dic_note.GetAt(index + 1).Value[0] : null;
    }

    /// <summary>The first note of the chord before the chord that holds <paramref name="Now"/>, or none.</summary>
    internal static MidiNote? Get_Pre_MidiNote_From_Dic(OrderedDictionary<int, List<MidiNote>> dic_note, MidiNote? Now)
    {
        var index = ChordIndexOf(dic_note, Now);
        return index >= 1 ? dic_note.GetAt(index - 1).Value[0] : null;
    }

    /// <summary>The rest that fills an empty member position of a group of this kind.</summary>
    internal static NoteType Get_Legtao_NullType(NoteType LegtaoType) => LegtaoType switch
    {
        NoteType.Quarter3 => NoteType.NullQuarterNote,
        NoteType.Eight3 or NoteType.Eight5 or NoteType.Eight7 or NoteType.Eight9 or NoteType.Eight11 => NoteType.NullEightNote,
        NoteType.Sixteen3 or NoteType.Sixteen5 or NoteType.Sixteen7 or NoteType.Sixteen9 or NoteType.Sixteen11 => NoteType.NullSixteenNote,
        NoteType.Thirtytwo3 or NoteType.Thirtytwo5 or NoteType.Thirtytwo7 or NoteType.Thirtytwo9 or NoteType.Thirtytwo11 => NoteType.NullThirtytwoNote,
        _ => NoteType.NullNote,
    };

    /// <summary>
    /// Ticks from the note to the end of its quarter beat, counted from the start of the note's
    /// own bar, so that earlier bars of another metre or of eighth beats do not shift it.
    /// </summary>
    internal int TicksToBeatEnd(MidiNote note, int ticks)
    {
        var barStart = Get_Bar(note.Barid)?.StartTime ?? 0;
        if (ticks == 0)
        {
            return barStart - note.StartTime;
        }
        return barStart + ((note.StartTime - barStart) / ticks + 1) * ticks - note.StartTime;
    }

    /// <summary>
    /// The common opening of every corrector: the bar start of the triggering note, or false
    /// when the model's current pattern list does not hold the given pattern, or when a chord
    /// at one of its places already belongs to a group found earlier: the patterns of one
    /// beat overlap (a thirty-second triplet and a nonuplet share places), and a note may
    /// stand in the score only once.
    /// </summary>
    private bool TryLocatePattern(OrderedDictionary<int, List<MidiNote>> dic, LY_Ticks lyticks, MidiNote nownote, out int barStart)
    {
        barStart = 0;
        var known = false;
        foreach (var pattern in lt)
        {
            if (ReferenceEquals(pattern, lyticks) || pattern.Compare(lyticks))
            {
                known = true;
                break;
            }
        }
        var bar = Get_Bar(nownote.Barid);
        if (!known || bar is null)
        {
            return false;
        }
        barStart = bar.StartTime;
        foreach (var offset in lyticks.times)
        {
            if (dic.TryGetValue(barStart + offset, out var chord) && chord.Count > 0 && IsInTupletGroup(chord[0]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The tuplet pass marks the notes it has taken into a group with the group's kind.</summary>
    private static bool IsInTupletGroup(MidiNote note) => IsTupletType(note.Notetype);

    private bool TryOpenTriplet(OrderedDictionary<int, List<MidiNote>> dic, LY_Ticks lyticks, MidiNote nownote, out int barStart,
        out MidiNote? m0, out MidiNote? m1, out MidiNote? m2)
    {
        m0 = m1 = m2 = null;
        if (lyticks.times.Count < 3 || !TryLocatePattern(dic, lyticks, nownote, out barStart))
        {
            barStart = 0;
            return false;
        }
        m0 = ChordAt(dic, barStart + lyticks.times[0]);
        m1 = ChordAt(dic, barStart + lyticks.times[1]);
        m2 = ChordAt(dic, barStart + lyticks.times[2]);
        return true;
    }

    private static Present PresenceOf(MidiNote? m0, MidiNote? m1, MidiNote? m2) =>
        (m0 is null ? Present.None : Present.P0) | (m1 is null ? Present.None : Present.P1) | (m2 is null ? Present.None : Present.P2);

    /// <summary>The first note of the chord at the tick, or none when no chord starts there.</summary>
    private static MidiNote? ChordAt(OrderedDictionary<int, List<MidiNote>> dic, int onset) =>
        dic.TryGetValue(onset, out var chord) && chord.Count > 0 ? chord[0] : null;

    /// <summary>Place of the chord holding the note; the chords are keyed by their onset, so only that entry can.</summary>
    private static int ChordIndexOf(OrderedDictionary<int, List<MidiNote>> dic, MidiNote? note)
    {
        if (note is null)
        {
            return -1;
        }
        var index = dic.IndexOf(note.StartTime);
        if (index < 0)
        {
            return -1;
        }
        foreach (var member in dic.GetAt(index).Value)
        {
            if (member.StartTime == note.StartTime && member.Number == note.Number)
            {
                return index;
            }
        }
        return -1;
    }

    private static bool SameOnset(MidiNote? candidate, MidiNote? note) =>
        candidate is not null && note is not null && candidate.StartTime == note.StartTime;

    /// <summary>Ticks back to the chord before; as good as endless when there is none.</summary>
    private static int GapBefore(OrderedDictionary<int, List<MidiNote>> dic, MidiNote note)
    {
        var before = Get_Pre_MidiNote_From_Dic(dic, note);
        return before is null ? int.MaxValue : note.StartTime - before.StartTime;
    }

    /// <summary>Ticks on to the chord after; as good as endless when there is none.</summary>
    private static int GapAfter(OrderedDictionary<int, List<MidiNote>> dic, MidiNote note)
    {
        var after = Get_Next_MidiNote_From_Dic(dic, note);
        return after is null ? int.MaxValue : after.StartTime - note.StartTime;
    }

    /// <summary>Whether the chord after the first does not come before the last.</summary>
    private static bool NothingBetween(OrderedDictionary<int, List<MidiNote>> dic, MidiNote first, MidiNote last)
    {
        var after = Get_Next_MidiNote_From_Dic(dic, first);
        return after is null || after.StartTime >= last.StartTime;
    }

    /// <summary>Whether the neighbour is absent or lies on another beat index than the note.</summary>
    private static bool OtherBeat(MidiNote? neighbour, MidiNote note) => neighbour is null || neighbour.Quarterid != note.Quarterid;

    /// <summary>
    /// Builds the group position by position: every note of the chord at a position, or one
    /// rest. Members past the bar line keep their own bar; rests carry the triggering note's.
    /// </summary>
    private static bool AppendTupletGroup(OrderedDictionary<int, List<MidiNote>> dic, List<List<Note>> legato_note, LY_Ticks lyticks,
        MidiNote nownote, int barStart, int ticks)
    {
        var kind = lyticks.notetype;
        var restType = Get_Legtao_NullType(kind);
        var group = new List<Note>(lyticks.times.Count);
        foreach (var offset in lyticks.times)
        {
            var onset = barStart + offset;
            if (dic.TryGetValue(onset, out var chord) && chord.Count > 0)
            {
                foreach (var m in chord)
                {
                    group.Add(new Note(m.Number, kind, m.StartTime, (m.Barid - 1) * m.Numerator + m.Quarterid - 1, m.Barid,
                        m.Numerator, ticks, m.Absolutetime, m.Leftorright, m.Velocity, ScoreDenominator));
                }
            }
            else
            {
                group.Add(new Note(-2, restType, onset, 0, nownote.Barid, nownote.Numerator, ticks, 0, 0, 0, ScoreDenominator));
            }
        }
        legato_note.Add(group);
        return true;
    }
}
