using System.Text;

#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>
/// Big-endian reads over a whole MIDI file held in memory. Every read checks
/// the data first, so a short file raises "File is truncated" at the read's
/// position instead of reading past the end.
/// </summary>
public class MidiFileReader
{
    /// <summary>Song files are a few hundred kilobytes; anything far larger is not one of ours.</summary>
    public const int MaxFileLength = 16 * 1024 * 1024;

    private readonly byte[] data;
    private int parse_offset;
    // Reads stop here: the declared end of the chunk being read, else the end of the data.
    private int limit;

    public MidiFileReader(string filename)
    {
        var info = new FileInfo(filename);
        if (!info.Exists)
            throw new MidiFileException("File " + filename + " does not exist", 0);
        if (info.Length == 0)
            throw new MidiFileException("File " + filename + " is empty (0 bytes)", 0);
        if (info.Length > MaxFileLength)
            throw new MidiFileException("File is too large", 0);

        // The whole file goes straight into its array: a stream buffer would only be an extra copy.
        using var stream = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        data = new byte[(int)info.Length];
        int offset = 0;
        while (offset < data.Length)
        {
            int read = stream.Read(data, offset, data.Length - offset);
            if (read == 0)
                break;
            offset += read;
        }
        if (offset < data.Length)
            Array.Resize(ref data, offset);
        parse_offset = 0;
        limit = data.Length;
    }

    public MidiFileReader(byte[] bytes)
    {
        if (bytes.Length > MaxFileLength)
            throw new MidiFileException("File is too large", 0);
        data = bytes;
        parse_offset = 0;
        limit = data.Length;
    }

    public void checkRead(int amount)
    {
        if (amount < 0 || (long)parse_offset + amount > limit)
            throw new MidiFileException("File is truncated", parse_offset);
    }

    public byte Peek()
    {
        checkRead(1);
        return data[parse_offset];
    }

    public byte ReadByte()
    {
        checkRead(1);
        return data[parse_offset++];
    }

    public byte[] ReadBytes(int amount)
    {
        checkRead(amount);
        byte[] result = data.AsSpan(parse_offset, amount).ToArray();
        parse_offset += amount;
        return result;
    }

    public ushort ReadShort()
    {
        checkRead(2);
        ushort x = (ushort)((data[parse_offset] << 8) | data[parse_offset + 1]);
        parse_offset += 2;
        return x;
    }

    public int ReadInt()
    {
        checkRead(4);
        int x = (data[parse_offset] << 24) | (data[parse_offset + 1] << 16) | (data[parse_offset + 2] << 8) | data[parse_offset + 3];
        parse_offset += 4;
        return x;
    }

    public string ReadAscii(int len)
    {
        checkRead(len);
        string s = Encoding.ASCII.GetString(data, parse_offset, len);
        parse_offset += len;
        return s;
    }

    /// <summary>A variable-length number of at most four bytes (28 bits); the fourth byte ends it whatever its top bit.</summary>
    public int ReadVarlen()
    {
        int result = 0;
        for (int i = 0; i < 4; i++)
        {
            byte b = ReadByte();
            result = (result << 7) | (b & 0x7F);
            if ((b & 0x80) == 0)
                break;
        }
        return result;
    }

    public void Skip(int amount)
    {
        checkRead(amount);
        parse_offset += amount;
    }

    public int GetOffset() => parse_offset;

    /// <summary>Bytes left before the current read limit.</summary>
    internal int Remaining => limit - parse_offset;

    /// <summary>True when reads stop at the end of the data itself, not at an earlier chunk end.</summary>
    internal bool LimitIsDataEnd => limit == data.Length;

    /// <summary>Confines reads to the data before <paramref name="end"/> (clamped to the data), e.g. one chunk.</summary>
    internal void LimitTo(long end) => limit = (int)Math.Clamp(end, parse_offset, data.Length);

    internal void RemoveLimit() => limit = data.Length;

    /// <summary>Moves to <paramref name="offset"/>, or to the end of the data when it lies beyond.</summary>
    internal void MoveTo(long offset) => parse_offset = (int)Math.Clamp(offset, 0, data.Length);

    public byte[] GetData() => data;
}
