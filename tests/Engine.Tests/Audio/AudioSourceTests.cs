using DrumPractice.Engine.Audio;
using DrumPractice.Engine.RaylibBackend;

namespace DrumPractice.Engine.Tests.Audio;

public class AudioSourceTests
{
    static float[] Pull(AudioSource source, int frames)
    {
        var buffer = new float[frames * 2];
        source.MixInto(buffer);
        return buffer;
    }

    [Theory]
    [InlineData(1f, 100, 100)]
    [InlineData(2f, 100, 200)]
    [InlineData(0.5f, 100, 50)]
    public void Pitch_sets_how_fast_the_voice_moves_through_the_clip(float pitch, int frames, int expectedFrame)
    {
        var source = new AudioSource { Pitch = pitch };
        source.Play(TestSounds.Ramp(1000));
        var out1 = Pull(source, frames);
        Assert.Equal(expectedFrame / (float)AudioFormat.SampleRate, source.Time, 5);
        Assert.Equal((frames - 1) * pitch, out1[2 * (frames - 1)], 3);
    }

    [Fact]
    public void A_voice_stops_at_the_end_unless_it_loops()
    {
        var once = new AudioSource();
        once.Play(TestSounds.Ramp(10));
        var out1 = Pull(once, 20);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, out1[2 * 15]);

        var looped = new AudioSource { Loop = true };
        looped.Play(TestSounds.Ramp(10));
        var out2 = Pull(looped, 25);
        Assert.True(looped.IsPlaying);
        Assert.Equal(3f, out2[2 * 13]);
    }

    [Fact]
    public void Pause_resume_stop_volume_and_position()
    {
        var source = new AudioSource { Volume = 0.5f };
        source.Play(TestSounds.Ramp(1000));
        Pull(source, 10);
        source.Pause();
        Assert.All(Pull(source, 10), s => Assert.Equal(0f, s));
        source.Resume();
        Assert.Equal(5f, Pull(source, 1)[0]); // frame 10 at half volume
        source.Time = 500 / (float)AudioFormat.SampleRate;
        Assert.Equal(250f, Pull(source, 1)[0], 2);
        source.Stop();
        Assert.Equal(0f, source.Time);
        Assert.All(Pull(source, 10), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Without_a_device_voices_still_advance_in_real_time()
    {
        var audio = new AudioSystem(new NullAudioBackend(new RaylibAudioDecoder()));
        var source = audio.CreateSource();
        source.Play(TestSounds.Ramp(AudioFormat.SampleRate * 2));
        for (int i = 0; i < 60; i++) audio.Update(1 / 60f);
        Assert.Equal(1f, source.Time, 2);
        Assert.False(audio.Backend.HasDevice);
    }

    [Theory]
    [InlineData(22050, 1, 0.5f)]
    [InlineData(48000, 2, 0.25f)]
    [InlineData(44100, 2, 1f)]
    public void A_WAV_file_decodes_to_stereo_at_the_mixer_rate(int rate, int channels, float seconds)
    {
        var clip = new RaylibAudioDecoder().Decode("tone.wav", TestSounds.Wav(rate, channels, seconds), ".wav");
        Assert.Equal(seconds, clip.Length, 2);
        Assert.InRange(clip.Samples.Max(), 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(".wav", "could not be decoded")]
    [InlineData(".mp3", "could not be decoded")]
    [InlineData(".flac", "not WAV, OGG or MP3")]
    public void A_bad_sound_file_is_refused_with_its_name(string extension, string expected)
    {
        var e = Assert.Throws<AudioException>(() =>
            new RaylibAudioDecoder().Decode("click" + extension, [1, 2, 3, 4, 5, 6, 7, 8], extension));
        Assert.Contains("click", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
