/*
 * Runs the same bytes through the app's MIDI reader and the copy, and requires the same outcome
 * whether they read or fail. Most tests pass through AssertSameReading, which writes the bytes to
 * a temporary file, lets each reader open it, compares the errors and then the results, through
 * ObjectGraph or by a lighter check. The bytes come from builders looked up by name, or from
 * shared files, whole and cut short. Reflection tests compare the shape of the types and keep the
 * statics apart, and a second class covers the copy's Main2, whose silence is checked by swapping
 * Console.Out.
 */
using System.Reflection;
using System.Text;
using DrumPractice.Core.Tests.MusicSheet;
using Copy = DrumPractice.MidiFrameWork;
using Live = DrumPractice.MusicSheet;

namespace DrumPractice.Core.Tests.MidiFrameWork;

/// <summary>The MidiFrameWork build of the reader reads every file exactly as the app's reader does, as types of its own.</summary>
public class SecondReaderTests
{
    /// <summary>
    /// The values are functions, so bytes are built only when a test asks for them, and the keys
    /// serve as test case names. The indexer form lets a repeated key silently replace the earlier
    /// entry, so names must differ. The last fixture has a division of 481, which does not halve
    /// evenly (240 in whole numbers), and a hit of length 0.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Fixtures = new()
    {
        ["authored song with records, hand marks and sticking"] = () => File.ReadAllBytes(AuthoredPath()),
        ["every event kind, running status"] = EveryKind,
        ["one track over two channels, with lyrics"] = () => new SmfBuilder(format: 0)
            .Track(t => t.TrackName(0, "Split").Program(0, 0, 33).Lyric(0, "la").Hit(0, 40, channel: 0)
                .Hit(0, 36).Hit(480, 38).Hit(960, 41, channel: 0).EndOfTrack())
            .ToBytes(),
        ["two drum tracks and a metre change"] = () => new SmfBuilder()
            .Track(t => t.Tempo(0, 600000).TimeSignature(0, 4, 4).At(7680).TimeSignature(0, 3, 4).Tempo(0, 400000))
            .Track(t => t.Hit(0, 36).Hit(7680, 38).Hit(9120, 42))
            .Track(t => t.HandMark(0, right: false).Hit(240, 44).Hit(8000, 49))
            .ToBytes(),
        ["no time signature, 6/8 elsewhere"] = () => new SmfBuilder(division: 481)
            .Track(t => t.Hit(0, 36).Hit(100, 38).Hit(100, 38, length: 0))
            .ToBytes(),
    };

    /// <summary>
    /// Every entry must make both readers raise, with the same message; a file that is odd but
    /// readable belongs in Fixtures. The tempo entry, for instance, has four data bytes where a
    /// standard MIDI tempo event has three.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Damaged = new()
    {
        ["cut inside an event"] = () => EveryKind()[..^5],
        ["unknown status"] = () => new SmfBuilder().Track(t => t.Hit(0, 36).Event(10, 0xF4)).ToBytes(),
        ["data byte with no status yet"] = () => new SmfBuilder().Track(t => t.Running(0, 36, 100)).ToBytes(),
        ["tempo of four bytes"] = () => new SmfBuilder().Track(t => t.Meta(0, 0x51, 0, 7, 0xA1, 0x20)).ToBytes(),
        ["second chunk not a track"] = () => new SmfBuilder().AnnouncedTracks(2).Track(t => t.Hit(0, 36))
            .Chunk("\u0001xyz", [1, 2, 3]).ToBytes(),
        ["bad header"] = () => new SmfBuilder().HeaderId("MThx").Track(t => t.Hit(0, 36)).ToBytes(),
        ["three bytes"] = () => [0x4D, 0x54, 0x68],
        ["empty"] = () => [],
    };

