using DrumPractice.App.Input;

namespace DrumPractice.App.Tests.Input;

public class BleMidiPacketTests
{
    static string Read(string hex)
    {
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));
        var found = new List<string>();
        foreach (var m in BleMidiPacket.Read(bytes)) found.Add($"{m.Status:X2} {m.Data1:X2} {m.Data2:X2} @{m.Timestamp}");
        return string.Join(" | ", found);
    }

    [Theory]
    [InlineData("80 80 99 26 64", "99 26 64 @0")]
    [InlineData("80 80 90 26 64", "90 26 64 @0")]
    [InlineData("82 85 89 26 40", "89 26 40 @261")]
    // two notes: with a new timestamp (running status), with a second status, with no timestamp at all
    [InlineData("80 81 99 26 64 82 24 50", "99 26 64 @1 | 99 24 50 @2")]
    [InlineData("80 81 99 26 64 83 89 26 00", "99 26 64 @1 | 89 26 00 @3")]
    [InlineData("80 81 99 26 64 24 50", "99 26 64 @1 | 99 24 50 @1")]
    // the low timestamp wraps: the high bits are carried
    [InlineData("80 FF 99 26 64 81 99 24 50", "99 26 64 @127 | 99 24 50 @129")]
    [InlineData("BF FF 99 26 64 80 99 24 50", "99 26 64 @8191 | 99 24 50 @0")]
    // running status never crosses packets: data first is nothing
    [InlineData("80 80 26 64", "")]
    [InlineData("80 26 64", "")]
    // program change, real time and sysex before a note
    [InlineData("80 80 C9 05 81 99 26 64", "C9 05 00 @0 | 99 26 64 @1")]
    [InlineData("80 80 99 26 64 81 F8 82 24 50", "99 26 64 @0 | 99 24 50 @2")]
    [InlineData("80 80 F0 7E 01 02 81 F7 82 99 26 64", "99 26 64 @2")]
    [InlineData("80 80 F2 10 20 81 99 26 64", "99 26 64 @1")]
    [InlineData("80 80 B9 07 7F 81 99 26 64", "B9 07 7F @0 | 99 26 64 @1")]
    // the rest of a sysex from the packet before, with a real-time byte inside
    [InlineData("80 01 02 03 80 F8 04 81 F7 82 99 26 64", "99 26 64 @2")]
    // truncated: the last message alone is lost
    [InlineData("80 80 99 26", "")]
    [InlineData("80 80 99 26 64 81 99 24", "99 26 64 @0")]
    [InlineData("80 80 99 26 64 81", "99 26 64 @0")]
    // bad header
    [InlineData("00 80 99 26 64", "")]
    [InlineData("7F 80 99 26 64", "")]
    // a data byte with its top bit set drops that message only
    // (and is read as the next message's timestamp)
    [InlineData("80 80 99 A6 99 24 50", "99 24 50 @38")]
    [InlineData("80 80 99 26 E4 99 24 50", "99 24 50 @100")]
    // 0 to 4 bytes
    [InlineData("", "")]
    [InlineData("80", "")]
    [InlineData("80 80", "")]
    [InlineData("80 80 99", "")]
    public void Reads_every_complete_message_in_order(string packet, string expected) =>
        Assert.Equal(expected, Read(packet));
}
