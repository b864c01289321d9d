/*
 * Checks the automatic analysis against one small groove whose expected score can be written down
 * note by note. Groove lays out the hits at 480 ticks per quarter, scales them to the resolution
 * under test and loads them through DrumSong, so the model comes from a real MIDI file. The first
 * test compares the hand and foot lists with complete tables at two resolutions; the second reads
 * fields those tables leave out, such as time, metre and the filler values of a rest. The order
 * inside each list is part of what is compared.
 */
using DrumPractice.AnasysSheet;
using static DrumPractice.Core.Tests.AnasysSheet.DrumSong;

namespace DrumPractice.Core.Tests.AnasysSheet;

/// <summary>
/// The score of a plain two-bar groove, written out in full: hi-hat eighths, snare on 2 and 4,
/// bass drum on 1 and 3, a 16th snare pickup into bar 2, and the hands resting on the last beat.
/// </summary>
public class AutomaticTwoBarGrooveTests
{
    private const NoteType Eighth = NoteType.EightNote;
    private const NoteType Sixteenth = NoteType.SixteenNote;
    private const NoteType Quarter = NoteType.QuarterNote;
    private const NoteType QuarterRest = NoteType.NullQuarterNote;
    private const NoteType NoRest = NoteType.NullNote;

    private static Anasyssheet Groove(int ticks)
    {
        // Ticks are written for 480 per quarter and scaled only at the end, which needs multiples
        // of 5 to land exactly at 384: 1800 becomes 1440.
        var hits = new List<(int, int)>();
        // Stops after 14 of the 16 eighths, so the last hand hit is at 3120 and beat 4 of bar 2
        // (3360) stays empty.
        for (var eighth = 0; eighth < 14; eighth++)
        {
            var tick = eighth * 240;
            // True for eighths 2, 6 and 10, which are ticks 480, 1440 and 2400. The snare goes in
            // before the hi-hat of the same tick, the order the expected table has.
            if (eighth % 4 == 2)
            {
                hits.Add((tick, Snare));
            }
            hits.Add((tick, HiHat));
            if (eighth == 7)
            {
                hits.Add((1800, Snare));
            }
        }
        hits.AddRange(new[] { (0, Bass), (960, Bass), (1920, Bass), (2880, Bass) });
        // OrderBy is stable, so hits on one tick keep the order they were added in: snare, hi-hat,
        // bass.
        return Load(ticks, "4/4", Scaled(ticks, hits.OrderBy(hit => hit.Item1).ToArray()));
    }

    [Theory]
    [InlineData(480)]
    [InlineData(384)]
    public void Every_list_of_the_score_value_by_value(int ticks)
    {
        var model = Groove(ticks);
        int At(int tick) => DrumSong.At(ticks, tick);

        // Columns are onset, drum, value, bar and beat. The bar counts from 1, while the beat
        // counts from 0 and runs on through the song, so bar 2 opens on beat 4. The hi-hat at 1680
        // is a 16th because the pickup follows 120 ticks later.
        Assert.Equal(new (int, int, NoteType, int, int)[]
        {
            (At(0), HiHat, Eighth, 1, 0), (At(240), HiHat, Eighth, 1, 0),
            (At(480), Snare, Eighth, 1, 1), (At(480), HiHat, Eighth, 1, 1), (At(720), HiHat, Eighth, 1, 1),
            (At(960), HiHat, Eighth, 1, 2), (At(1200), HiHat, Eighth, 1, 2),
            (At(1440), Snare, Eighth, 1, 3), (At(1440), HiHat, Eighth, 1, 3),
            (At(1680), HiHat, Sixteenth, 1, 3), (At(1800), Snare, Sixteenth, 1, 3),
            (At(1920), HiHat, Eighth, 2, 4), (At(2160), HiHat, Eighth, 2, 4),
            (At(2400), Snare, Eighth, 2, 5), (At(2400), HiHat, Eighth, 2, 5), (At(2640), HiHat, Eighth, 2, 5),
            (At(2880), HiHat, Eighth, 2, 6), (At(3120), HiHat, Eighth, 2, 6),
        }, model.Out_Normal_Hands.Select(note => (note.Starttime, note.Noteid, note.Type, note.Bar_id, note.Q_id)));

        // The hands rest on beat 4 of bar 2. After that, the rests after notes: each chord's
        // first drum "rests" until its partner starts, a gap no rest writes.
        Assert.Equal(new (int, NoteType, int)[]
        {
            (At(3360), QuarterRest, 2),
            (At(720), NoRest, 1), (At(1680), NoRest, 1), (At(2640), NoRest, 2),
        }, model.Out_Normal_Hands_Restsymbol.Select(rest => (rest.Starttime, rest.Type, rest.Bar_id)));

        Assert.Equal(new (int, int, NoteType, int, int)[]
        {
            (At(0), Bass, Quarter, 1, 0), (At(960), Bass, Quarter, 1, 2),
            (At(1920), Bass, Quarter, 2, 4), (At(2880), Bass, Quarter, 2, 6),
        }, model.Out_Normal_Foots.Select(note => (note.Starttime, note.Noteid, note.Type, note.Bar_id, note.Q_id)));

        Assert.Equal(new (int, NoteType, int)[]
        {
            (At(480), QuarterRest, 1), (At(1440), QuarterRest, 1), (At(2400), QuarterRest, 2), (At(3360), QuarterRest, 2),
        }, model.Out_Normal_Foots_Restsymbol.Select(rest => (rest.Starttime, rest.Type, rest.Bar_id)));

        Assert.Empty(model.Out_Legato_Hands);
        Assert.Empty(model.Out_Legato_Foots);
        Assert.Empty(model.Out_YY_Hands);
        Assert.Empty(model.Out_YY_Foots);
        // Notetype 0 throughout means that no note was taken for a grace note, which carries -2.
        Assert.All(model.Midinotes, note => Assert.Equal(0, note.Notetype));
    }

    [Fact]
    public void The_notes_carry_their_bar_and_time()
    {
        var model = Groove(480);

        var pickup = model.Out_Normal_Hands.Single(note => note.Starttime == 1800);
        Assert.Equal((1, 4, 480, 4, DrumType.Snare), (pickup.Bar_id, pickup.Numerator, pickup.Quarternote, pickup.Denominator, pickup.Drumtype));
        // 1800 ticks are 3.75 quarters of 500 ms each, giving 1875 ms.
        Assert.Equal(1875.0, pickup.Absolutetime, 6);
        var rest = model.Out_Normal_Hands_Restsymbol[0];
        // A rest has -1 for drum and beat and 0.0 for time, so it can be placed only by its
        // Starttime and Bar_id.
        Assert.Equal((-1, -1, 2, 4, 480, 0.0), (rest.Noteid, rest.Q_id, rest.Bar_id, rest.Numerator, rest.Quarternote, rest.Absolutetime));
    }
}