    /// <summary>
    /// Only the names travel as theory data, and the test looks up the builder by name. A new
    /// dictionary entry therefore becomes a test case with no other change.
    /// </summary>
    public static TheoryData<string> FixtureNames => new(Fixtures.Keys);
    public static TheoryData<string> DamagedNames => new(Damaged.Keys);
    public static TheoryData<string> SharedFiles => TestData.Files("midi", "*.mid");

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void Both_readers_make_the_same_file_of_a_fixture(string fixture)
    {
        AssertSameReading(Fixtures[fixture]());
    }

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void Both_writers_write_the_same_bytes_and_dumps(string fixture)
    {
        byte[] bytes = Fixtures[fixture]();
        // This constructor takes the bytes directly, so no temporary file is needed; the fixture
        // name stands in for the path.
        var live = new Live.MidiFile(bytes, fixture);
        var copy = new Copy.MidiFile(bytes, fixture);
        var liveBytes = new MemoryStream();
        var copyBytes = new MemoryStream();

        // Each writer gets the events and quarter length of its own reader. The two outputs are
        // compared with each other, not with the fixture, so a writer need not reproduce the input
        // byte for byte.
        Assert.True(Live.MidiFile.WriteEvents(liveBytes, live.Events!, 1, live.Quarternote));
        Assert.True(Copy.MidiFile.WriteEvents(copyBytes, copy.Events!, 1, copy.Quarternote));

        Assert.Equal(liveBytes.ToArray(), copyBytes.ToArray());
        // Events of all tracks are flattened into one sequence, each as its name followed by its
        // data in hex, so a mismatch shows which event differs.
        Assert.Equal(live.Events!.SelectMany(e => e).Select(e => Live.MidiFile.EventName(e.EventFlag) + Live.MidiFile.byteToHexStr(e.Value)),
            copy.Events!.SelectMany(e => e).Select(e => Copy.MidiFile.EventName(e.EventFlag) + Copy.MidiFile.byteToHexStr(e.Value)));
    }

    [Theory]
    [MemberData(nameof(DamagedNames))]
    public void Both_readers_fail_alike_on_a_damaged_file(string fixture)
    {
        (object? live, Exception? liveError) = AssertSameReading(Damaged[fixture]());

        // AssertSameReading is also content when both readers succeed, so these two asserts are
        // what demands a failure.
        Assert.Null(live);
        Assert.NotNull(liveError);
    }

    [TestDataTheory]
    [MemberData(nameof(SharedFiles))]
    public void Both_readers_make_the_same_of_a_shared_file_whole_and_cut(string file)
    {
        byte[] bytes = File.ReadAllBytes(TestData.PathOf("midi", file));

        // The whole file gets the full field-by-field walk; the cuts below get only the light
        // check, which keeps the time down for long songs.
        AssertSameReading(bytes);
        // Cut at a few places: some cuts fall between events and read, others raise.
        foreach (int parts in new[] { 2, 3, 5 })
            AssertSameReading(Truncated(bytes, parts), everyField: false);
    }

    [Fact]
    public void A_missing_file_is_reported_alike()
    {
        // The new GUID makes sure no such file exists. Both readers get the same path, so messages
        // that quote it can still be equal.
        string path = Path.Combine(Path.GetTempPath(), "drumpractice-tests", Guid.NewGuid().ToString("N") + ".mid");

        var live = Assert.Throws<Live.MidiFileException>(() => new Live.MidiFile(path));
        var copy = Assert.Throws<Copy.MidiFileException>(() => new Copy.MidiFile(path));
        Assert.Equal(live.Message, copy.Message);
    }

