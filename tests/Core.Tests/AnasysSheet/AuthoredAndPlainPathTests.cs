/*
 * Builds one two-bar groove and loads it twice, once from bare hits and once with records that
 * state the value, beat and bar of its notes and foot rests. Groove lays out the notes through
 * Strike, which adds the records only when asked, and the tests compare the two resulting scores
 * as text made by Show and ShowRest. Both songs come from the same loop, so a difference between
 * them can only come from the records.
 */
using DrumPractice.AnasysSheet;

namespace DrumPractice.Core.Tests.AnasysSheet;

/// <summary>
/// The same quantised two-bar groove loaded once as a plain drum file and once with the
/// note-type records an editor would write for it: both paths must give one score.
/// </summary>
public class AuthoredAndPlainPathTests
{
    private const int RightHand = 1;

    /// <summary>Eighth hi-hats (right hand), snare on 2 and 4 (left), bass drum on every half bar.</summary>
    private static AuthoredSong Groove(bool withRecords)
    {
        var song = new AuthoredSong();
        for (int bar = 0; bar < 2; bar++)
        {
            int start = bar * 1920;
            for (int eighth = 0; eighth < 8; eighth++)
            {
                int tick = start + eighth * 240;
                // Beats count on from the start of the song and do not restart with the bar: tick
                // 1920 opens bar 2 as beat 4.
                int beat = tick / 480;
                if (eighth % 2 == 0 && eighth / 2 % 2 == 0)
                {
                    Strike(song, tick, 36, NoteType.QuarterNote, beat, bar + 1, right: false, withRecords);
                }
                if (eighth is 2 or 6)
                {
                    Strike(song, tick, 38, NoteType.EightNote, beat, bar + 1, right: false, withRecords);
                }
                Strike(song, tick, 42, NoteType.EightNote, beat, bar + 1, right: true, withRecords);
                // The foot rests on beats 2 and 4 exist only as records, since no bass drum is
                // struck there; the plain path has to work out the same rests by itself.
                if (withRecords && eighth % 2 == 0 && eighth / 2 % 2 == 1)
                {
                    song.Record(tick, 36, NoteType.NullQuarterNote, beat, bar + 1);
                }
            }
        }
        return song;
    }

    private static void Strike(AuthoredSong song, int tick, int drum, NoteType value, int beat, int bar, bool right, bool withRecords)
    {
        int velocity = drum == 42 ? 80 : 110;
        song.HandMark(tick, right).Hit(tick, drum, velocity);
        if (withRecords)
        {
            song.Record(tick, drum, value, beat, bar, sticking: right ? 1 : 0, velocity: velocity);
        }
    }

    private static string Show(Note n) => FormattableString.Invariant(
        $"{n.Noteid} {n.Type} t{n.Starttime} q{n.Q_id} b{n.Bar_id} {n.Numerator}/{n.Denominator} {n.Quarternote} lr{n.LR} v{n.Velocity} {n.Absolutetime:F3}ms");

    /// <summary>
    /// Rests are compared by place and type only, without the beat, hand, velocity and time that
    /// Show adds for notes.
    /// </summary>
    private static string ShowRest(Note n) => $"{n.Noteid} {n.Type} t{n.Starttime} b{n.Bar_id}";

    [Fact]
    public void Both_paths_give_the_same_notes_and_values()
    {
        var plain = Groove(withRecords: false).Load();
        var authored = Groove(withRecords: true).Load();

        // Eight hi-hats and two snares in each of two bars; the count keeps two empty lists from
        // passing as equal.
        Assert.Equal(20, plain.Out_Normal_Hands.Count);
        Assert.Equal(plain.Out_Normal_Hands.Select(Show), authored.Out_Normal_Hands.Select(Show));
        Assert.Equal(4, plain.Out_Normal_Foots.Count);
        Assert.Equal(plain.Out_Normal_Foots.Select(Show), authored.Out_Normal_Foots.Select(Show));
        Assert.Equal(plain.Out_Normal_Foots_Restsymbol.Select(ShowRest), authored.Out_Normal_Foots_Restsymbol.Select(ShowRest));
        Assert.Empty(plain.Out_Legato_Hands);
        Assert.Empty(authored.Out_Legato_Hands);
    }

    [Fact]
    public void Sticking_records_reach_the_notes_on_either_path()
    {
        var plain = Groove(withRecords: false).Sticking(480, RightHand, 38).Load();
        var authored = Groove(withRecords: true).Sticking(480, RightHand, 38).Load();

        foreach (var sheet in new[] { plain, authored })
        {
            // Strike recorded this snare with sticking 0, so the 1 must come from the added
            // record. The snare at 1440 stays 0, which shows that the record reaches only its own
            // tick.
            Assert.Equal(RightHand, sheet.Out_Normal_Hands.Single(n => n is { Starttime: 480, Noteid: 38 }).LR);
            Assert.Equal(0, sheet.Out_Normal_Hands.Single(n => n is { Starttime: 1440, Noteid: 38 }).LR);
        }
    }
}
