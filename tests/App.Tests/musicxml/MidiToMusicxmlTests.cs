/*
 * Drives the converter component on a headless host, stepping frames by hand so that the timing of
 * its work can be checked exactly. The analysis comes from a MIDI file built in memory and read
 * back from disk, and a bar counts as converted once its All_Hand_Notes is no longer null. The
 * first bar is converted during Initialized, one more follows on each step, and the callback takes
 * a further step of its own.
 */
using DrumPractice.App.MusicXml;
using DrumPractice.Engine;
using DrumPractice.MidiFrameWork;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.MusicXml;

/// <summary>The converter component converts one bar per frame and calls back one frame after the last.</summary>
public class MidiToMusicxmlTests
{
    private static Anasyssheet Analysed(int bars)
    {
        var builder = new SmfBuilder().Track(t =>
        {
            // Bars start 1920 ticks apart with a second pair of hits 480 ticks in, so bar 2 has
            // hits at 3840 and 4320. With zero bars the track would hold no hits, which is why the
            // caller uses an empty analysis instead.
            for (int bar = 0; bar < bars; bar++)
                t.Hit(bar * 1920, 36).Hit(bar * 1920 + 480, 38).Hit(bar * 1920 + 480, 42);
        });
        string path = SmfBuilder.WriteTemp(builder.ToBytes());
        try
        {
            var analysis = new Anasyssheet();
            analysis.LoadMidi(path, 1);
            return analysis;
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    [InlineData(0)]
    public void The_callback_comes_b_plus_1_frames_after_the_start(int bars)
    {
        var host = new HeadlessHost();
        var converter = host.Scene.Create("Converter").AddComponent<MidiToMusicxml>();
        var analysis = bars == 0 ? new Anasyssheet() : Analysed(bars);
        Assert.Equal(bars, analysis.Bars_List.Count);
        int? calledAt = null;
        Anasyssheet? handed = null;

        // Set to true beforehand so that the later False check proves Initialized resets the part.
        converter.part.Staves_2 = true;
        converter.Initialized(analysis, a => (calledAt, handed) = (host.Scene.Time.FrameCount, a));
        int started = host.Scene.Time.FrameCount;

        Assert.False(converter.part.Staves_2);
        if (bars > 0)
            Assert.NotNull(analysis.Bars_List[0].All_Hand_Notes);
        if (bars > 1)
            Assert.Null(analysis.Bars_List[1].All_Hand_Notes);
        // With four bars, steps 1 to 3 convert bars 1 to 3, step 4 converts nothing and must not
        // call back, and step 5 calls back.
        for (int frame = 1; frame <= bars; frame++)
        {
            host.Step();
            Assert.Null(calledAt);
            if (frame < bars)
                Assert.NotNull(analysis.Bars_List[frame].All_Hand_Notes);
        }
        host.Step();

        Assert.Equal(started + bars + 1, calledAt);
        Assert.Same(analysis, handed);
        Assert.All(analysis.Bars_List, b => Assert.Equal(b.All_Hand_Notes!.OrderBy(n => n.StartTime), b.All_Hand_Notes));
        // Three idle steps show the callback is not repeated, since a second call would overwrite
        // calledAt.
        host.Step(3);
        Assert.Equal(started + bars + 1, calledAt);
    }

    [Fact]
    public void A_missing_analysis_or_callback_is_refused_before_anything_starts()
    {
        var host = new HeadlessHost();
        var converter = host.Scene.Create("Converter").AddComponent<MidiToMusicxml>();
        converter.part.Staves_2 = true;

        Assert.ThrowsAny<ArgumentException>(() => converter.Initialized(null!, _ => { }));
        Assert.ThrowsAny<ArgumentException>(() => converter.Initialized(new Anasyssheet(), null!));

        // The flag keeps its value, so the arguments are checked before the part is reset.
        Assert.True(converter.part.Staves_2);
    }
}
