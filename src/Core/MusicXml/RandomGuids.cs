using System.Security.Cryptography;

namespace DrumPractice.MusicXml;

/// <summary>
/// Random (version 4) GUIDs cut from a buffer of cryptographic random bytes: a long score has
/// tens of thousands of notes, and asking the system for each GUID alone costs a call apiece.
/// </summary>
internal static class RandomGuids
{
    private const int PerFill = 256;

    [ThreadStatic] private static byte[]? buffer;
    [ThreadStatic] private static int next;

    public static Guid Next()
    {
        if (buffer == null || next == PerFill)
        {
            buffer ??= new byte[16 * PerFill];
            RandomNumberGenerator.Fill(buffer);
            next = 0;
        }
        var bytes = buffer.AsSpan(16 * next++, 16);
        // The version and variant bits of a random GUID (RFC 9562).
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }
}
