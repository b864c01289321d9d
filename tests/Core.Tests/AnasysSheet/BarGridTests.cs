/*
 * Checks that bars, beats and notes agree with each other when the metre changes, even in the
 * middle of a bar. AssertGridHolds is the shared check: it takes a loaded model and walks its
 * bars, then its beats against the bars, then its notes against both. Song turns a list of metre
 * changes into a MIDI file with evenly spaced hits, and MetreChanges feeds the same cases to the
 * grid check and to the comparison with the plain MIDI reader. Two further tests spell out exact
 * ticks for a bar cut after 1240 ticks, and the last one runs the grid check over recorded
 * grooves.
 */
using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.AnasysSheet;

/// <summary>
/// Bars, beats and notes across metre changes, on bar lines and off them: a change off a bar
/// line ends the bar it falls in and starts the new metre's first bar on its own tick.
/// </summary>
public class BarGridTests
{
    private static Anasyssheet Load(string path)
    {
        var model = new Anasyssheet();
        model.LoadMidi(path, 1);
        return model;
    }

    /// <summary>
    /// Every bar is a whole bar of its own metre unless a change starts the next bar early; the
    /// beats run from bar to bar without a gap; every note lies in its bar and on its beat.
    /// </summary>
    internal static void AssertGridHolds(Anasyssheet model, string what)
    {
        var bars = model.Bars_List;
        // A bar may be short only if the next one starts on one of these ticks.
        var changes = model.Original_Time.Select(signature => signature.Starttime).ToHashSet();
        Assert.Equal(Enumerable.Range(1, bars.Count), bars.Select(bar => bar.Bar_id));
        // Stops before the last bar, which has no successor to measure its length against.
        for (var i = 0; i + 1 < bars.Count; i++)
        {
            var ticks = bars[i + 1].StartTime - bars[i].StartTime;
            // Quarternote is the length in ticks of one beat of the metre, not always a quarter:
            // at 480 ticks per quarter a 6/8 bar is 6 * 240 = 1440.
            var whole = bars[i].Numerator * bars[i].Quarternote;
            // Asking for more than 0 ticks rules out empty bars and bars that run backwards. With
            // a change at 7000, the 4/4 bar from 5760 spans 1240 of its 1920 ticks and passes.
            Assert.True(ticks == whole || (ticks > 0 && ticks < whole && changes.Contains(bars[i + 1].StartTime)),
                $"{what}: bar {bars[i].Bar_id} ({bars[i].Numerator}/{bars[i].Denominator} at {bars[i].StartTime}) spans {ticks} ticks");
        }

        var beats = model.TimesignalList;
        // Quartid numbers the beats from 1 through the whole song and does not restart at a bar.
        Assert.Equal(Enumerable.Range(1, beats.Count), beats.Select(beat => beat.Quartid));
        Assert.Equal(bars[0].StartTime, beats[0].StartTime);
        for (var i = 0; i < beats.Count; i++)
        {
            var beat = beats[i];
            var bar = bars[beat.Bar_id - 1];
            // The last beat has no successor, so its own full length stands in for the next start.
            var next = i + 1 < beats.Count ? beats[i + 1].StartTime : beat.StartTime + beat.Quarternote;
            // A beat may be cut short by a metre change but may not be longer than its nominal
            // length, which would leave a gap.
            Assert.True(next > beat.StartTime && next <= beat.StartTime + beat.Quarternote,
                $"{what}: gap or overlap after the beat at {beat.StartTime} (next at {next})");
            Assert.Equal((bar.Numerator, bar.Quarternote), (beat.Numerator, beat.Quarternote));
            // Bquartid counts from 0 within the bar: beat 2 of the bar at 5760 starts at 5760 + 2
            // * 480 = 6720.
            Assert.Equal(bar.StartTime + beat.Bquartid * bar.Quarternote, beat.StartTime);
            // Bar ids start at 1, so bars[beat.Bar_id] is the bar after the beat's own; the last
            // bar has none.
            if (beat.Bar_id < bars.Count)
            {
                Assert.True(beat.StartTime < bars[beat.Bar_id].StartTime, $"{what}: the beat at {beat.StartTime} lies past bar {beat.Bar_id}");
            }
        }

        foreach (var note in model.Midinotes)
        {
            var bar = bars[note.Barid - 1];
            // The last bar has no known end here, so its notes are bounded only by the beat check
            // below.
            var end = note.Barid < bars.Count ? bars[note.Barid].StartTime : int.MaxValue;
            Assert.True(bar.StartTime <= note.StartTime && note.StartTime < end, $"{what}: the note at {note.StartTime} lies outside bar {bar}");
            // A note's Quarterid counts from 1 and a beat's Bquartid from 0, hence the shift.
            // SingleOrDefault also throws if two beats share the same place.
            var beat = beats.SingleOrDefault(b => b.Bar_id == note.Barid && b.Bquartid == note.Quarterid - 1);
            Assert.True(beat != null, $"{what}: the note at {note.StartTime} is on beat {note.Quarterid} of bar {bar}, which has no such beat");
            // Uses the full beat length even for a beat cut short; the bar check above already
            // keeps the note before the change.
            Assert.InRange(note.StartTime, beat.StartTime, beat.StartTime + beat.Quarternote - 1);
        }
    }

