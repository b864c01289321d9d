using DrumPractice.Engine.Audio;

namespace DrumPractice.Engine.Tests.Audio;

public class MidiPlayerTests
{
    static readonly Lazy<MeltySynth.SoundFont> SoundFont = new(() => MidiPlayer.LoadSoundFont());

    // Kick, snare, hi-hat, snare at 1.0, 1.5, 2.0 and 2.5 s.
    static readonly byte[] Groove = TestSounds.DrumMidi((960, 36), (1440, 38), (1920, 42), (2400, 38));

    static float[] Render(float speed, double seconds)
    {
        var player = new MidiPlayer(SoundFont.Value) { Speed = speed };
        Assert.True(player.Load(Groove), player.LoadError);
        return player.RenderOffline(TimeSpan.FromSeconds(seconds));
    }

    [Theory]
    [InlineData(1.0f, new[] { 1.0, 1.5, 2.0, 2.5 })]
    [InlineData(0.5f, new[] { 2.0, 3.0, 4.0, 5.0 })]
    public void Every_note_sounds_at_its_onset_and_half_speed_spreads_them_twice_as_far(float speed, double[] expected)
    {
        var sound = Render(speed, expected[^1] + 0.5);

        var onsets = TestSounds.Onsets(sound);
        Assert.Equal(expected.Length, onsets.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(onsets[i], expected[i] - 0.015, expected[i] + 0.015);

        int firstFrame = (int)(expected[0] * AudioFormat.SampleRate);
        Assert.All(sound.AsSpan(0, (firstFrame - 100) * 2).ToArray(), s => Assert.Equal(0f, s));
        float peak = sound.AsSpan(firstFrame * 2, 4410 * 2).ToArray().Max(MathF.Abs);
        Assert.True(peak > 0.05f, $"peak after the first onset is only {peak}");
    }

    [Fact]
    public void Playing_through_the_mixer_raises_start_and_end_and_follows_the_speed()
    {
        var player = new MidiPlayer(SoundFont.Value) { Speed = 0.5f };
        player.Load(TestSounds.DrumMidi((0, 38)));
        var backend = new NullAudioBackend(new DrumPractice.Engine.RaylibBackend.RaylibAudioDecoder());
        var audio = new AudioSystem(backend);
        audio.Mixer.Add(player);
        int started = 0, ended = 0;
        player.Started += () => started++;
        player.Ended += () => ended++;

        player.Play();
        audio.Update(0.2f);
        Assert.Equal(0.1, player.Position.TotalSeconds, 0.02);
        for (int i = 0; i < 300 && ended == 0; i++) audio.Update(1 / 60f);

        Assert.Equal(1, started);
        Assert.Equal(1, ended);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_seek_jumps_without_sounding_skipped_notes()
    {
        var player = new MidiPlayer(SoundFont.Value);
        player.Load(Groove);
        player.Play();
        var buffer = new float[4410 * 2];
        player.MixInto(buffer);
        player.Pause();
        var held = player.Position;
        player.MixInto(buffer);
        Assert.Equal(held, player.Position);

        player.Seek(TimeSpan.FromSeconds(1.2));
        player.Resume();
        Assert.InRange(player.Position.TotalSeconds, 1.2, 1.3);
        var after = new float[(int)(0.2 * AudioFormat.SampleRate) * 2];
        player.MixInto(after);
        Assert.True(after.Max(MathF.Abs) < 1e-3f, "the kick at 1.0 s was not skipped");
    }

    [Fact]
    public void A_note_left_ringing_past_the_end_still_ends_the_song()
    {
        // A held organ note (program 19 on channel 0) whose note-off never comes.
        var midi = TestSounds.DrumMidi((0, 38));
        var player = new MidiPlayer(SoundFont.Value);
        Assert.True(player.Load(WithHeldNote(midi)), player.LoadError);
        int ended = 0;
        player.Ended += () => ended++;
        player.Play();
        var buffer = new float[4410 * 2];
        for (int i = 0; i < 40 && ended == 0; i++) player.MixInto(buffer);
        Assert.Equal(1, ended);
    }

    /// <summary>Adds a program change and a note-on without note-off on channel 0 at the start.</summary>
    static byte[] WithHeldNote(byte[] midi)
    {
        var list = midi.ToList();
        byte[] extra = [0x00, 0xC0, 19, 0x00, 0x90, 60, 100];
        int trackStart = 22; // after the header and the track's "MTrk" and length
        list.InsertRange(trackStart, extra);
        int length = (midi[18] << 24 | midi[19] << 16 | midi[20] << 8 | midi[21]) + extra.Length;
        list[18] = (byte)(length >> 24); list[19] = (byte)(length >> 16); list[20] = (byte)(length >> 8); list[21] = (byte)length;
        return list.ToArray();
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 })]
    public void A_bad_file_fails_to_load_with_a_reason_and_does_not_play(byte[] data)
    {
        var player = new MidiPlayer(SoundFont.Value);
        Assert.False(player.Load(data));
        Assert.Equal(MidiLoadStatus.Failed, player.LoadStatus);
        Assert.NotNull(player.LoadError);
        player.Play();
        Assert.False(player.IsPlaying);
    }
}
