/*
 * Feeds short hex byte strings to the reader and checks both the value returned and the offset
 * left behind, since parsing depends on the two staying in step. The last test goes through a
 * temporary file instead of an array and compares the whole content.
 */
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.MusicSheet;

public class MidiFileReaderTests
{
    /// <summary>
    /// Seven bits count per byte, high part first: C0 00 gives 0x40 &lt;&lt; 7 = 8192. In the last
    /// row the 05 stays unread.
    /// </summary>
    [Theory]
    [InlineData("00", 0, 1)]
    [InlineData("7F", 127, 1)]
    [InlineData("8100", 128, 2)]
    [InlineData("C000", 8192, 2)]
    [InlineData("FF7F", 16383, 2)]
    [InlineData("818000", 16384, 3)]
    [InlineData("FFFF7F", 2097151, 3)]
    [InlineData("81808000", 2097152, 4)]
    [InlineData("FFFFFF7F", 268435455, 4)]
    // The fourth byte ends the number whatever its top bit.
    [InlineData("8180808005", 2097152, 4)]
    public void Variable_length_numbers_read_at_most_four_bytes(string hex, int value, int length)
    {
        var reader = new MidiFileReader(Convert.FromHexString(hex));

        Assert.Equal(value, reader.ReadVarlen());
        Assert.Equal(length, reader.GetOffset());
    }

    [Fact]
    public void Numbers_are_big_endian()
    {
        var reader = new MidiFileReader(Convert.FromHexString("4D546864" + "FFFFFFFE" + "01E0" + "AB"));

        Assert.Equal("MThd", reader.ReadAscii(4));
        Assert.Equal(-2, reader.ReadInt());
        Assert.Equal(480, reader.ReadShort());
        // Peek leaves the offset alone, so it stays at 4 + 4 + 2 = 10 and ReadByte then returns
        // the same AB.
        Assert.Equal(0xAB, reader.Peek());
        Assert.Equal(10, reader.GetOffset());
        Assert.Equal(0xAB, reader.ReadByte());
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(0, 6)]
    public void Reading_past_the_data_is_truncation_at_the_read_position(int skip, int read)
    {
        var reader = new MidiFileReader(new byte[4]);
        reader.Skip(skip);

        // After skipping 2 of 4 bytes a read of 3 fails whole: the offset stays at 2, which is
        // also the number in the message.
        var error = Assert.Throws<MidiFileException>(() => reader.ReadBytes(read));
        Assert.Equal("File is truncated at offset " + skip, error.Message);
        Assert.Equal(skip, reader.GetOffset());
    }

    [Fact]
    public void A_file_is_read_whole_into_memory()
    {
        byte[] bytes = new SmfBuilder().Track(t => t.Hit(0, 38)).ToBytes();
        string path = SmfBuilder.WriteTemp(bytes);

        Assert.Equal(bytes, new MidiFileReader(path).GetData());
        File.Delete(path);
    }
}