    /// <summary>
    /// Ticks are for 480 per quarter. In the first case 3840 is two 4/4 bars and 6720 is two 3/4
    /// bars of 1440 later; 2000, by contrast, lies 80 ticks into a bar. In the last case the change
    /// comes far behind the notes, where laying bars up to it would give over 100,000 of them.
    /// </summary>
    public static TheoryData<string, (int Tick, int Numerator, int Denominator)[]> MetreChanges => new()
    {
        { "4/4 then 3/4 then 6/8 on bar lines", new[] { (0, 4, 4), (3840, 3, 4), (6720, 6, 8) } },
        { "7/8 then 5/4", new[] { (0, 7, 8), (3360, 5, 4) } },
        { "2/2 then 3/16", new[] { (0, 2, 2), (3840, 3, 16) } },
        { "3/4 changed in the middle of a bar", new[] { (0, 4, 4), (2400, 3, 4) } },
        { "3/4 from 1240 ticks into bar 4", new[] { (0, 4, 4), (7000, 3, 4) } },
        { "a short first segment", new[] { (0, 4, 4), (500, 2, 4), (1700, 6, 8) } },
        { "6/8 cut inside a group, then 4/4", new[] { (0, 6, 8), (1000, 4, 4) } },
        { "4/4 restated off the bar line", new[] { (0, 4, 4), (2000, 4, 4) } },
        { "two changes inside one bar", new[] { (0, 4, 4), (1990, 3, 8), (2100, 5, 4) } },
        { "a change on a beat but off the bar line", new[] { (0, 4, 4), (2400, 2, 4), (3360, 4, 4) } },
        { "a metre change long after the last note", new[] { (0, 4, 4), (200_000_000, 3, 4) } },
    };

    /// <summary>
    /// With the defaults the hits fall on 0, 110, ... 11990, which is 110 notes. A step of 110 does
    /// not divide the beat lengths used here, so the notes land at many different places within
    /// their beats.
    /// </summary>
    private static string Song((int Tick, int Numerator, int Denominator)[] signatures, int step = 110, int last = 12000) =>
        Songs.Build(track =>
        {
            track.Tempo(0, 500000);
            foreach (var (tick, numerator, denominator) in signatures)
            {
                // The signatures are written before any hit, so events are handed to the builder
                // out of tick order.
                track.At(tick).TimeSignature(0, numerator, denominator);
            }
            for (var tick = 0; tick <= last; tick += step)
            {
                // Even steps are kicks and odd steps snares, so both the foot and the hand part
                // get notes.
                track.Hit(tick, tick % 220 == 0 ? 36 : 38, length: 30);
            }
        });

    [Theory]
    [MemberData(nameof(MetreChanges))]
    public void Bars_beats_and_notes_hold_together_across_metre_changes(string metres, (int Tick, int Numerator, int Denominator)[] signatures)
    {
        var model = Load(Song(signatures));

        // Guards against an almost empty model, on which the loop over the notes would prove
        // little.
        Assert.True(model.Midinotes.Count > 100, metres);
        // Bars must stop at the bar of the last note, even when a later metre change exists.
        Assert.Equal(Enumerable.Range(1, model.Midinotes[^1].Barid), model.Bars_List.Select(bar => bar.Bar_id));
        AssertGridHolds(model, metres);
    }

    [Theory]
    [MemberData(nameof(MetreChanges))]
    public void The_reader_numbers_the_notes_by_the_bars_the_analysis_lays(string metres, (int Tick, int Numerator, int Denominator)[] signatures)
    {
        var path = Song(signatures);
        var read = new MidiFile(path).Drumnotes!;
        var model = Load(path);

        // Compares in order, inside Assert.True so that a failure names the metre case.
        Assert.True(read.Select(note => (note.StartTime, note.Barid, note.Numerator, note.Denominator))
            .SequenceEqual(model.Midinotes.Select(note => (note.StartTime, note.Barid, note.Numerator, note.Denominator))), metres);
        Assert.All(model.Midinotes, note =>
        {
            var bar = model.Bars_List[note.Barid - 1];
            Assert.Equal((bar.Numerator, bar.Denominator), (note.Numerator, note.Denominator));
        });
    }

