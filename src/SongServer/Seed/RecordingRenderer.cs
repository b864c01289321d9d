/*
 * Turns a groove into two audio tracks by way of timed cues. Backing composes chords and bass and
 * Drums converts the hits, both in ticks from the start of the song. Play sorts the cues, feeds
 * them to a synthesiser and renders the audio between them, and Wav encodes the samples. Render
 * composes the backing once and uses it for both tracks, so they match note for note. Each Play
 * call creates its own synthesiser, so only the sound font is shared between runs.
 */
using System.Buffers.Binary;
using MeltySynth;

namespace DrumPractice.SongServer.Seed;

/// <summary>
/// The recordings of a demo song, played through the General MIDI sound bank: the
/// demonstration is the drums with a backing of bass and chords, the accompaniment the backing
/// alone. 16-bit mono WAV at 22,050 Hz.
/// </summary>
public sealed class RecordingRenderer(SoundFont soundFont)
{
    public const int SampleRate = 22_050;
    public const string DefaultSoundFontPath = "/usr/share/sounds/sf2/TimGM6mb.sf2";

    /// <summary>
    /// Channels count from 0 here, so 9 is General MIDI's percussion channel 10, where the key
    /// picks the drum; that is why Play sends it no program.
    /// </summary>
    const int ChordChannel = 0, BassChannel = 1, DrumChannel = 9;
    const int ChordProgram = 4, BassProgram = 33; // electric piano, fingered bass
    const double TailSeconds = 2;

    /// <summary>The sound bank, or null when its Debian package (timgm6mb-soundfont) is missing.</summary>
    public static RecordingRenderer? TryLoad(string path = DefaultSoundFontPath) =>
        File.Exists(path) ? new RecordingRenderer(new SoundFont(path)) : null;

    /// <summary>
    /// A velocity of 0 marks a note's end. Order is 0 for ends and 1 for starts, so at one tick a
    /// key is released before it is struck again.
    /// </summary>
    readonly record struct Cue(int Tick, int Order, int Channel, int Key, int Velocity);

    /// <summary>Chord degrees of a bar by progression: steps above the key's root.</summary>
    static readonly int[][] Progressions =
    [
        [0, 7, 9, 5],   // I V vi IV
        [0, 5, 7, 5],   // I IV V IV
        [9, 5, 0, 7],   // vi IV I V
        [0, 10, 8, 10], // i VII VI VII
    ];

    /// <summary>The backing's notes, chosen by the song's own random: key, progression, bass on the kicks.</summary>
    static List<Cue> Backing(DemoSong song, Random random)
    {
        int root = 40 + random.Next(8); // E2 to B2
        var progression = Progressions[random.Next(Progressions.Length)];
        // A second step of 10 is what marks a progression as minor, so a new entry in the table
        // must keep to that.
        bool minor = progression[1] == 10;
        var cues = new List<Cue>();
        // Whole beats only: in 3/4 this is 480 ticks, so the first chord lasts one beat and the
        // second two.
        int half = song.Numerator / 2 * DemoSong.Division;
        for (int bar = 0; bar < song.BarHits.Count; bar++)
        {
            int start = bar * song.BarTicks;
            int degree = progression[bar % progression.Length];
            int chordRoot = root + 12 + degree;
            bool minorChord = minor ? degree is 0 : degree is 9;
            // A triad two octaves above the bass note: root 40 with degree 0 gives 64, 68, 71, or
            // 64, 67, 71 when minor.
            int[] chord = [chordRoot + 12, chordRoot + 12 + (minorChord ? 3 : 4), chordRoot + 19];
            foreach (int at in new[] { start, start + half })
            {
                int end = at == start ? start + half : start + song.BarTicks;
                foreach (int key in chord)
                {
                    cues.Add(new Cue(at, 1, ChordChannel, key, 70));
                    cues.Add(new Cue(end - 10, 0, ChordChannel, key, 0));
                }
            }
            var kicks = song.BarHits[bar].Where(h => h.Note == 36).Select(h => h.Tick).Distinct().Order().ToList();
            // A bar without a kick still gets a bass note on its first beat.
            if (kicks.Count == 0) kicks.Add(0);
            for (int i = 0; i < kicks.Count; i++)
            {
                int next = i + 1 < kicks.Count ? kicks[i + 1] : song.BarTicks;
                // Bass notes last to the next kick or bar end, at most two beats: in 4/4, kicks at
                // 0 and 1440 give lengths 960 and 480, each released 10 ticks early.
                int length = Math.Min(next - kicks[i], 2 * DemoSong.Division);
                cues.Add(new Cue(start + kicks[i], 1, BassChannel, root + degree, 95));
                cues.Add(new Cue(start + kicks[i] + length - 10, 0, BassChannel, root + degree, 0));
            }
        }
        return cues;
    }

