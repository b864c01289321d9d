/*
 * Tests how a path becomes a score: which names are accepted, which documents are refused and with
 * what message, and what a read leaves in the parser's static state. Refusals go through Fails,
 * which calls the parser on a raw path, while good documents go through the inherited Read. Later
 * tests check that a failed read leaves the previous score as it was, that a good read clears what
 * the last one set, and that the parser's separate steps can be called one by one. Files are
 * written to the test folder, except where a name relative to the working folder is the point.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXml;

/// <summary>
/// The tests compare MusicXmlParser.score before and after reads, so a test running in parallel and
/// reading a score of its own would upset them.
/// </summary>
[Collection(MusicXmlCollection.Name)]
public class LoadingTests : MusicXmlTest
{
    /// <summary>
    /// The title is put in unescaped, so that callers can pass entity references, comments and
    /// CDATA sections as markup.
    /// </summary>
    private static string Score(string prolog = "", string title = "Plain") =>
        "<?xml version=\"1.0\"?>\n" + prolog + "\n<score-partwise><work><work-title>" + title + "</work-title></work>"
        + "<part-list/><part id=\"P1\"><measure number=\"1\"><attributes><divisions>1</divisions></attributes></measure></part></score-partwise>";

    /// <summary>
    /// Expects the read of a path to fail and returns the exception for further checks. The path
    /// must come back in FileName just as it was given.
    /// </summary>
    private MusicXmlException Fails(string path)
    {
        var e = Assert.Throws<MusicXmlException>(() => MusicXmlParser.GetScore(path));
        Assert.Equal(path, e.FileName);
        return e;
    }

    [Fact]
    public void A_public_doctype_file_reads_offline()
    {
        // The usual DOCTYPE has to be accepted, since refusing every DTD would shut out ordinary
        // MusicXML files. That nothing is fetched for one is checked with a live listener further
        // down.
        var score = Read(Score("<!DOCTYPE score-partwise PUBLIC \"-//Recordare//DTD MusicXML 4.0 Partwise//EN\" \"http://www.musicxml.org/dtds/partwise.dtd\">"));
        Assert.Equal("Plain", score.Title);
    }

    [Fact]
    public void An_external_entity_on_a_local_file_is_never_expanded()
    {
        string secret = Write("TOP-SECRET-CONTENT", "secret.txt");
        // The title consists only of the entity reference, so an expanding reader would put the
        // file's text straight into score.Title.
        string path = Write(Score($"<!DOCTYPE score-partwise [<!ENTITY xxe SYSTEM \"{new Uri(secret).AbsoluteUri}\">]>", "&xxe;"));
        var e = Fails(path);
        // The message names the entity but must not quote what it points to.
        Assert.Contains("xxe", e.Message);
        Assert.DoesNotContain("TOP-SECRET", e.Message);
        Assert.NotEqual("TOP-SECRET-CONTENT", MusicXmlParser.score.Title);
    }

    [Fact]
    public void Nested_entities_fail_at_once_instead_of_growing()
    {
        var dtd = new StringBuilder("<!DOCTYPE score-partwise [<!ENTITY a0 \"lol\">");
        // Each level repeats the one below ten times, so a9 would expand to 10^9 copies of "lol",
        // about 3 GB of text.
        for (int i = 1; i < 10; i++)
            dtd.Append($"<!ENTITY a{i} \"&a{i - 1};&a{i - 1};&a{i - 1};&a{i - 1};&a{i - 1};&a{i - 1};&a{i - 1};&a{i - 1};&a{i - 1};&a{i - 1};\">");
        dtd.Append("]>");
        var e = Fails(Write(Score(dtd.ToString(), "&a9;")));
        // Naming a9, the outermost entity, shows that the reader stopped at the reference itself
        // and not somewhere down the chain.
        Assert.Contains("a9", e.Message);
    }

    [Fact]
    public void A_dtd_on_a_listening_host_is_never_fetched()
    {
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            string dtd = $"<!DOCTYPE score-partwise SYSTEM \"http://127.0.0.1:{port}/partwise.dtd\">";
            Assert.Equal("Plain", Read(Score(dtd)).Title);
            // An entity the remote DTD would declare is undeclared here.
            Fails(Write(Score(dtd, "&remote;")));
            Fails($"http://127.0.0.1:{port}/score.xml");
            // Pending reports a connection waiting to be accepted. It is checked after all three
            // reads, so one attempt by any of them fails the test.
            Assert.False(listener.Pending());
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// Together with the names in the next theory these draw the line: "file:" makes a URI in
    /// either case and even without slashes, while "http:" without slashes is only a file name.
    /// </summary>
    public static TheoryData<string> Uris => new()
    {
        "http://127.0.0.1:9/score.xml",
        "https://example.invalid/score.xml",
        "file:///tmp/score.xml",
        "ftp://host/score.xml",
        "file:score.xml",
        "FILE:/tmp/score.xml",
    };

    [Theory]
    [MemberData(nameof(Uris))]
    public void A_uri_is_refused(string uri)
    {
        var e = Fails(uri);
        Assert.Contains("URI", e.Message);
    }

    [Theory]
    [InlineData("take:two.xml")]
    [InlineData("c:score.xml")]
    [InlineData("http:score.xml")]
    public void A_relative_name_with_a_colon_is_a_file(string name)
    {
        // A relative name is looked up from the working folder.
        string unique = name.Replace(".xml", "-" + Guid.NewGuid().ToString("N") + ".xml");
        string path = Path.Combine(Environment.CurrentDirectory, unique);
        File.WriteAllText(path, new MusicXmlBuilder().Title("colon").Measure(m => m.Note()).ToString());
        try
        {
            MusicXmlParser.GetScore(unique);
            Assert.Equal("colon", MusicXmlParser.score.Title);
            // The same kind of name without a file behind it must fail as a missing file, not as a
            // URI.
            Assert.Contains("file not found", Fails("missing-" + unique).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_sparse_file_of_100_mb_is_refused_before_reading()
    {
        string path = Path.Combine(Folder, "huge.xml");
        using (var stream = File.Create(path))
        {
            stream.Write("<score-partwise>"u8);
            // SetLength extends the file to 104,857,600 bytes without the test writing them, which
            // keeps it quick.
            stream.SetLength(100L * 1024 * 1024);
        }
        // Read, the zeros after the root's tag would fail as malformed XML: "too large" shows the
        // size was checked first.
        var e = Fails(path);
        Assert.Contains("too large", e.Message);
    }

    [Fact]
    public void Deep_nesting_is_refused()
    {
        var deep = new StringBuilder("<score-partwise><part-list/><part id=\"P1\"><measure number=\"1\">");
        // With score-partwise, part and measure around them, the 100 elements reach a depth of
        // 103.
        for (int i = 0; i < 100; i++) deep.Append("<x>");
        for (int i = 0; i < 100; i++) deep.Append("</x>");
        deep.Append("</measure></part></score-partwise>");
        var e = Fails(Write(deep.ToString()));
        Assert.Contains("nested", e.Message);

        var allowed = new StringBuilder("<score-partwise>");
        // The root counts as a level, so MaxDepth - 1 children bring the document exactly to the
        // limit, which is still allowed.
        for (int i = 0; i < MusicXmlDocument.MaxDepth - 1; i++) allowed.Append("<x>");
        for (int i = 0; i < MusicXmlDocument.MaxDepth - 1; i++) allowed.Append("</x>");
        allowed.Append("</score-partwise>");
        Assert.Null(Read(allowed.ToString()).part);
    }

    [Fact]
    public void Text_cut_into_many_pieces_reads_whole_in_one_pass()
    {
        // Comments and CDATA sections cut a text into pieces; joined one at a time, this many
        // would keep the reader busy for minutes.
        const int pieces = 400_000;
        var title = new StringBuilder();
        for (int i = 0; i < pieces / 2; i++)
            title.Append("a<!---->").Append("<![CDATA[b]]>");
        string text = Read(Score(title: title.ToString())).Title;
        Assert.Equal(pieces, text.Length);
        Assert.Equal(string.Concat(Enumerable.Repeat("ab", pieces / 2)), text);

        // Pieces before, inside and after a child element, in document order.
        Assert.Equal("xyzw!", Read(Score(title: "x<!---->y<i>z</i>w<!---->!")).Title);
    }

    [Fact]
    public void A_compressed_file_is_named_as_such()
    {
        string path = Path.Combine(Folder, "score.mxl");
        // Only the zip signature and four more bytes are written. There is no archive to open, so
        // the reader has to recognise the format without unpacking it.
        File.WriteAllBytes(path, [(byte)'P', (byte)'K', 3, 4, 20, 0, 0, 0]);
        Assert.Contains("compressed MusicXML is not supported", Fails(path).Message);
    }

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "", "empty" },
        { "<score-partwise><part>", "not well-formed" },
        { "not xml at all", "not well-formed" },
        { "<score-partwise></score-timewise>", "not well-formed" },
        { "<?xml version=\"1.0\"?>", "not well-formed" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Missing_empty_and_malformed_files_fail_with_the_file_named(string text, string reason)
    {
        Assert.Contains(reason, Fails(Write(text)).Message);
        Assert.Contains("not found", Fails(Path.Combine(Folder, "missing.xml")).Message);
        Assert.Contains("is a folder", Fails(Folder).Message);
    }

    [Theory]
    [InlineData("score\0.xml")]
    [InlineData("\0")]
    public void A_name_no_path_can_hold_fails_as_a_read(string name)
    {
        string path = Path.Combine(Folder, name);
        Assert.Contains("no path may hold", Fails(path).Message);
        // The second entry point must also wrap the failure in a MusicXmlException and let no
        // other exception type through, since Assert.Throws wants the exact type.
        Assert.Throws<MusicXmlException>(() => MusicXmlParser.GetScore_android_ios(path));
    }

    [Theory]
    [InlineData("score-timewise")]
    [InlineData("opus")]
    [InlineData("Score-Partwise")]
    public void Another_root_is_not_a_score_partwise_document(string root)
    {
        var before = Read(new MusicXmlBuilder().Title("Before").Measure(m => m.Attributes(divisions: 1).Note()));
        // Reads refill one score object, so the part is kept in a local. Comparing before.part
        // with the parser's score afterwards would compare a property with itself.
        var part = before.part;
        // Element names are case-sensitive, so "Score-Partwise" is refused as well.
        var e = ReadFails(new MusicXmlBuilder().Root(root).Title("After"));
        Assert.Contains("not a score-partwise document", e.Message);
        Assert.Equal("Before", MusicXmlParser.score.Title);
        Assert.Same(part, MusicXmlParser.score.part);
    }

    [Fact]
    public void A_failed_read_leaves_the_score_of_the_last_good_read()
    {
        var score = Read(new MusicXmlBuilder().Title("Good")
            .Header("<identification><encoding><software>One</software></encoding></identification>")
            .Measure(m => m.Time(6, 8, divisions: 4).Note(duration: 2)));
        // The references are copied out first because score is the very object a failed read might
        // have changed.
        var (part, beats, identification) = (score.part, score.Tempobeats, score.Identification);
        float firstBeat = MusicXmlParser.First_measure_per_beat_time;

        // The header and the first measure are valid and the fault comes only in the second
        // measure. Anything written to the score before the whole document was read would show up
        // as "Two", 4 beats or 2 divisions.
        ReadFails(new MusicXmlBuilder().Title("Bad")
            .Header("<identification><encoding><software>Two</software></encoding></identification>")
            .Measure(m => m.Time(4, 4, divisions: 2).Note(duration: 2))
            .RawMeasure("<measure number=\"2\"><note><duration>x</duration></note></measure>"));

        Assert.Same(score, MusicXmlParser.score);
        Assert.Equal(("Good", "One"), (score.Title, score.Softwave));
        Assert.Same(part, score.part);
        Assert.Same(beats, score.Tempobeats);
        Assert.Same(identification, score.Identification);
        // One beat for each eighth of the 6/8 measure.
        Assert.Equal(6, beats.Count);
        Assert.Equal(4, score.divisions);
        Assert.False(score.Single_Quarter_BeatType);
        Assert.Equal(firstBeat, MusicXmlParser.First_measure_per_beat_time);
    }

    [Fact]
    public void Each_read_stands_alone()
    {
        var score = Read(new MusicXmlBuilder().Title("First")
            .Header("<identification><encoding><software>Writer</software></encoding></identification>")
            .Measure(m => m.Time(6, 8, divisions: 480)));
        Assert.Equal((480, false), (score.divisions, score.Single_Quarter_BeatType));
        Assert.NotEqual(0f, MusicXmlParser.First_measure_per_beat_time);

        var second = Read(new MusicXmlBuilder().Measure(m => m.Note(), number: "2"));
        // The parser hands out the same object each time, so a caller holding an earlier result
        // sees it overwritten by the next read.
        Assert.Same(score, second);
        // The second document sets none of these, so each must return to its starting value
        // instead of keeping 480 divisions or the old software name.
        Assert.Equal(("", null, 0, true), (score.Title, score.Softwave, score.divisions, score.Single_Quarter_BeatType));
        Assert.Equal(0f, MusicXmlParser.First_measure_per_beat_time);
        Assert.Null(score.Identification);
        Assert.Empty(score.Tempobeats);
    }

    [Fact]
    public void Both_entry_points_read_a_path_through_the_same_loader()
    {
        string path = Write(new MusicXmlBuilder().Title("Via path").Measure(m => m.Attributes(divisions: 1).Note()));
        MusicXmlParser.GetScore_android_ios(path);
        Assert.Equal("Via path", MusicXmlParser.score.Title);
        // XML text is not a path.
        Assert.Throws<MusicXmlException>(() => MusicXmlParser.GetScore_android_ios(File.ReadAllText(path)));
        Assert.Throws<MusicXmlException>(() => MusicXmlParser.GetScore_android_ios("http://127.0.0.1:9/x.xml"));
    }

    [Fact]
    public void The_document_callback_hears_once_before_the_load()
    {
        var heard = new List<string>();
        var document = MusicXmlParser.GetXmlDocument(Write(new MusicXmlBuilder()), heard.Add);
        // The text is compared exactly, so a change to its wording breaks this test.
        Assert.Equal(new[] { "XmlDocument 对象声明成功" }, heard);
        Assert.Equal("score-partwise", document.Root.Name);

        heard.Clear();
        Assert.Throws<MusicXmlException>(() => MusicXmlParser.GetXmlDocument(Path.Combine(Folder, "none.xml"), heard.Add));
        // The callback is heard even though the load fails, which shows that it comes before the
        // file is opened.
        Assert.Single(heard);
    }

    [Fact]
    public void Paths_are_answered_from_the_first_child_of_each_name()
    {
        var document = MusicXmlParser.GetXmlDocument(Write(new MusicXmlBuilder()
            .Header("<identification><creator type=\"arranger\">A</creator><creator type=\"composer\">C1</creator><creator type=\"composer\">C2</creator></identification>")
            .Header("<identification><rights>second</rights></identification>")), null);
        Assert.Equal("score-partwise/identification", MusicXmlParser.GetNodePath("identification"));
        Assert.Equal("C1", MusicXmlParser.GetXmlNode(document, "score-partwise/identification/creator[@type='composer']")!.Text);
        Assert.Equal("A", MusicXmlParser.GetXmlNode(document, "score-partwise/identification/creator")!.Text);
        // Each step of a path goes to the first child of that name and does not come back. The
        // rights stand in the second identification, so they are not found, although a full XPath
        // query would find them.
        Assert.Null(MusicXmlParser.GetXmlNode(document, "score-partwise/identification/rights"));
        Assert.Null(MusicXmlParser.GetXmlNode(document, "score-timewise/identification"));
        Assert.Same(document.Root, MusicXmlParser.GetXmlNode(document, "score-partwise"));
    }

    [Fact]
    public void The_single_steps_read_into_the_one_score()
    {
        // The steps work on a document loaded beforehand and write to the static score as they go:
        // GetIdentification also sets the software name and GetPart the divisions.
        var document = MusicXmlParser.GetXmlDocument(Write(new MusicXmlBuilder()
            .Header("<identification><encoding><software>Stepwise</software></encoding></identification>")
            .Header("<credit page=\"1\"><credit-words>c</credit-words></credit>")
            .Measure(m => m.Attributes(divisions: 3).Note())), null);
        Assert.NotNull(MusicXmlParser.GetIdentification(document));
        Assert.Equal("Stepwise", MusicXmlParser.score.Softwave);
        Assert.Null(MusicXmlParser.GetDefaults(document));
        Assert.Single(MusicXmlParser.GetCredit(document));
        var part = MusicXmlParser.GetPart(document);
        Assert.Single(part!.measures!);
        Assert.Equal(3, MusicXmlParser.score.divisions);
    }
}
