/*
 * Validates a font collection held in memory and rebuilds one of its faces as a separate byte
 * array. ExtractFace takes the face count from FaceCount, then walks the face's table directory
 * twice: the first pass checks each table and adds up the output size, the second copies the
 * tables and rewrites their offsets. ReadOffset and Need do the bounds checks, and malformed input
 * ends in a FontException.
 */
using System.Buffers.Binary;

namespace DrumPractice.Engine.Text;

/// <summary>
/// Copies one face out of a TrueType collection (.ttc) into the bytes of a
/// stand-alone TrueType file. Raylib only loads single-face files, and the one
/// Debian font that covers Latin, Chinese and Hangul ships as a collection.
/// </summary>
public static class TrueTypeCollection
{
    const uint CollectionTag = 0x74746366; // "ttcf"
    const int TableRecordSize = 16;
    const int OffsetTableSize = 12;

    public static int FaceCount(ReadOnlySpan<byte> collection)
    {
        if (collection.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(collection) != CollectionTag)
            throw new FontException("not a TrueType collection (no 'ttcf' header)");
        return checked((int)BinaryPrimitives.ReadUInt32BigEndian(collection[8..]));
    }

    public static byte[] ExtractFace(ReadOnlySpan<byte> collection, int faceIndex)
    {
        int faces = FaceCount(collection);
        if (faceIndex < 0 || faceIndex >= faces)
            throw new FontException($"face {faceIndex} asked for, the collection has {faces}");
        // Face offsets are 4-byte entries after the 12-byte header, so face 2 is read at byte 20.
        int faceOffset = ReadOffset(collection, 12 + 4 * faceIndex, "face offset");
        Need(collection, faceOffset, OffsetTableSize, "face header");
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(collection[(faceOffset + 4)..]);
        Need(collection, faceOffset + OffsetTableSize, tableCount * TableRecordSize, "table directory");

        int headerSize = OffsetTableSize + tableCount * TableRecordSize;
        // Summed as a long so that many large, or shared, tables cannot wrap the total before the
        // checked cast.
        long total = headerSize;
        for (int i = 0; i < tableCount; i++)
        {
            int record = faceOffset + OffsetTableSize + i * TableRecordSize;
            int offset = ReadOffset(collection, record + 8, "table offset");
            int length = ReadOffset(collection, record + 12, "table length");
            Need(collection, offset, length, "table " + TagText(collection[record..(record + 4)]));
            total += Pad4(length);
        }

        var font = new byte[checked((int)total)];
        // Copies the directory whole, so tags, checksums and lengths stay as they were; only the
        // offsets are patched below.
        collection.Slice(faceOffset, headerSize).CopyTo(font);
        int write = headerSize;
        for (int i = 0; i < tableCount; i++)
        {
            int record = faceOffset + OffsetTableSize + i * TableRecordSize;
            // The first pass has already range-checked these values, so plain casts are enough.
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(collection[(record + 8)..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(collection[(record + 12)..]);
            collection.Slice(offset, length).CopyTo(font.AsSpan(write));
            // Offsets in the collection count from its start, so each must become the table's
            // position in the new array.
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(OffsetTableSize + i * TableRecordSize + 8), (uint)write);
            write += Pad4(length);
        }
        return font;
    }

    static int ReadOffset(ReadOnlySpan<byte> data, int at, string what)
    {
        Need(data, at, 4, what);
        uint value = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
        if (value > int.MaxValue) throw new FontException($"{what} {value} is out of range");
        return (int)value;
    }

    static void Need(ReadOnlySpan<byte> data, int at, int length, string what)
    {
        // Adding as long keeps a large offset plus length from wrapping negative and passing the
        // check.
        if (at < 0 || length < 0 || (long)at + length > data.Length)
            throw new FontException($"the collection is cut short: {what} needs bytes {at}..{(long)at + length}, the file has {data.Length}");
    }

    /// <summary>
    /// Rounds up to a multiple of four: 5 gives 8, 8 stays 8. The gap stays zero from the array's
    /// allocation.
    /// </summary>
    static int Pad4(int length) => (length + 3) & ~3;

    static string TagText(ReadOnlySpan<byte> tag) => System.Text.Encoding.ASCII.GetString(tag);
}

public sealed class FontException(string message) : Exception(message);
