using System.Text;

namespace DrumPractice.TestSupport;

/// <summary>Small real media files for tests that go through the real decoders.</summary>
public static class TinyMedia
{
    /// <summary>A 2 x 1 PNG: a red pixel, then a blue one.</summary>
    public static byte[] RedBluePng() =>
        Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQv8BD/kD/YURmXYAAAAASUVORK5CYII=");

    /// <summary>A mono 16-bit PCM WAV at 44100 Hz of <paramref name="frames"/> frames of a square wave.</summary>
    public static byte[] SquareWav(int frames)
    {
        using var memory = new MemoryStream();
        using var w = new BinaryWriter(memory, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(44100);
        w.Write(44100 * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(i / 10 % 2 == 0 ? 8000 : -8000));
        w.Flush();
        return memory.ToArray();
    }
}
