/*
 * Checks how the reader links the notes at the two ends of ties and slurs. Each test builds a
 * small score, reads it and follows relation_note and relation_measure from the starting note to
 * its partner. Ties pair within a voice, with the first free later tie, while slurs keep a single
 * open start that the next stop closes. One test pairs many random ties and compares them with a
 * plain search written out in the test itself. The last one calls a separate linker, Check_others,
 * by hand after the read.
 */
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXml;

/// <summary>
/// The parser keeps its score in static state, and xUnit does not run tests of one collection in
/// parallel, so they cannot overwrite each other's result.
/// </summary>
[Collection(MusicXmlCollection.Name)]
public class TieAndSlurTests : MusicXmlTest
{
    /// <summary>
    /// Writes both elements a tie has in MusicXML: tie for the sound and tied for the notation. The
    /// tests look at the result through notation.tied.
    /// </summary>
    private static string Tie(string type) => $"<tie type=\"{type}\"/><notations><tied type=\"{type}\"/></notations>";

    private static string Slur(string type) => $"<notations><slur type=\"{type}\" number=\"1\"/></notations>";

    [Fact]
    public void Chord_ties_share_an_id_and_pair_in_order()
    {
        // Both starts count as position 1 and both stops as position 2. C takes the first stop, so
        // E has to take the second one.
        var score = Read(OneMeasure(m => m
            .Note("C", 5, inner: Tie("start")).Note("E", 5, chord: true, inner: Tie("start"))
            .Note("C", 5, inner: Tie("stop")).Note("E", 5, chord: true, inner: Tie("stop"))));
        var notes = Measures(score)[0].notes;
        Assert.Same(notes[2], notes[0].notation!.tied!.relation_note);
        Assert.Same(notes[3], notes[1].notation!.tied!.relation_note);
        Assert.Same(Measures(score)[0], notes[0].notation!.tied!.relation_measure);
        // Links run forward only: the stop knows its type but not the note it came from.
        Assert.Null(notes[2].notation!.tied!.relation_note);
        Assert.Equal(SlurType.stop, notes[2].notation!.tied!.type);
    }

    [Fact]
    public void Tie_containers_count_up_per_note_and_chord_members_share_the_count()
    {
        // The container list itself is internal; its ids show through the pairing of a chord tie
        // to the first later container of a greater id: the chord member's own stop is skipped.
        var score = Read(OneMeasure(m => m
            .Note("C", 5, inner: Tie("start"))
            .Note("E", 5, chord: true, inner: Tie("stop"))
            .Note("G", 5, inner: Tie("stop"))));
        var notes = Measures(score)[0].notes;
        Assert.Same(notes[2], notes[0].notation!.tied!.relation_note);
    }