    [Fact]
    public void A_change_1240_ticks_into_a_bar_ends_that_bar_and_starts_the_new_metre_on_its_tick()
    {
        // 4/4 for three bars and 1240 ticks of the fourth, then 3/4: a groove of eighths throughout.
        var model = Load(Songs.Build(track =>
        {
            track.Tempo(0, 500000).TimeSignature(0, 4, 4).At(7000).TimeSignature(0, 3, 4);
            // The last hi-hat is at 6960, only 40 ticks before the change, so the old metre's
            // eighths do not line up with the new ones.
            for (var tick = 0; tick < 7000; tick += 240)
            {
                track.Hit(tick, 42);
            }
            // Two 3/4 bars of eighths counted from 7000: one kick, then eleven snares up to 9640.
            for (var tick = 7000; tick < 7000 + 2 * 1440; tick += 240)
            {
                track.Hit(tick, tick == 7000 ? 36 : 38);
            }
        }));

        var bars = model.Bars_List;
        // Skips the three whole 4/4 bars. Changetimesigl is set only on the bar that opens the new
        // metre, not on the one after it at 8440 = 7000 + 1440.
        Assert.Equal(new[] { (5760, 4, 4, false), (7000, 3, 4, true), (8440, 3, 4, false) },
            bars.Skip(3).Take(3).Select(bar => (bar.StartTime, bar.Numerator, bar.Denominator, bar.Changetimesigl)));
        // The short bar keeps the beats that start in it; the new metre's beats follow on.
        Assert.Equal(new[] { (4, 0, 5760), (4, 1, 6240), (4, 2, 6720), (5, 0, 7000), (5, 1, 7480), (5, 2, 7960), (6, 0, 8440) },
            model.TimesignalList.Skip(12).Take(7).Select(beat => (beat.Bar_id, beat.Bquartid, beat.StartTime)));
        // A Quarterid of 4 would mean the notes were still counted in 4/4.
        Assert.All(model.Midinotes.Where(note => note.StartTime >= 7000), note => Assert.InRange(note.Quarterid, 1, 3));

        // In the new metre every snare is a plain eighth note and the kick on its first beat a
        // quarter: no tuplet, no grace note.
        var hands = model.Out_Normal_Hands.Where(note => note.Starttime >= 7000).ToList();
        Assert.Equal(Enumerable.Range(1, 11).Select(i => 7000 + 240 * i), hands.Select(note => note.Starttime));
        Assert.All(hands, note => Assert.Equal(NoteType.EightNote, note.Type));
        Assert.Equal((7000, NoteType.QuarterNote), model.Out_Normal_Foots.Select(note => (note.Starttime, note.Type)).Single(note => note.Starttime >= 7000));
        Assert.Empty(model.Out_Legato_Hands);
        Assert.Empty(model.Out_YY_Hands);
        Assert.Empty(model.Out_YY_Foots);
    }

    [Fact]
    public void Rests_of_a_bar_cut_short_stay_inside_it()
    {
        // A kick on the first beat of a 4/4 bar that a 3/4 change cuts short after 1240 ticks.
        var model = Load(Songs.Build(track =>
        {
            track.Tempo(0, 500000).TimeSignature(0, 4, 4).At(1240).TimeSignature(0, 3, 4);
            // After the change there is one snare on each beat of the 3/4 bar.
            track.Hit(0, 36).Hit(1240, 38).Hit(1240 + 480, 38).Hit(1240 + 960, 38);
        }));

        Assert.Equal(new[] { 0, 1240 }, model.Bars_List.Select(bar => bar.StartTime));
        var rests = model.Out_Normal_Hands_Restsymbol.Concat(model.Out_Normal_Foots_Restsymbol).Where(rest => rest.Bar_id == 1).ToList();
        // Assert.All passes on an empty list, so the rests must be shown to exist first.
        Assert.NotEmpty(rests);
        Assert.All(rests, rest => Assert.InRange(rest.Starttime, 0, 1239));
        // The cut bar keeps its beats at 0, 480 and 960, the last only 280 ticks long; its fourth
        // beat at 1440 would lie past the change and must not appear.
        Assert.Equal(new[] { 0, 480, 960, 1240, 1720, 2200 }, model.TimesignalList.Select(beat => beat.StartTime));
    }

    public static TheoryData<string> GrooveFiles => TestData.Files("midi/groove", "*.mid");

    [TestDataTheory]
    [MemberData(nameof(GrooveFiles))]
    public void The_grid_of_every_recorded_groove_holds(string file)
    {
        AssertGridHolds(Load(TestData.PathOf("midi", "groove", file)), file);
    }

}
