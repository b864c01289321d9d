using DrumPractice.Engine.Audio;

namespace DrumPractice.Engine.Tests.Audio;

[Collection(nameof(PitchStageTests))]
[CollectionDefinition(nameof(PitchStageTests), DisableParallelization = true)]
public class PitchStageTests
{
    [Fact]
    public void Without_the_soundtouch_library_groups_fall_back_to_the_delay_line_after_one_warning_naming_the_package()
    {
        using var log = Log.Capture();
        var make = PitchStages.MakeSoundTouch;
        PitchStages.MakeSoundTouch = () => throw new DllNotFoundException("libSoundTouchDll.so.1: cannot open shared object file");
        PitchStages.Retry();
        try
        {
            var mixer = new AudioMixer();
            Assert.Equal("delay line", mixer.Group("A").PitchStageName);
            Assert.Equal("delay line", mixer.Group("B").PitchStageName);
            Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("libsoundtouch1"));
        }
        finally
        {
            PitchStages.MakeSoundTouch = make;
            PitchStages.Retry();
        }
        Assert.Equal("SoundTouch", new AudioMixer().Group("C").PitchStageName);
    }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(0.75f, 1)]
    [InlineData(1.5f, 1)]
    public void The_stage_reports_a_latency_only_while_it_shifts(float shift, int positive)
    {
        var group = new AudioMixer().Group("Accompaniment");
        group.PitchShift = shift;
        var block = new float[2048];
        for (int i = 0; i < 40; i++) group.Process(block);
        Assert.Equal(positive, Math.Sign(group.Latency));
        Assert.InRange(group.Latency, 0, 0.2);
    }
}