    [Fact]
    public void A_tie_links_across_measures_within_its_voice()
    {
        // The second measure lists its voices in the opposite order, so pairing by position alone
        // would link C to F.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 1).Note("C", 5, voice: 1, inner: Tie("start")).Note("F", 4, voice: 2, inner: Tie("start")))
            .Measure(m => m.Note("F", 4, voice: 2, inner: Tie("stop")).Note("C", 5, voice: 1, inner: Tie("stop"))));
        var (first, second) = (Measures(score)[0], Measures(score)[1]);
        Assert.Same(second.notes[1], first.notes[0].notation!.tied!.relation_note);
        Assert.Same(second, first.notes[0].notation!.tied!.relation_measure);
        Assert.Same(second.notes[0], first.notes[1].notation!.tied!.relation_note);
    }

    [Fact]
    public void A_lone_start_stays_unlinked_and_a_start_may_be_the_partner_of_an_earlier_start()
    {
        // The second start is the first later tie, so it partners the first. The second start then
        // finds nothing, since neither the "continue" nor the tied element without a type serves
        // as a partner.
        var score = Read(OneMeasure(m => m
            .Note("C", 5, inner: Tie("start"))
            .Note("C", 5, inner: Tie("start"))
            .Note("C", 5, inner: Tie("continue"))
            .Note("D", 5, inner: "<notations><tied/></notations>")));
        var notes = Measures(score)[0].notes;
        Assert.Same(notes[1], notes[0].notation!.tied!.relation_note);
        Assert.Null(notes[1].notation!.tied!.relation_note);
        Assert.Equal(SlurType._continue, notes[2].notation!.tied!.type);
        // A tied element without a type reads as a start, so the type alone does not show that a
        // tie was opened.
        Assert.Equal(SlurType.start, notes[3].notation!.tied!.type);
        Assert.Null(notes[3].notation!.tied!.relation_note);
    }

    [Fact]
    public void Many_ties_pair_as_the_first_free_later_partner_of_the_same_voice()
    {
        // Alternating voices and chords over many measures, against a direct reading of the rule.
        var builder = new MusicXmlBuilder();
        // The fixed seed gives the same score on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            builder.Measure(m =>
            {
                if (i == 0) m.Attributes(divisions: 1);
                for (int k = 0; k < 4; k++)
                {
                    string type = random.Next(3) == 0 ? "stop" : "start";
                    // The first note of a measure is never a chord member, so each chord has a
                    // note before it to belong to. Voices are 1 or 2, as the upper bound of Next
                    // is exclusive.
                    m.Note("C", 5, voice: random.Next(1, 3), chord: k > 0 && random.Next(3) == 0, inner: Tie(type));
                }
            });
        }
        var score = Read(builder);
        var ties = Measures(score).SelectMany(me => me.notes.Select(n => (note: n, measure: me))).ToList();
        var ids = new List<int>();
        int counter = 0;
        // A chord member keeps the count of the note before it, so a note, its chord member and
        // the next note get 1, 1, 2. The count runs on across measures.
        foreach (var (note, _) in ties)
        {
            if (!note.chord) counter++;
            ids.Add(counter);
        }
        var used = new bool[ties.Count];
        for (int i = 0; i < ties.Count; i++)
        {
            var tie = ties[i].note.notation!.tied!;
            if (tie.type != SlurType.start)
                continue;
            int partner = -1;
            for (int j = 0; j < ties.Count; j++)
            {
                // The greater count rules out the note itself, its own chord and everything
                // earlier. The partner's type is not tested, so another start will do.
                if (ids[j] > ids[i] && !used[j] && ties[j].note.voice == ties[i].note.voice)
                {
                    partner = j;
                    break;
                }
            }
            if (partner < 0)
            {
                Assert.Null(tie.relation_note);
                continue;
            }
            // A partner is taken once. Starts are visited in document order, so an earlier start
            // has first choice.
            used[partner] = true;
            Assert.Same(ties[partner].note, tie.relation_note);
            Assert.Same(ties[partner].measure, tie.relation_measure);
        }
    }

    [Fact]
    public void A_slur_from_measure_three_to_five_links_its_start_to_the_stop_note_and_measure()
    {
        // The "continue" in the fourth measure must neither close the slur nor become its partner.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 1).Note())
            .Measure(m => m.Note())
            .Measure(m => m.Note().Note(inner: Slur("start")))
            .Measure(m => m.Note(inner: Slur("continue")))
            .Measure(m => m.Note(inner: Slur("stop")).Note()));
        var measures = Measures(score);
        var start = measures[2].notes[1].notation!.slur!;
        Assert.Same(measures[4].notes[0], start.relation_note);
        Assert.Same(measures[4], start.relation_measure);
        Assert.Equal(SlurType._continue, measures[3].notes[0].notation!.slur!.type);
        Assert.Null(measures[4].notes[0].notation!.slur!.relation_note);
    }

    [Fact]
    public void One_slur_is_open_at_a_time_and_a_stop_without_a_start_only_sets_its_type()
    {
        // The second start replaces the first, which is left without a partner, and the first stop
        // after it closes the slur. The next stop finds nothing open.
        var score = Read(OneMeasure(m => m
            .Note(inner: Slur("stop"))
            .Note(inner: Slur("start"))
            .Note(inner: Slur("start"))
            .Note(inner: Slur("stop"))
            .Note(inner: Slur("stop"))
            .Note(inner: "<notations><slur/></notations>")
            .Note(inner: Slur("stop"))));
        var notes = Measures(score)[0].notes;
        Assert.Equal(SlurType.stop, notes[0].notation!.slur!.type);
        Assert.Null(notes[1].notation!.slur!.relation_note);
        Assert.Same(notes[3], notes[2].notation!.slur!.relation_note);
        // A slur element without a type stays a start but opens nothing.
        Assert.Equal(SlurType.start, notes[5].notation!.slur!.type);
        // The stop after it would have been its partner had it opened a slur.
        Assert.Null(notes[5].notation!.slur!.relation_note);
    }

    [Fact]
    public void The_unused_second_tie_linker_links_within_a_measure_only()
    {
        // The starts are in voices 1 and 2 and the only stop is in voice 3, so the read itself can
        // link nothing. That leaves the fields null for the second linker to fill.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 1)
                .Note("C", 5, voice: 1, inner: Tie("start"))
                .Note("E", 5, voice: 1, chord: true)
                .Note("G", 5, voice: 2)
                .Note("A", 5, voice: 2, inner: Tie("start")))
            .Measure(m => m.Note("A", 5, voice: 3, inner: Tie("stop"))));
        var notes = Measures(score)[0].notes;
        Assert.Null(notes[0].notation!.tied!.relation_note);
        MusicXmlParser.Check_others();
        // This linker passes over the chord member and takes the next note, though that one is in
        // another voice and has no tie.
        Assert.Same(notes[2], notes[0].notation!.tied!.relation_note);
        Assert.Same(Measures(score)[0], notes[0].notation!.tied!.relation_measure);
        // This start is the last note of its measure, and the stop in the next measure is out of
        // reach.
        Assert.Null(notes[3].notation!.tied!.relation_note);
    }
}