    [Fact]
    public void Every_type_of_the_reader_has_a_distinct_twin_with_the_same_fields()
    {
        // The search goes from the app's types to the copy's, not back, because the copy's
        // namespace also holds the twins of the analyser's types.
        Type[] liveTypes = typeof(Live.MidiFile).Assembly.GetTypes()
            .Where(t => t.Namespace == "DrumPractice.MusicSheet" && !IsCompilerMade(t)).ToArray();
        Assembly copyAssembly = typeof(Copy.MidiFile).Assembly;
        // Guards against an empty array, with which the loop below would pass without comparing a
        // single type.
        Assert.Contains(liveTypes, t => t.Name == nameof(Live.MidiFileReader));

        foreach (Type live in liveTypes)
        {
            Type? copy = copyAssembly.GetType(ObjectGraph.TwinName(live));
            Assert.True(copy != null, $"{live.Name} has no twin");
            Assert.False(live.IsAssignableFrom(copy) || copy!.IsAssignableFrom(live), live.Name);
            Assert.Equal(Shape(live), Shape(copy));
        }
        // Two separate objects with equal contents: a change made to one reader's table must not
        // show up in the other.
        Assert.False(ReferenceEquals(Live.MidiFile.Instruments, Copy.MidiFile.Instruments));
        Assert.Equal(Live.MidiFile.Instruments, Copy.MidiFile.Instruments);
    }

    [Fact]
    public void Each_reader_keeps_its_own_statics()
    {
        // Covers every static field of both assemblies, not just those of MidiFile. Intersect
        // compares the fields themselves, so equal names on the two sides do not count as shared.
        Assert.All(StaticFields(typeof(Copy.MidiFile).Assembly),
            f => Assert.Equal(typeof(Copy.MidiFile).Assembly, f.DeclaringType!.Assembly));
        Assert.Empty(StaticFields(typeof(Live.MidiFile).Assembly)
            .Intersect(StaticFields(typeof(Copy.MidiFile).Assembly)));
    }

    /// <summary>
    /// The same failure, or the same file in every field; without <paramref name="everyField"/>
    /// only the same text and event counts, for the many cut files.
    /// </summary>
    private static (object? File, Exception? Error) AssertSameReading(byte[] bytes, bool everyField = true)
    {
        string path = SmfBuilder.WriteTemp(bytes);
        try
        {
            (Live.MidiFile? live, Exception? liveError) = Read(() => new Live.MidiFile(path));
            (Copy.MidiFile? copy, Exception? copyError) = Read(() => new Copy.MidiFile(path));

            // Errors are compared first; when both readers succeed, both sides are null and agree.
            // The exception types come from different assemblies and can only match by short name.
            Assert.Equal(liveError?.Message, copyError?.Message);
            Assert.Equal(liveError?.GetType().Name, copyError?.GetType().Name);
            if (everyField)
            {
                // The raw event objects are made on first use: make them on both sides before comparing.
                ObjectGraph.AssertTwins(live?.Events, copy?.Events);
                ObjectGraph.AssertTwins(live, copy);
            }
            else
            {
                // Cuts that made both readers fail leave null on both sides, which also counts as
                // equal.
                Assert.Equal(live?.ToString(), copy?.ToString());
                Assert.Equal(live?.Events?.Select(e => e.Count), copy?.Events?.Select(e => e.Count));
            }
            // The app's result alone is enough for the caller, since the copy's has just been
            // found to match it.
            return (live, liveError);
        }
        finally
        {
            // Runs after a failed assert too, so no temporary file is left behind.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Turns an exception into a value so that the failures of two readers can be compared. Exactly
    /// one half of the result is filled: the file on success, the exception on failure.
    /// </summary>
    private static (T? File, Exception? Error) Read<T>(Func<T> read) where T : class
    {
        try
        {
            // The read has to run inside the try, which is why callers pass a function and not a
            // finished file. Assertion failures are let through by the filter below and still fail
            // the test.
            return (read(), null);
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            return (null, e);
        }
    }

    /// <summary>
    /// The first track holds the song-wide events, the second the channel events. Running(96, 36,
    /// 0) sends data bytes without a status byte, so it relies on the NoteOn just before it; an
    /// event put between them would change its meaning. By the MIDI standard, a note-on with
    /// velocity 0 ends the note.
    /// </summary>
    private static byte[] EveryKind() => new SmfBuilder()
        .Track(t => t.TrackName(0, "Kinds").Tempo(0, 500000).TimeSignature(0, 6, 8).Meta(0, 0x59, 0, 0)
            .Sysex(0, 1, 2, 3).SysexEscape(5, 0xF7).OtherInfo(0, Encoding.UTF8.GetBytes("info")))
        .Track(t => t.NoteOn(0, 9, 36, 100).Running(96, 36, 0).KeyPressure(0, 9, 38, 20).Control(0, 9, 7, 100)
            .Program(0, 9, 5).ChannelPressure(0, 9, 64).PitchBend(0, 9, 0x12, 0x34).HandMark(0, right: true)
            .NoteTypeRecord(0, 38, 3, 1, 1, 6, 8, 1, 90, 120).StickingRecord(0, 1, 38).NoteOn(0, 9, 38, 90)
            .Lyric(0, "ta").NoteOff(240, 9, 38).EndOfTrack())
        .ToBytes();

    private static string AuthoredPath() => new AuthoredSong()
        .Note(0, 42, DrumPractice.AnasysSheet.NoteType.EightNote, sticking: 1).HandMark(240, right: true)
        .Note(240, 38, DrumPractice.AnasysSheet.NoteType.EightNote).Sticking(480, 2, 38).Hit(480, 36)
        .Write();

    /// <summary>
    /// Keeps all but the last of the given number of parts, rounded down: from 100 bytes, 2 parts
    /// leave 50, 3 leave 66 and 5 leave 80.
    /// </summary>
    private static byte[] Truncated(byte[] bytes, int parts) => bytes[..(bytes.Length * (parts - 1) / parts)];

    private static bool IsCompilerMade(Type type) =>
        type.Name.Contains('<') || type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute));

