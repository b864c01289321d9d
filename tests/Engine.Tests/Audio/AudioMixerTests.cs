using DrumPractice.Engine.Audio;

namespace DrumPractice.Engine.Tests.Audio;

public class AudioMixerTests
{
    static AudioClip Sine(float hz, float seconds)
    {
        int frames = (int)(seconds * AudioFormat.SampleRate);
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++) samples[2 * i] = samples[2 * i + 1] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / AudioFormat.SampleRate);
        return new AudioClip("sine", samples);
    }

    /// <summary>Frequency from upward zero crossings of the left channel, after the first 0.1 s.</summary>
    static double Frequency(float[] stereo)
    {
        int start = AudioFormat.SampleRate / 10, frames = stereo.Length / 2, crossings = 0;
        for (int i = start + 1; i < frames; i++)
            if (stereo[2 * (i - 1)] < 0 && stereo[2 * i] >= 0) crossings++;
        return crossings / ((frames - start) / (double)AudioFormat.SampleRate);
    }

    [Theory]
    [InlineData(1f, 1f, 440)]
    [InlineData(2f, 1f, 880)]
    [InlineData(1f, 0.5f, 220)]
    [InlineData(2f, 0.5f, 440)]   // twice as fast, at its own pitch
    [InlineData(0.75f, 1 / 0.75f, 440)]
    public void A_source_sped_up_by_its_pitch_is_shifted_back_by_its_group(float sourcePitch, float groupShift, double expectedHz)
    {
        var mixer = new AudioMixer();
        var music = mixer.Group("Music");
        mixer.Expose("Pitch", music, MixerParameter.PitchShift);
        var source = mixer.CreateSource();
        source.OutputGroup = music;
        source.Pitch = sourcePitch;
        Assert.True(mixer.SetFloat("Pitch", groupShift));
        source.Play(Sine(440, 4));

        var output = new float[AudioFormat.SampleRate * 2];
        mixer.MixInto(output);

        Assert.InRange(Frequency(output), expectedHz * 0.96, expectedHz * 1.04);
        Assert.Equal(sourcePitch, source.Time, 2);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 440)]
    [InlineData(1.5f, 1f, 1 / 1.5f, 440)]   // the group 1.5 times as fast, shifted back to its own pitch
    [InlineData(0.75f, 1f, 1 / 0.75f, 440)]
    [InlineData(0.75f, 2f, 1f, 660)]        // the source's own pitch times the group's rate
    public void A_group_playback_rate_steps_every_source_in_it_at_its_pitch_times_the_rate(float rate, float sourcePitch, float groupShift, double expectedHz)
    {
        var mixer = new AudioMixer();
        var master = mixer.Group("Master");
        var other = mixer.Group("Other");
        mixer.Expose("MASTER_Pitch", master, MixerParameter.PlaybackRate);
        mixer.Expose("PITCHSHIFTER_Pitch", master, MixerParameter.PitchShift);
        var source = mixer.CreateSource();
        source.OutputGroup = master;
        source.Pitch = sourcePitch;
        var outside = mixer.CreateSource();
        outside.OutputGroup = other;
        Assert.True(mixer.SetFloat("MASTER_Pitch", rate));
        Assert.True(mixer.SetFloat("PITCHSHIFTER_Pitch", groupShift));
        Assert.True(mixer.GetFloat("MASTER_Pitch", out var read));
        Assert.Equal(rate, read);
        source.Play(Sine(440, 4));
        outside.Play(Sine(440, 4));

        var output = new float[AudioFormat.SampleRate * 2];
        mixer.MixInto(output);
        outside.Mute = true;

        Assert.Equal(sourcePitch * rate, source.Time, 2);
        Assert.Equal(1f, outside.Time, 2);   // a source of another group keeps its own rate
        outside.Stop();
        source.Play();
        var alone = new float[AudioFormat.SampleRate * 2];
        mixer.MixInto(alone);
        Assert.InRange(Frequency(alone), expectedHz * 0.96, expectedHz * 1.04);
    }

    [Fact]
    public void Unknown_parameters_are_reported_and_the_group_volume_applies()
    {
        var mixer = new AudioMixer();
        var group = mixer.Group("Clicks");
        Assert.Same(group, mixer.Group("Clicks"));
        mixer.Expose("ClickVolume", group, MixerParameter.Volume);
        Assert.False(mixer.SetFloat("Nope", 1));
        Assert.False(mixer.GetFloat("Nope", out _));
        mixer.SetFloat("ClickVolume", 0.25f);
        Assert.True(mixer.GetFloat("ClickVolume", out float v));
        Assert.Equal(0.25f, v);

        var source = mixer.CreateSource();
        source.OutputGroup = group;
        source.Play(TestSounds.Ramp(100));
        var output = new float[20];
        mixer.MixInto(output);
        Assert.Equal(2 * 0.25f, output[4], 4); // frame 2 of the ramp, at a quarter
        Assert.Equal(3 * 0.25f, output[6], 4);
    }
}

public class MixerSkipTests
{
    [Fact]
    public void Frames_the_output_lost_move_the_clock_and_the_sounding_voices_but_a_waiting_voice_starts_at_once_after()
    {
        var mixer = new AudioMixer();
        var sounding = mixer.CreateSource();
        sounding.Play(TestSounds.Ramp(1000));
        var waiting = mixer.CreateSource();
        waiting.Clip = TestSounds.Ramp(1000);
        waiting.PlayScheduled(150);
        var later = mixer.CreateSource();
        later.Clip = TestSounds.Ramp(1000);
        later.PlayScheduled(700);
        mixer.MixInto(new float[2 * 100]);

        mixer.SkipFrames(500);

        Assert.Equal(600, mixer.FramesMixed);
        Assert.Equal(600f / AudioFormat.SampleRate, sounding.Time, 6);
        // The voice whose frame went by in the silence starts with the very next frame; the later one keeps its frame.
        Assert.Equal(0f, waiting.Time);
        var block = new float[2 * 200];
        mixer.MixInto(block);
        Assert.Equal(200f / AudioFormat.SampleRate, waiting.Time, 6);
        Assert.Equal(100f / AudioFormat.SampleRate, later.Time, 6);
    }

    [Fact]
    public void Lost_frames_move_a_voice_at_its_group_playback_rate_as_playing_would()
    {
        var mixer = new AudioMixer();
        var group = mixer.Group("Master");
        group.PlaybackRate = 1.5f;
        var voice = mixer.CreateSource();
        voice.OutputGroup = group;
        voice.Play(TestSounds.Ramp(10_000));
        mixer.MixInto(new float[2 * 100]);
        Assert.Equal(150f / AudioFormat.SampleRate, voice.Time, 6);

        mixer.SkipFrames(400);

        Assert.Equal(750f / AudioFormat.SampleRate, voice.Time, 6);
    }
}
