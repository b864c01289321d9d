/*
 * Tests how the MusicXML reader turns a percussion part into timed notes, checking seconds and
 * divisions against values worked out by hand. RockBeat builds a groove that two tests read at
 * different lengths, while the other two write short scores of their own. Each test passes its
 * score through the inherited Read and looks at the result through Measures. The parser keeps its
 * results in static members, so the class joins the shared collection, whose tests xUnit runs one
 * after another.
 */
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXml;

/// <summary>Drum scores as drum notation programs write them: a percussion clef, unpitched notes, x heads, two voices.</summary>
[Collection(MusicXmlCollection.Name)]
public class DrumScoreTests : MusicXmlTest
{
    private static MusicXmlBuilder RockBeat(int measures)
    {
        var builder = new MusicXmlBuilder().Title("Rock beat");
        for (int i = 0; i < measures; i++)
        {
            builder.Measure(m =>
            {
                // The lambda captures the loop's single i, so it has to run inside the Measure
                // call. Run later, it would see i equal to measures and write no attributes or
                // tempo at all.
                if (i == 0)
                    m.Attributes(divisions: 2, beats: "4", beatType: 4, clef: "percussion").Metronome(100);
                // Voice 1: eighth hi-hats with the snare on 2 and 4 as a chord.
                for (int e = 0; e < 8; e++)
                {
                    string beam = $"<beam number=\"1\">{(e % 2 == 0 ? "begin" : "end")}</beam>";
                    m.Drum("G", 5, duration: 1, voice: 1, type: "eighth", notehead: "x", stem: "up", inner: beam);
                    if (e is 2 or 6)
                        m.Drum("C", 5, duration: 1, voice: 1, type: "eighth", chord: true, stem: "up");
                }
                // The eight eighths fill 8 divisions and the chord snares add none, so going back
                // 8 puts voice 2 at the start of the measure.
                m.Backup(8);
                // Voice 2: bass drum on 1 and 3.
                m.Drum("F", 4, duration: 4, voice: 2, type: "half", stem: "down");
                m.Drum("F", 4, duration: 4, voice: 2, type: "half", stem: "down");
            });
        }
        return builder;
    }

    [Fact]
    public void A_two_voice_rock_beat_reads_its_drum_notes_and_times()
    {
        var score = Read(RockBeat(2));
        var measures = Measures(score);
        var first = measures[0];
        Assert.Equal("PERCUSSION", first.attributes!.clef![0].sign);
        // Eight hats, two snares and two kicks.
        Assert.Equal(12, first.notes.Count);

        var hats = first.notes.Where(n => n.pitch!.step == step_data_type.G).ToList();
        Assert.Equal(8, hats.Count);
        Assert.All(hats, n => Assert.Equal((5, 1, StemType.up, Notetype.eighth), (n.pitch!.octave, n.voice, n.stem, n.type)));
        // At 100 quarters a minute a quarter lasts 0.6 s, so an eighth, one of its 2 divisions,
        // lasts 0.3 s. The comparer allows for float rounding.
        Assert.Equal(new[] { 0f, 0.3f, 0.6f, 0.9f, 1.2f, 1.5f, 1.8f, 2.1f }, hats.Select(n => n.time), (a, b) => Math.Abs(a - b) < 1e-5);

        var snares = first.notes.Where(n => n.pitch!.step == step_data_type.C).ToList();
        Assert.All(snares, n => Assert.True(n.chord));
        Assert.Equal(new[] { 0.6f, 1.8f }, snares.Select(n => n.time), (a, b) => Math.Abs(a - b) < 1e-5);
        // StartTime counts divisions, not seconds. A chord note shares the start of the hat
        // written before it, so the first snare is at 2, which is 2 x 0.3 = 0.6 s.
        Assert.Equal(new[] { 2, 6 }, snares.Select(n => n.StartTime));

        var kicks = first.notes.Where(n => n.voice == 2).ToList();
        Assert.Equal(new[] { 0f, 1.2f }, kicks.Select(n => n.time), (a, b) => Math.Abs(a - b) < 1e-5);
        // Numbering runs through both voices in document order, so the kicks come after the ten
        // notes of voice 1.
        Assert.Equal(new[] { 11, 12 }, kicks.Select(n => n.number));
        Assert.All(kicks, n => Assert.Equal((step_data_type.F, 4, StemType.down), (n.pitch!.step, n.pitch.octave, n.stem)));

        Assert.Equal(2.4f, first.end_time, 5);
        Assert.Equal(first.end_time, measures[1].time);
        Assert.Equal(8, score.Tempobeats.Count);
        Assert.Equal(0.6f, MusicXmlParser.First_measure_per_beat_time, 5);
        Assert.All(first.notes.Where(n => !n.chord && n.voice == 1), n => Assert.Single(n.beam!));
    }

    [Fact]
    public void A_sound_tempo_alone_sets_the_tempo_and_a_later_metronome_changes_it()
    {
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 1, beats: "4", beatType: 4, clef: "percussion")
                .Raw("<direction placement=\"above\"><direction-type><words>Groove</words></direction-type><sound tempo=\"200\"/></direction>")
                .Drum("C", 5, duration: 4, type: "whole"))
            .Measure(m => m.Metronome(240).Drum("C", 5, duration: 4, type: "whole")));
        var measures = Measures(score);
        // A tempo of 200 gives 0.3 s a quarter and 1.2 s for the whole note. The metronome's 240
        // gives 0.25 s a quarter, so the second measure adds 1 s and ends at 2.2.
        Assert.Equal((0f, 1.2f), (measures[0].time, measures[0].end_time));
        Assert.Equal((1.2f, 2.2f), (measures[1].time, measures[1].end_time));
        Assert.Equal("Groove", measures[0].notes[0].words);
    }

    [Fact]
    public void Unpitched_notes_keep_their_display_position_and_rests_stay_rests()
    {
        var score = Read(OneMeasure(m => m
            .Drum("A", 5, type: "quarter", notehead: "x")
            .Rest(1)
            .Drum("E", 4, type: "quarter")
            .Raw("<note><rest><display-step>C</display-step><display-octave>5</display-octave></rest><duration>1</duration><voice>1</voice></note>")));
        var notes = Measures(score)[0].notes;
        Assert.Equal((step_data_type.A, 5), (notes[0].pitch!.step, notes[0].pitch!.octave));
        Assert.True(notes[1].rest);
        Assert.Null(notes[1].pitch);
        Assert.True(notes[3].rest);
        // A rest's display position must not turn into a pitch, or the rest would look like a
        // played note.
        Assert.Null(notes[3].pitch);
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, notes.Select(n => n.time));
    }

    [Fact]
    public void Every_note_of_a_long_drum_score_is_timed_and_the_measures_follow_one_another()
    {
        var score = Read(RockBeat(40));
        var measures = Measures(score);
        Assert.Equal(40, measures.Count);
        // Compared without tolerance: a measure starts on the very float its predecessor ended on,
        // so no gap can build up over 40 measures.
        for (int i = 1; i < measures.Count; i++)
            Assert.Equal(measures[i - 1].end_time, measures[i].time);
        Assert.Equal(160, score.Tempobeats.Count);
        Assert.Equal(40 * 12, measures.Sum(m => m.notes.Count));
        Assert.Equal(40 * 12, measures.SelectMany(m => m.notes).Select(n => n.id).Distinct().Count());
    }
}