    /// <summary>
    /// Describes a type as text that can be equal across the two assemblies. Types appear by short
    /// name, because full names would differ in the namespace, and members are sorted so that
    /// declaration order does not matter. Return types are not in the text, and a generic type
    /// shows without its arguments: a List of events is just List`1.
    /// </summary>
    private static string Shape(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                 BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        IEnumerable<string> members = type.GetMembers(all).Select(m => m switch
        {
            FieldInfo f => $"field {f.Name}: {f.FieldType.Name}",
            PropertyInfo p => $"property {p.Name}: {p.PropertyType.Name}",
            MethodBase b => $"{b.MemberType} {b.Name}({string.Join(", ", b.GetParameters().Select(p => p.ParameterType.Name))})",
            _ => $"{m.MemberType} {m.Name}",
        });
        return $"{type.BaseType?.Name} [{string.Join(", ", type.GetInterfaces().Select(i => i.Name))}]\n" +
               string.Join("\n", members.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Constants are left out because they hold no state that could be shared; static readonly
    /// fields stay in, since the objects they refer to can still change.
    /// </summary>
    private static FieldInfo[] StaticFields(Assembly assembly) => assembly.GetTypes()
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic |
                                     BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral)
        .ToArray();
}

/// <summary>
/// Console.Out belongs to the whole process, so these tests join the console collection; xUnit does
/// not run tests of one collection in parallel.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class SecondReaderConsoleTests
{
    [Fact]
    public void The_copy_prints_nothing_with_or_without_a_file()
    {
        string path = new SmfBuilder().Track(t => t.TimeSignature(0, 4, 4).Hit(0, 36)).WriteTemp();
        TextWriter original = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            // One run without arguments and one with a readable file, both writing into the same
            // output, so a single assert covers the two.
            Copy.MidiFile.Main2([]);
            Copy.MidiFile.Main2([path]);
        }
        finally
        {
            // The console is restored before the delete, so a failing delete cannot leave later
            // tests writing into this StringWriter.
            Console.SetOut(original);
            File.Delete(path);
        }

        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void The_copy_reads_the_file_it_is_given()
    {
        string path = Path.Combine(Path.GetTempPath(), "drumpractice-tests", Guid.NewGuid().ToString("N") + ".mid");

        // A silent run alone would not show that the argument is used. A path that does not exist
        // must come back in the exception, and it is quoted in full in the message.
        var error = Assert.Throws<Copy.MidiFileException>(() => Copy.MidiFile.Main2([path]));
        Assert.Equal("File " + path + " does not exist at offset 0", error.Message);
    }
}
