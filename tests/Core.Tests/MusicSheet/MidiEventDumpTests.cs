/*
 * Pins the readable names of event kinds and meta types, the hexadecimal text of byte arrays, and
 * the line-per-event dump that WriteinTxt writes. The dump tests build a one-track file, take its
 * event list and compare the written file with a literal text. The default output path depends on
 * the working folder, which is state of the whole process, so that case has its own class in the
 * non-parallel console collection.
 */
using System.Text;
using DrumPractice.MusicSheet;

namespace DrumPractice.Core.Tests.MusicSheet;

/// <summary>Names of event kinds and meta types, and the text dump of raw events.</summary>
public class MidiEventDumpTests
{
    /// <summary>
    /// Channel kinds cover sixteen status values, because the low four bits are the channel: 128 to
    /// 143 are NoteOff, and 200 is 192 + 8, a ProgramChange. From 240 up the value must match
    /// exactly, so 241 is unknown while 240 and 247 are both sysex.
    /// </summary>
    [Theory]
    [InlineData(128, "NoteOff")]
    [InlineData(143, "NoteOff")]
    [InlineData(144, "NoteOn")]
    [InlineData(160, "KeyPressure")]
    [InlineData(176, "ControlChange")]
    [InlineData(200, "ProgramChange")]
    [InlineData(208, "ChannelPressure")]
    [InlineData(239, "PitchBend")]
    [InlineData(240, "SysexEvent")]
    [InlineData(247, "SysexEvent")]
    [InlineData(255, "MetaEvent")]
    [InlineData(100, "Unknown")]
    [InlineData(241, "Unknown")]
    [InlineData(-1, "Unknown")]
    public void Event_kinds_have_names(int kind, string name)
    {
        Assert.Equal(name, MidiFile.EventName(kind));
    }

    [Theory]
    [InlineData(0, "MetaEventSequence")]
    [InlineData(1, "MetaEventText")]
    [InlineData(2, "MetaEventCopyright")]
    [InlineData(3, "MetaEventSequenceName")]
    [InlineData(4, "MetaEventInstrument")]
    [InlineData(5, "MetaEventLyric")]
    [InlineData(6, "MetaEventMarker")]
    [InlineData(47, "MetaEventEndOfTrack")]
    [InlineData(81, "MetaEventTempo")]
    [InlineData(84, "MetaEventSMPTEOffset")]
    [InlineData(88, "MetaEventTimeSignature")]
    [InlineData(89, "MetaEventKeySignature")]
    [InlineData(7, "Unknown")]
    [InlineData(8, "Unknown")]
    [InlineData(9, "Unknown")]
    [InlineData(127, "Unknown")]
    public void Meta_types_have_names_but_the_app_records_do_not(int type, string name)
    {
        Assert.Equal(name, MidiFile.MetaName(type));
    }

    /// <summary>
    /// Two upper-case digits and a comma stand for each byte, the last one included; null gives the
    /// same empty text as an empty array.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData(new byte[0], "")]
    [InlineData(new byte[] { 10, 255 }, "0A,FF,")]
    [InlineData(new byte[] { 0 }, "00,")]
    public void Bytes_as_hexadecimal_text(byte[]? bytes, string text)
    {
        Assert.Equal(text, MidiFile.byteToHexStr(bytes));
    }

    /// <summary>
    /// The second event uses running status, so its dump line shows HasEventflag=False but still
    /// the inherited EventFlag 144 and channel 9.
    /// </summary>
    private static List<MidiEvent> Events() => new SmfBuilder()
        .Track(t => t.NoteOn(0, 9, 36, 100).Running(96, 36, 0).Tempo(0, 500000).PitchBend(10, 2, 0x12, 0x34))
        .Read().Events![0];

    /// <summary>
    /// The separators after Velocity are full-width commas, which the comparison needs exactly.
    /// PitchBend 4660 is 0x12 * 256 + 0x34.
    /// </summary>
    private const string Dump =
        "0:Channel=9,note=36,DeltaTime=0,StartTime=0,HasEventflag=True,EventFlag=144,Velocity=100，Instrument=0，KeyPressure=0，ChanPressure=0，ControlNum=0，ControlValue=0，PitchBend=0，Numerator=0，Denominator=0，Tempo=0，Metaevent=0，Metalength=0\n" +
        "1:Channel=9,note=36,DeltaTime=96,StartTime=96,HasEventflag=False,EventFlag=144,Velocity=0，Instrument=0，KeyPressure=0，ChanPressure=0，ControlNum=0，ControlValue=0，PitchBend=0，Numerator=0，Denominator=0，Tempo=0，Metaevent=0，Metalength=0\n" +
        "2:Channel=0,note=0,DeltaTime=0,StartTime=96,HasEventflag=True,EventFlag=255,Velocity=0，Instrument=0，KeyPressure=0，ChanPressure=0，ControlNum=0，ControlValue=0，PitchBend=0，Numerator=0，Denominator=0，Tempo=500000，Metaevent=81，Metalength=3\n" +
        "3:Channel=2,note=0,DeltaTime=10,StartTime=106,HasEventflag=True,EventFlag=224,Velocity=0，Instrument=0，KeyPressure=0，ChanPressure=0，ControlNum=0，ControlValue=0，PitchBend=4660，Numerator=0，Denominator=0，Tempo=0，Metaevent=0，Metalength=0\n";

    [Fact]
    public void The_dump_writes_a_line_per_event_and_replaces_the_file()
    {
        // The old content is longer than the dump, so leftover x characters would show if the file
        // were overwritten without being cut.
        string path = SmfBuilder.WriteTemp(Encoding.UTF8.GetBytes(new string('x', 5000)));

        MidiFile.WriteinTxt(Events(), path);

        Assert.Equal(Dump, File.ReadAllText(path));
        File.Delete(path);
    }

    [Fact]
    public void A_dump_that_cannot_be_written_raises()
    {
        // The folder with the fresh GUID does not exist, so opening the file fails; ThrowsAny also
        // accepts subclasses such as DirectoryNotFoundException.
        string path = Path.Combine(Path.GetTempPath(), "drumpractice-tests", Guid.NewGuid().ToString("N"), "output.txt");

        Assert.ThrowsAny<IOException>(() => MidiFile.WriteinTxt(Events(), path));
    }
}

/// <summary>The dump's default file lies in the working folder, which these tests change while nothing else runs.</summary>
[Collection(ConsoleCollection.Name)]
public class MidiEventDumpFolderTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_path_the_dump_is_output_txt_in_the_working_folder(string? path)
    {
        string folder = Directory.CreateTempSubdirectory("drumpractice-dump").FullName;
        string before = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(folder);
        try
        {
            MidiFile.WriteinTxt([new MidiEvent { EventFlag = 192, Instrument = 5 }], path);
        }
        finally
        {
            // Restored even when the dump throws, and before the folder is deleted, since some
            // platforms refuse to delete a current folder.
            Directory.SetCurrentDirectory(before);
        }

        Assert.StartsWith("0:Channel=0,note=0,", File.ReadAllText(Path.Combine(folder, "output.txt")));
        Directory.Delete(folder, recursive: true);
    }
}
