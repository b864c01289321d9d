/*
 * Damages a valid score at random and checks that the reader either accepts the result or raises
 * MusicXmlException; another exception type escapes the loop and fails the test. Fixture builds
 * the score, which must read cleanly once before the loop starts. Mutate then makes a fresh
 * damaged copy from that same text in each round, drawing its edits from Replacements. One seeded
 * Random drives the whole run, so the series of documents repeats from run to run.
 */
using System.Text;
using DrumPractice.MusicXml;

namespace DrumPractice.Core.Tests.MusicXml;

/// <summary>Damaged documents: whatever a seeded mutation does to a built score, the reader reads it or raises its own exception.</summary>
[Collection(MusicXmlCollection.Name)]
public class MutationTests : MusicXmlTest
{
    /// <summary>
    /// Order matters: the digit edit in Mutate draws from the first nine entries, up to "+", which
    /// are the hostile numbers. They include values just outside the int range and 1e39, which is
    /// beyond float. New markup or text belongs after them; new numbers need the bound there
    /// raised.
    /// </summary>
    private static readonly string[] Replacements =
    [
        "-1", "0", "2147483648", "-2147483649", "1e39", "NaN", "∞", "3+2", "+", "x", "", " ", "<", "&amp;", "&bogus;",
        "<chord/>", "<tie type=\"start\"/><notations><tied type=\"start\"/><slur type=\"stop\"/></notations>", "</note>",
        "<backup><duration>99</duration></backup>", "<time><beats>4096</beats><beat-type>1</beat-type></time>",
        "<divisions>-5</divisions>", "<octave-shift type=\"up\"/>", "<per-minute>0.0000001</per-minute>",
    ];

    /// <summary>
    /// Packs many kinds of element into two measures, from layout and credit to ties, tuplets,
    /// tremolo and repeats, so that random edits land in many branches of the reader.
    /// </summary>
    private static string Fixture()
    {
        var builder = new MusicXmlBuilder().Title("Mutant")
            .Header("<identification><creator type=\"composer\">C</creator><encoding><software>S</software></encoding></identification>")
            .Header("<defaults><scaling><millimeters>7</millimeters><tenths>40</tenths></scaling><page-layout><page-height>1500</page-height><page-margins type=\"both\"><left-margin>70</left-margin></page-margins></page-layout></defaults>")
            .Header("<credit page=\"1\"><credit-words default-x=\"600\" default-y=\"1400\" font-size=\"24\" justify=\"center\">Mutant</credit-words></credit>");
        builder.Measure(m => m.Attributes(divisions: 4, beats: "4", beatType: 4, clef: "percussion", staves: 1)
            .Print("new-page=\"yes\"", "<system-layout><system-margins><left-margin>0</left-margin><right-margin>0</right-margin></system-margins><top-system-distance>100</top-system-distance></system-layout><staff-layout number=\"1\"><staff-distance>60</staff-distance></staff-layout>")
            .Metronome(96).Wedge("crescendo").OctaveShift("down").Words("w").Dynamics("mf")
            .Drum("G", 5, duration: 2, type: "eighth", notehead: "x", inner: "<beam number=\"1\">begin</beam><notations><tied type=\"start\"/><slur type=\"start\"/><tuplet type=\"start\" number=\"1\"/></notations>")
            .Drum("C", 5, duration: 2, type: "eighth", chord: true, inner: "<notations><tied type=\"start\"/></notations>")
            .Drum("G", 5, duration: 2, type: "eighth", inner: "<beam number=\"1\">end</beam><time-modification><actual-notes>3</actual-notes><normal-notes>2</normal-notes></time-modification>")
            .Wedge("stop").OctaveShift("stop")
            .Note("C", 4, duration: 4, voice: 2, staff: 2, inner: "<notations><ornaments><tremolo type=\"single\">3</tremolo></ornaments><articulations><accent/></articulations></notations><lyric><syllabic>single</syllabic><text>la</text></lyric>")
            .Barline("right", "light-heavy", "<ending number=\"1\" type=\"stop\" default-y=\"40\">1.</ending><repeat direction=\"backward\" winged=\"none\"/>"));
        // Closes the ties and the slur opened in the first measure, so an edit to either side can
        // leave one unmatched. The chord member shares its partner's start, so 2 + 6 = 8 units
        // pass and Backup(8) returns to the start of the measure for voice 2.
        builder.Measure(m => m.Drum("G", 5, duration: 2, inner: "<notations><tied type=\"stop\"/><slur type=\"stop\"/></notations>")
            .Drum("C", 5, duration: 2, chord: true, inner: "<notations><tied type=\"stop\"/></notations>")
            .Rest(6).Backup(8).Drum("F", 4, duration: 8, voice: 2, type: "half"), attributes: "width=\"250.5\"");
        return builder.ToString();
    }

    private static string Mutate(string text, Random random)
    {
        var sb = new StringBuilder(text);
        // The upper bound is exclusive, so this gives one to three edits, each applied to the
        // outcome of the one before.
        int edits = random.Next(1, 4);
        // The length check stops the edits once the text is empty, since there would be no
        // character left to overwrite.
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = random.Next(sb.Length);
            // Takes 1 to 11 characters, cut off at the end of the text so that Remove and ToString
            // stay in range.
            int length = Math.Min(random.Next(1, 12), sb.Length - at);
            switch (random.Next(5))
            {
                case 0: sb.Remove(at, length); break;
                case 1: sb.Insert(at, sb.ToString(at, length)); break;
                case 2: sb.Insert(at, Replacements[random.Next(Replacements.Length)]); break;
                case 3:
                    // Replace a number with a hostile one.
                    int digit = sb.ToString().IndexOfAny("0123456789".ToCharArray(), at);
                    // Swaps a single digit, not the whole number: "1500" hit at its 1 with "-1"
                    // becomes "-1500". If no digit follows the chosen position, the edit changes
                    // nothing.
                    if (digit >= 0) { sb.Remove(digit, 1); sb.Insert(digit, Replacements[random.Next(9)]); }
                    break;
                // Overwrites one character with printable ASCII, codes 32 to 126.
                default: sb[at] = (char)random.Next(32, 127); break;
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void Mutated_scores_read_or_fail_with_the_readers_exception()
    {
        string fixture = Fixture();
        // Proves the undamaged score readable; otherwise failures in the loop could come from the
        // fixture itself.
        MusicXmlParser.GetScore(Write(fixture, "fixture.xml"));
        // The fixed seed makes a failing round repeatable. Adding a replacement or another random
        // draw changes the mutants that follow.
        var random = new Random(20261229);
        int failed = 0;
        for (int i = 0; i < 600; i++)
        {
            // The file is overwritten in each round, and the mutation starts from the fixture, so
            // damage does not pile up over the 600 rounds.
            string path = Write(Mutate(fixture, random), "mutant.xml");
            try
            {
                MusicXmlParser.GetScore(path);
            }
            catch (MusicXmlException)
            {
                failed++;
            }
        }
        // Most mutations break the XML or a number; some must still read.
        Assert.InRange(failed, 1, 599);
    }
}
