/*
 * Runs recorded performances through the analysis and checks the resulting model for completeness
 * and inner agreement. The first test reads each file twice, once with the plain MidiFile reader
 * and once through LoadMidi, to show that no note is lost or reordered, then checks times, bars,
 * beats and note positions against each other. The second takes the expected metre from the file
 * name.
 */
using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.AnasysSheet;

/// <summary>What the practice screens and the score layout rely on, over recorded performances.</summary>
public class GrooveModelTests
{
    public static TheoryData<string> GrooveFiles => TestData.Files("midi/groove", "*.mid");

    [TestDataTheory]
    [MemberData(nameof(GrooveFiles))]
    public void The_model_of_a_recorded_groove_is_complete_and_consistent(string file)
    {
        var path = TestData.PathOf("midi", "groove", file);
        var read = new MidiFile(path);
        var model = new Anasyssheet();

        model.LoadMidi(path, 1);

        Assert.NotEmpty(model.Tempolist);
        Assert.Equal(read.Tempolist[0].Tempo, model.Tempolist[0].Tempo);
        Assert.Equal(0.0, model.Tempolist[0].Absolutetime);

        // Compares in order, so a dropped, added or moved note fails as well as a changed one.
        Assert.Equal(read.Drumnotes!.Select(note => (note.StartTime, note.Number, note.Velocity)),
            model.Midinotes.Select(note => (note.StartTime, note.Number, note.Velocity)));
        for (var i = 1; i < model.Midinotes.Count; i++)
        {
            // Equal times are allowed because the notes of a chord share one.
            Assert.True(model.Midinotes[i - 1].Absolutetime <= model.Midinotes[i].Absolutetime, $"note {i} runs backwards");
        }
        // The length is the start time of the last note cut to a whole number; that note's
        // duration is not added.
        Assert.Equal((int)model.Midinotes[^1].Absolutetime, model.Time_Length);

        var bars = model.Bars_List;
        Assert.Equal(Enumerable.Range(1, bars.Count), bars.Select(bar => bar.Bar_id));
        Assert.Equal(model.Midinotes[^1].Barid, bars.Count);
        for (var i = 1; i < bars.Count; i++)
        {
            // Stricter than the check in BarGridTests: each bar before the last must be whole, so
            // a recording with a metre change off the bar line would fail here.
            Assert.Equal(bars[i - 1].StartTime + bars[i - 1].Numerator * bars[i - 1].Quarternote, bars[i].StartTime);
            Assert.True(bars[i - 1].Absolutetime <= bars[i].Absolutetime);
        }

        var beats = model.TimesignalList;
        Assert.Equal(1, beats[0].Bar_id);
        Assert.Equal(1, beats[0].Quartid);
        foreach (var bar in bars)
        {
            var own = beats.Where(beat => beat.Bar_id == bar.Bar_id).ToList();
            // Requires a full set of beats in each bar, the last one included, even if its notes
            // end early.
            Assert.Equal(Enumerable.Range(0, bar.Numerator), own.Select(beat => beat.Bquartid));
            Assert.All(own, beat => Assert.Equal(bar.Numerator, beat.Numerator));
        }
        Assert.Equal(Enumerable.Range(1, beats.Count), beats.Select(beat => beat.Quartid));

        foreach (var note in model.Midinotes)
        {
            var bar = bars[note.Barid - 1];
            Assert.InRange(note.Quarterid, 1, bar.Numerator);
            // The upper end is inclusive: a 4/4 bar at 480 ticks per quarter starting at 0 holds
            // ticks 0 to 1919.
            Assert.InRange(note.StartTime, bar.StartTime, bar.StartTime + bar.Numerator * bar.Quarternote - 1);
        }
    }

    [TestDataTheory]
    [MemberData(nameof(GrooveFiles))]
    public void The_metre_in_the_file_name_is_the_metre_of_the_bars(string file)
    {
        // Takes the part after the last underscore, so a name ending in "_6-8.mid" gives 6 and 8.
        var metre = Path.GetFileNameWithoutExtension(file).Split('_')[^1].Split('-').Select(int.Parse).ToArray();
        var model = new Anasyssheet();

        model.LoadMidi(TestData.PathOf("midi", "groove", file), 1);

        Assert.All(model.Bars_List, bar => Assert.Equal((metre[0], metre[1]), (bar.Numerator, bar.Denominator)));
    }
}
