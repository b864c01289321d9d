/*
 * Paints a song's cover into a flat array of three bytes a pixel, row by row, and packs it as a
 * PNG. Paint lays down a vertical gradient, then Dot overwrites it with one disc per hit, so the
 * gradient must come first. EncodePng compresses the finished pixels and WriteChunk frames each
 * piece with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace DrumPractice.SongServer.Seed;

/// <summary>
/// A song's cover: a 300 x 300 picture in colours chosen by the seed, with the song's hits as
/// dots (time across, drum down), written as PNG by a small encoder of its own.
/// </summary>
public static class CoverPainter
{
    public const int Size = 300;

    /// <summary>
    /// A note's position here is its row, the first at the top. A note not listed goes to index 7
    /// of the 15, the middle row.
    /// </summary>
    static readonly int[] Lanes = [49, 57, 51, 46, 42, 44, 50, 48, 47, 45, 43, 41, 38, 37, 36];

    /// <summary>
    /// Takes exactly one number from random. DemoLibrary.Make goes on drawing from the same
    /// generator, so another draw here would change the values that follow, such as a song's used
    /// count.
    /// </summary>
    public static byte[] Paint(DemoSong song, Random random)
    {
        var pixels = new byte[Size * Size * 3];
        double hue = random.NextDouble();
        var (r0, g0, b0) = Hsv(hue, 0.55, 0.35);
        // The remainder wraps the hue round the colour wheel: 0.95 + 0.12 gives 0.07.
        var (r1, g1, b1) = Hsv((hue + 0.12) % 1, 0.65, 0.75);
        for (int y = 0; y < Size; y++)
        {
            double t = y / (double)(Size - 1);
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size + x) * 3;
                pixels[i] = (byte)(r0 + (r1 - r0) * t);
                pixels[i + 1] = (byte)(g0 + (g1 - g0) * t);
                pixels[i + 2] = (byte)(b0 + (b1 - b0) * t);
            }
        }

        var (dr, dg, db) = Hsv((hue + 0.5) % 1, 0.25, 1.0);
        int songTicks = song.BarHits.Count * song.BarTicks;
        const int margin = 20;
        foreach (var (tick, hit) in song.SongHits())
        {
            int lane = Array.IndexOf(Lanes, hit.Note);
            if (lane < 0) lane = Lanes.Length / 2;
            // Maps the song's length onto 20 to 280: the start lands at 20, the middle at 150. The
            // product is taken as long because tick * 260 leaves the int range above about 8.2
            // million ticks.
            int cx = margin + (int)((long)tick * (Size - 2 * margin) / songTicks);
            // Dividing by one less than the row count puts the last row exactly on the lower
            // margin: row 0 is at 20, row 1 at 38, row 14 at 280.
            int cy = margin + lane * (Size - 2 * margin) / (Lanes.Length - 1);
            // Harder hits make bigger dots: velocity 30 gives radius 1, 100 gives 3.
            int radius = 1 + hit.Velocity / 40;
            Dot(pixels, cx, cy, radius, dr, dg, db);
        }
        return EncodePng(pixels, Size, Size);
    }

    /// <summary>
    /// Walks the square around the centre, skipping pixels outside the circle or the picture, so a
    /// dot over the edge is cut off and does not wrap into the next row.
    /// </summary>
    static void Dot(byte[] pixels, int cx, int cy, int radius, int r, int g, int b)
    {
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                if (x < 0 || y < 0 || x >= Size || y >= Size || (x - cx) * (x - cx) + (y - cy) * (y - cy) > radius * radius) continue;
                int i = (y * Size + x) * 3;
                pixels[i] = (byte)r;
                pixels[i + 1] = (byte)g;
                pixels[i + 2] = (byte)b;
            }
    }

    /// <summary>
    /// Takes h from 0 up to 1 and s and v from 0 to 1; the whole part of h * 6 picks the sector.
    /// For (0.5, 0.25, 1.0), c and x are 0.25 and m is 0.75, giving (191, 255, 255).
    /// </summary>
    static (int, int, int) Hsv(double h, double s, double v)
    {
        double c = v * s, hp = h * 6, x = c * (1 - Math.Abs(hp % 2 - 1)), m = v - c;
        var (r, g, b) = (int)hp switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((int)((r + m) * 255), (int)((g + m) * 255), (int)((b + m) * 255));
    }

    /// <summary>An 8-bit RGB PNG: signature, header, one zlib-compressed data chunk, end.</summary>
    public static byte[] EncodePng(byte[] rgb, int width, int height)
    {
        var raw = new byte[height * (width * 3 + 1)];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgb, y * width * 3, raw, y * (width * 3 + 1) + 1, width * 3); // filter byte 0: none

        using var compressed = new MemoryStream();
        // The stream writes its last block and checksum on disposal, so this using must end before
        // compressed is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: deflate, the standard filter method, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    /// <summary>The CRC-32 of PNG chunks (the polynomial of ISO 3309), table-driven.</summary>
    internal static class Crc32
    {
        /// <summary>
        /// Entry n is byte n after eight shift steps, lowest bit first; entry 128 comes out as
        /// 0xEDB88320 itself.
        /// </summary>
        static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
        {
            uint c = (uint)n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();

        /// <summary>
        /// Carries the running value, so calls can be chained over several pieces; the caller
        /// supplies the starting ones and the final inversion.
        /// </summary>
        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
