/*
 * Pins the exact bytes that SmfBuilder writes for headers, events, variable-length numbers and app
 * records. Tests chain events in a Track callback, call ToBytes and compare with hex.
 */
namespace DrumPractice.Core.Tests.Support;

public class SmfBuilderTests
{
    [Fact]
    public void Writes_header_track_and_deltas_byte_by_byte()
    {
        byte[] bytes = new SmfBuilder(format: 0, division: 480)
            .Track(t => t.NoteOn(0, 9, 36, 100).Running(96, 36, 0).EndOfTrack())
            .ToBytes();

        // The track length 0B is 4 + 3 + 4 bytes; the running event omits its status byte.
        Assert.Equal(Convert.FromHexString(
            "4D546864" + "00000006" + "0000" + "0001" + "01E0" +
            "4D54726B" + "0000000B" + "00992464" + "602400" + "00FF2F00"), bytes);
    }

    [Fact]
    public void Hits_at_absolute_ticks_are_written_in_tick_order()
    {
        // Skipping 22 bytes drops the 14-byte file header and the 8-byte track header.
        byte[] body = new SmfBuilder()
            .Track(t => t.Hit(480, 38, length: 240).Hit(0, 36, length: 480).EndOfTrack())
            .ToBytes()[22..];

        // At tick 480 the first hit's note-off precedes the second's note-on, which therefore has
        // delta 0.
        Assert.Equal(Convert.FromHexString(
            "00992464" + "8360892400" + "00992664" + "8170892600" + "00FF2F00"), body);
    }

    /// <summary>
    /// Seven bits go in each byte, high group first: 128 gives 81 00.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7F")]
    [InlineData(128, "8100")]
    [InlineData(16383, "FF7F")]
    [InlineData(2097152, "81808000")]
    [InlineData(0x0FFFFFFF, "FFFFFF7F")]
    public void Varlen_encodes_like_a_midi_file(int value, string hex) =>
        Assert.Equal(Convert.FromHexString(hex), SmfBuilder.Varlen(value));

    [Fact]
    public void App_records_have_their_fixed_lengths()
    {
        byte[] body = new SmfBuilder()
            .Track(t => t
                .NoteTypeRecord(0, 38, 2, 3, 1, 4, 4, 1, 100, 240)
                .StickingRecord(0, 1, 38)
                .HandMark(0, right: true))
            .ToBytes()[22..];

        Assert.Equal(Convert.FromHexString(
            "00FF0709" + "26020301040401" + "64F0" +
            "00FF0802" + "0126" +
            "00F00B" + "43104C0000000000" + "0100F7"), body);
    }
}
