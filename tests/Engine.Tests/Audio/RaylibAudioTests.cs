using DrumPractice.Engine.Audio;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Tests.Window;

namespace DrumPractice.Engine.Tests.Audio;

/// <summary>The sound device is one per process, like the window, so these run with the window tests.</summary>
[Collection(WindowCollection.Name)]
public class RaylibAudioTests
{
    [Fact]
    public void The_device_opens_on_the_null_sink_and_plays_voices_and_a_music_stream()
    {
        var nullSink = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")?.Contains("asound-null") == true;
        var warnings = new List<string>();
        using var audio = new AudioSystem(RaylibAudio.Open(warnings.Add));
        if (!audio.Backend.HasDevice)
        {
            Assert.False(nullSink, "ALSA's null sink is configured, yet no device opened");
            Assert.Single(warnings);
            return;
        }
        Assert.Empty(warnings);

        var path = Path.Combine(Path.GetTempPath(), $"drumpractice-music-{Environment.ProcessId}.wav");
        File.WriteAllBytes(path, TestSounds.Wav(44100, 2, 1.0f));
        try
        {
            var source = audio.CreateSource();
            source.Play(audio.LoadClip(path));
            using var music = audio.OpenMusic(path);
            Assert.Equal(1.0f, music.Length, 2);
            music.Play();
            // The null sink is not paced in real time: the one-second voice is pulled to its end
            // within a few refills. The device thread may be slow to run on a busy machine, so
            // refills go on until it has, bounded generously.
            var until = DateTime.UtcNow.AddSeconds(30);
            do
            {
                audio.Update(1 / 60f);
                Thread.Sleep(5);
            } while (source.IsPlaying && DateTime.UtcNow < until);
            Assert.False(source.IsPlaying, "the voice was never pulled to its end");
            Assert.True(music.IsPlaying || music.Time > 0);
            music.Stop();
            Assert.False(music.IsPlaying);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_music_file_is_refused_with_its_path()
    {
        using var audio = new AudioSystem(new NullAudioBackend(new RaylibAudioDecoder()));
        var e = Assert.Throws<AudioException>(() => audio.OpenMusic("/nonexistent/song.ogg"));
        Assert.Contains("/nonexistent/song.ogg", e.Message);
    }
}
