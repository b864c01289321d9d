using DrumPractice.Engine.Audio;

namespace DrumPractice.Engine.Tests.Audio;

static class TestSounds
{
    /// <summary>A format-0 drum file, 480 ticks per quarter at 120 bpm (a tick is 1/960 s), notes on channel index 9.</summary>
    public static byte[] DrumMidi(params (int tick, int note)[] hits)
    {
        var track = new List<byte>();
        void Delta(int ticks)
        {
            var stack = new Stack<byte>();
            stack.Push((byte)(ticks & 0x7F));
            while ((ticks >>= 7) > 0) stack.Push((byte)(0x80 | (ticks & 0x7F)));
            track.AddRange(stack);
        }
        Delta(0);
        track.AddRange([0xFF, 0x51, 0x03, 0x07, 0xA1, 0x20]); // 500000 us per quarter
        var events = new List<(int tick, byte[] data)>();
        foreach (var (tick, note) in hits)
        {
            events.Add((tick, [0x99, (byte)note, 110]));
            events.Add((tick + 60, [0x89, (byte)note, 0]));
        }
        int now = 0;
        foreach (var (tick, data) in events.OrderBy(e => e.tick))
        {
            Delta(tick - now);
            track.AddRange(data);
            now = tick;
        }
        Delta(480);
        track.AddRange([0xFF, 0x2F, 0x00]);

        var file = new List<byte>();
        file.AddRange("MThd"u8.ToArray());
        file.AddRange([0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0]);
        file.AddRange("MTrk"u8.ToArray());
        int n = track.Count;
        file.AddRange([(byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n]);
        file.AddRange(track);
        return file.ToArray();
    }

    /// <summary>A 16-bit PCM WAV file of a sine tone.</summary>
    public static byte[] Wav(int sampleRate, int channels, float seconds, float hz = 440)
    {
        int frames = (int)(sampleRate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = frames * channels * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(sampleRate); w.Write(sampleRate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < frames; i++)
        {
            short v = (short)(MathF.Sin(2 * MathF.PI * hz * i / sampleRate) * 16000);
            for (int c = 0; c < channels; c++) w.Write(v);
        }
        return ms.ToArray();
    }

    /// <summary>A clip whose left sample is its own frame number, for reading positions back.</summary>
    public static AudioClip Ramp(int frames)
    {
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++) samples[2 * i] = samples[2 * i + 1] = i;
        return new AudioClip("ramp", samples);
    }

    /// <summary>Times (s) where the sound's energy jumps well above what came just before.</summary>
    public static List<double> Onsets(float[] stereo, int sampleRate = AudioFormat.SampleRate)
    {
        int window = sampleRate / 200; // 5 ms
        int count = stereo.Length / 2 / window;
        var energy = new double[count];
        for (int w = 0; w < count; w++)
        {
            double sum = 0;
            for (int i = w * window; i < (w + 1) * window; i++) sum += stereo[2 * i] * stereo[2 * i] + stereo[2 * i + 1] * stereo[2 * i + 1];
            energy[w] = sum / window;
        }
        var onsets = new List<double>();
        for (int w = 6; w < count; w++)
        {
            double before = (energy[w - 6] + energy[w - 5] + energy[w - 4]) / 3;
            if (energy[w] > 1e-5 && energy[w] > 8 * before && (onsets.Count == 0 || w * window / (double)sampleRate - onsets[^1] > 0.1))
                onsets.Add(w * window / (double)sampleRate);
        }
        return onsets;
    }
}