    static IEnumerable<Cue> Drums(DemoSong song) =>
        song.SongHits().SelectMany(x => new[]
        {
            new Cue(x.Tick, 1, DrumChannel, x.Hit.Note, x.Hit.Velocity),
            new Cue(x.Tick + SongFileFormat.HitTicks, 0, DrumChannel, x.Hit.Note, 0),
        });

    /// <summary>The demonstration and the accompaniment as WAV files.</summary>
    public (byte[] Demonstration, byte[] Accompaniment) Render(DemoSong song, Random random)
    {
        var backing = Backing(song, random);
        return (Wav(Play(song, backing.Concat(Drums(song)))), Wav(Play(song, backing)));
    }

    float[] Play(DemoSong song, IEnumerable<Cue> cues)
    {
        var synth = new Synthesizer(soundFont, new SynthesizerSettings(SampleRate) { EnableReverbAndChorus = false });
        synth.ProcessMidiMessage(ChordChannel, 0xC0, ChordProgram, 0);
        synth.ProcessMidiMessage(BassChannel, 0xC0, BassProgram, 0);
        // At a tempo of 500,000 this is 22.96875 samples per tick.
        double samplesPerTick = song.Tempo / 1_000_000.0 / DemoSong.Division * SampleRate;
        int total = (int)(song.BarHits.Count * song.BarTicks * samplesPerTick + TailSeconds * SampleRate);
        var left = new float[total];
        var right = new float[total];
        int rendered = 0;
        foreach (var cue in cues.OrderBy(c => c.Tick).ThenBy(c => c.Order).ThenBy(c => c.Channel).ThenBy(c => c.Key))
        {
            // Computed from the absolute tick, so rounding does not add up over the song; the cap
            // keeps late cues inside the buffers.
            int at = Math.Min(total, (int)(cue.Tick * samplesPerTick));
            // Cues on the same sample are applied with no rendering between them, so a chord's
            // notes start together.
            if (at > rendered)
            {
                synth.Render(left.AsSpan(rendered, at - rendered), right.AsSpan(rendered, at - rendered));
                rendered = at;
            }
            if (cue.Velocity > 0) synth.NoteOn(cue.Channel, cue.Key, cue.Velocity);
            else synth.NoteOff(cue.Channel, cue.Key);
        }
        // Lets the last notes ring out through the tail.
        if (rendered < total) synth.Render(left.AsSpan(rendered), right.AsSpan(rendered));

        var mono = new float[total];
        float peak = 0;
        for (int i = 0; i < total; i++)
        {
            mono[i] = (left[i] + right[i]) * 0.5f;
            peak = Math.Max(peak, Math.Abs(mono[i]));
        }
        // Scales the loudest sample to 0.8; a silent track is left alone, as its peak would divide
        // by zero.
        if (peak > 0)
        {
            float gain = 0.8f / peak;
            for (int i = 0; i < total; i++) mono[i] *= gain;
        }
        return mono;
    }

    /// <summary>A RIFF WAVE file of 16-bit mono samples.</summary>
    public static byte[] Wav(float[] samples)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
        {
            // Without the clamp, a sample beyond full scale would wrap round in the cast to short.
            int v = (int)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)v);
        }
        return bytes;
    }
}
