/*
 * Holds the copy's analyser against the app's, and tests by itself what only the copy can do. For
 * MIDI, both analysers load one file and ObjectGraph walks the two results together, while
 * reflection tests check that types and static fields are separate. For MusicXML, the tests build
 * a score in code, pass it to LoadXML and compare the resulting bars with the notes and times that
 * Measures returns for that same score. Expected notes are picked by index, so a note inserted
 * into a built measure shifts all the later ones.
 */
using System.Reflection;
using DrumPractice.Core.Tests.MusicXml;
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;
using Copy = DrumPractice.MidiFrameWork;
using Live = DrumPractice.AnasysSheet;

namespace DrumPractice.Core.Tests.MidiFrameWork;

/// <summary>The MidiFrameWork build of the analyser analyses every song as the app's does, and takes bars from MusicXML.</summary>
[Collection(MusicXmlCollection.Name)]
public class SecondAnalyserTests : MusicXmlTest
{
    public static TheoryData<string> GrooveFiles => TestData.Files("midi/groove", "*.mid");

    [TestDataTheory]
    [MemberData(nameof(GrooveFiles))]
    public void Both_analysers_make_the_same_score_of_a_groove(string file)
    {
        string path = TestData.PathOf("midi", "groove", file);
        var live = new Live.Anasyssheet();
        var copy = new Copy.Anasyssheet();

        live.LoadMidi(path, 1);
        copy.LoadMidi(path, 1);

        // The exemption goes by field name at any depth of the walk, so a field called out_tempo
        // in a nested object would be skipped too. The asserts below pin the exempted value on
        // both sides.
        ObjectGraph.AssertTwins(live, copy, "out_tempo");
        Assert.True(copy.file_type_midi);
        // Two divisions by 1000 turn O_tempo into seconds per beat: 500000 gives 0.5, and 60 / 0.5
        // is 120. The cast drops the fraction, so the steps stay in float to land on the same
        // whole number as the analyser.
        Assert.Equal((int)(60f / (new Copy.MidiFile(path).O_tempo / 1000f / 1000f)), copy.Out_tempo);
        Assert.Equal(0, live.Out_tempo);
    }

    [Fact]
    public void Every_type_of_the_analyser_has_a_distinct_twin_and_statics_of_its_own()
    {
        // GetTypes also returns nested and non-public types; names with '<' belong to closures and
        // the like, which have no namesake to look for.
        Type[] liveTypes = typeof(Live.Anasyssheet).Assembly.GetTypes()
            .Where(t => t.Namespace == "DrumPractice.AnasysSheet" && !t.Name.Contains('<')).ToArray();
        Assembly copyAssembly = typeof(Copy.Anasyssheet).Assembly;
        // Without a type known to be there, a renamed namespace would leave the array empty and
        // the loop would pass without checking anything.
        Assert.Contains(liveTypes, t => t.Name == nameof(Live.Timesignal));

        foreach (Type live in liveTypes)
        {
            // TwinName swaps only the namespace, so DrumPractice.AnasysSheet.Note is looked up as
            // DrumPractice.MidiFrameWork.Note. GetType answers null for an unknown name, which the
            // next assert reports.
            Type? copy = copyAssembly.GetType(ObjectGraph.TwinName(live));
            Assert.True(copy != null, $"{live.Name} has no twin");
            Assert.False(live.IsAssignableFrom(copy) || copy!.IsAssignableFrom(live), live.Name);
        }
        var liveStatics = typeof(Live.Anasyssheet).GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
        var copyStatics = typeof(Copy.Anasyssheet).GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
        // Names are sorted because reflection promises no order. The Intersect below compares the
        // fields themselves, not their names, so it finds something only if both sides hold the
        // very same static field.
        Assert.Equal(liveStatics.Select(f => f.Name).Order(), copyStatics.Select(f => f.Name).Order());
        Assert.Empty(liveStatics.Intersect(copyStatics));
    }

    [Fact]
    public void Only_the_copy_has_the_musicxml_members()
    {
        // GetMember with a name alone sees public members only, so a private member of the same
        // name in the app's class would not fail this test.
        string[] copyOnly = ["file_type_midi", "LoadXML", "Note_pitch_2_JianPu", "Noteid_2_DrumType"];
        Assert.All(copyOnly, name => Assert.NotEmpty(typeof(Copy.Anasyssheet).GetMember(name)));
        Assert.All(copyOnly, name => Assert.Empty(typeof(Live.Anasyssheet).GetMember(name)));
        Assert.NotNull(typeof(Copy.Note).GetProperty("chord"));
        Assert.Null(typeof(Live.Note).GetProperty("chord"));

        // Both sides are sorted and properties outside this list are filtered away: a missing name
        // fails, while an additional property on Bar or another declaration order does not.
        string[] barOrder = ["Bar_id", "Numerator", "Denominator", "StartTime", "EndTime", "Absolutetime", "Quarternote",
            "Tempo", "Changetimesigl", "Normal_Hands", "Rest_Hands", "Legato_Hands", "All_Hand_Notes", "Normal_Foots",
            "All_Foot_Notes", "Rest_Foots", "Legato_Foots", "Left_Padding_x", "obj", "Line_index", "divisions"];
        Assert.Equal(barOrder.Order(), typeof(Copy.Bar).GetProperties().Select(p => p.Name).Where(barOrder.Contains).Order());
        Assert.Null(typeof(Live.Bar).GetProperty("EndTime"));

        // A new bar has no hand list, and RestBar throws rather than calling such a bar a rest.
        // Once both lists are set it is true while both are empty, and a single foot note makes it
        // false.
        var bar = new Copy.Bar();
        Assert.Null(bar.Normal_Hands);
        Assert.Throws<InvalidOperationException>(() => bar.RestBar);
        bar.Normal_Hands = [];
        bar.Normal_Foots = [];
        Assert.True(bar.RestBar);
        bar.Normal_Foots.Add(new Note());
        Assert.False(bar.RestBar);
    }

    [TestDataFact]
    public void The_copys_rest_lists_leave_out_placeholders_and_are_new_lists()
    {
        var copy = new Copy.Anasyssheet();
        // Sorting before First makes the choice independent of the order in which the file system
        // lists the folder, which must hold at least one .mid file.
        copy.LoadMidi(Directory.GetFiles(TestData.PathOf("midi", "groove"), "*.mid", SearchOption.AllDirectories).Order().First(), 1);
        var hands = copy.Normal_Hands_Restsymbol;
        // The added placeholder makes sure the filtered list has something to leave out, even if
        // the song itself produced no NullNote.
        hands.Add(new Copy.Note { Type = Copy.NoteType.NullNote });

        Assert.NotSame(hands, copy.Out_Normal_Hands_Restsymbol);
        Assert.Equal(hands.Where(r => r.Type != Copy.NoteType.NullNote), copy.Out_Normal_Hands_Restsymbol);
        Assert.DoesNotContain(copy.Out_Normal_Foots_Restsymbol, r => r.Type == Copy.NoteType.NullNote);
    }

    [Fact]
    public void LoadXML_carries_divisions_and_metre_and_takes_the_first_tempo()
    {
        // With 4 divisions to a quarter, a 4/4 measure lasts 16 and the 3/4 measure 12. The second
        // measure has no attributes and the third gives no divisions, so both must take over what
        // was set earlier.
        var score = Read(new MusicXmlBuilder()
            .Measure(m => m.Attributes(divisions: 4, beats: "4", beatType: 4, clef: "percussion").Metronome(90)
                .Drum("F", 4, 16, voice: 1, type: "whole"))
            .Measure(m => m.Drum("C", 5, 16, voice: 1, type: "whole"))
            .Measure(m => m.Attributes(beats: "3", beatType: 4).Drum("C", 5, 12, voice: 1, type: "half")));
        // Starts as true so that the assert on false further down proves LoadXML cleared the flag,
        // not that it was never set.
        var analyser = new Copy.Anasyssheet { file_type_midi = true };

        analyser.LoadXML(score);

        var bars = analyser.Bars_List;
        // Changetimesigl is true for the first bar and where the metre differs (bar 3), and Tempo
        // is 90 only in the bar with the metronome mark, 0 after it.
        Assert.Equal([(1, 4, 4, 4, true, 90f), (2, 4, 4, 4, false, 0f), (3, 4, 3, 4, true, 0f)],
            bars.Select(b => (b.Bar_id, b.divisions, b.Numerator, b.Denominator, b.Changetimesigl, b.Tempo)));
        Assert.Equal(Measures(score).Select(m => (m.time, m.end_time, m.Quarternote)),
            bars.Select(b => (b.Absolutetime, b.EndTime, b.Quarternote)));
        Assert.False(analyser.file_type_midi);
        // StartTime stays 0 even in later bars; a bar's place in the piece is in Absolutetime,
        // compared above.
        Assert.All(bars, b => Assert.Equal(0, b.StartTime));
        Assert.All(bars, b => Assert.Null(b.Rest_Hands));
    }

    [Fact]
    public void LoadXML_groups_tuplets_per_voice_and_marks_members_by_their_place()
    {
        const string start = "<notations><tuplet type=\"start\"/></notations>";
        const string stop = "<notations><tuplet type=\"stop\"/></notations>";
        // The notes get indexes 0 to 4 in voice 1, 5 to 9 in voice 2 and 10 in voice 3. Voice 1
        // lasts 3+2+2+2+3 = 12 divisions, a full 2/4 measure, so Backup(12) returns to its start
        // for voice 2.
        var score = Read(new MusicXmlBuilder().Measure(m => m.Attributes(divisions: 6, beats: "2", beatType: 4)
            .Drum("C", 5, 3, voice: 1, type: "eighth")
            .Drum("G", 5, 2, voice: 1, type: "eighth", inner: start)
            .Drum("G", 5, 2, voice: 1, type: "eighth")
            .Drum("G", 5, 2, voice: 1, type: "eighth", inner: stop)
            .Drum("C", 5, 3, voice: 1, type: "eighth")
            .Backup(12)
            .Drum("F", 4, 2, voice: 2, type: "eighth", inner: start)
            .Rest(2, voice: 2, type: "eighth")
            .Drum("D", 4, 2, voice: 2, type: "eighth", inner: stop)
            .Drum("E", 4, 3, voice: 2, type: "eighth")
            .Drum("F", 6, 3, voice: 2, type: "eighth")
            .Drum("C", 5, 1, voice: 3, type: "eighth")));
        var analyser = new Copy.Anasyssheet();

        analyser.LoadXML(score);

        var bar = Assert.Single(analyser.Bars_List);
        var notes = Measures(score)[0].notes;
        Assert.Equal(notes.Take(5), bar.All_Hand_Notes);
        // Notes 1 and 3 carry the start and stop marks and are left out here. Note 2 lies between
        // them without a mark, so it counts as a normal note and is also in the group below.
        Assert.Equal([notes[0], notes[2], notes[4]], bar.Normal_Hands);
        Assert.Same(notes[1], Assert.Single(bar.Legato_Hands!)[0]);
        Assert.Equal(notes.Skip(1).Take(3), bar.Legato_Hands![0]);
        Assert.Equal(JianPuType._do_do, notes[0].jianpu);
        Assert.Equal(Copy.DrumType.HitHatC, notes[2].drumtype);

        // Voice 2 fills the foot lists in the same way, and the rest in the middle of its tuplet
        // stays a member of the group.
        Assert.Equal(notes.Skip(5).Take(5), bar.All_Foot_Notes);
        Assert.Equal(notes.Skip(5).Take(3), Assert.Single(bar.Legato_Foots!));
        var rest = notes[6];
        // A rest has no pitch to translate, so its drum type and degree keep their starting
        // values.
        Assert.Equal((default(Copy.DrumType), JianPuType._d_do), (rest.drumtype, rest.jianpu));
        Assert.Equal([Copy.DrumType.BaseDrum, Copy.DrumType.Pedal_Hihat], new[] { notes[5], notes[7] }.Select(n => n.drumtype));
        // E 4 and F 6 name no drum, yet such notes are kept in the list as NullDrum instead of
        // being dropped.
        Assert.Equal([Copy.DrumType.NullDrum, Copy.DrumType.NullDrum], bar.Normal_Foots!.Select(n => n.drumtype));
        // Only voices 1 and 2 are sorted into hands and feet; the voice 3 note lands in neither
        // list.
        Assert.DoesNotContain(notes[10], bar.All_Hand_Notes!.Concat(bar.All_Foot_Notes!));
    }

    [Fact]
    public void LoadXML_ignores_a_tuplet_stop_without_a_start_and_repeats_a_group_on_a_second_stop()
    {
        const string start = "<notations><tuplet type=\"start\"/></notations>";
        const string stop = "<notations><tuplet type=\"stop\"/></notations>";
        // Note 0 stops a tuplet that never began and adds no group. Note 1 starts one, note 2
        // closes it as [1, 2], and the stop on note 3 closes it again from the same start as [1,
        // 2, 3].
        var score = Read(new MusicXmlBuilder().Measure(m => m.Attributes(divisions: 3, beats: "2", beatType: 4)
            .Drum("C", 5, 1, voice: 1, type: "eighth", inner: stop)
            .Drum("C", 5, 1, voice: 1, type: "eighth", inner: start)
            .Drum("C", 5, 1, voice: 1, type: "eighth", inner: stop)
            .Drum("C", 5, 3, voice: 1, type: "quarter", inner: stop)));
        var analyser = new Copy.Anasyssheet();

        analyser.LoadXML(score);

        var notes = Measures(score)[0].notes;
        var groups = analyser.Bars_List[0].Legato_Hands!;
        Assert.Equal(2, groups.Count);
        Assert.Equal(notes.Skip(1).Take(2), groups[0]);
        Assert.Equal(notes.Skip(1).Take(3), groups[1]);
    }

    [Fact]
    public void LoadXML_replaces_the_bars_and_keeps_them_when_the_score_has_no_part()
    {
        var analyser = new Copy.Anasyssheet();
        var score = Read(OneMeasure(m => m.Drum("C", 5, 4, type: "whole")));
        analyser.LoadXML(score);
        analyser.LoadXML(score);
        // ToList takes a snapshot, so the last assert would notice if the failed loads emptied or
        // changed the analyser's own list.
        var kept = analyser.Bars_List.ToList();

        Assert.Single(kept);
        // Throws accepts this exact exception type only, so an ArgumentNullException would fail.
        // The refusal has to come before the old bars are touched.
        Assert.Throws<ArgumentException>(() => analyser.LoadXML(new Score()));
        Assert.Throws<ArgumentException>(() => analyser.LoadXML(new Score { part = new Part() }));
        Assert.Equal(kept, analyser.Bars_List);
    }

    [Fact]
    public void LoadXML_leaves_a_voiced_note_without_pitch_as_it_is()
    {
        var score = Read(OneMeasure(m => m.Drum("F", 4, 4, voice: 2, type: "whole")));
        var note = Measures(score)[0].notes[0];
        // Removed after reading, from the same note object that LoadXML will visit. With its
        // pitch, F 4 in voice 2 would have become BaseDrum.
        note.pitch = null;

        new Copy.Anasyssheet().LoadXML(score);

        Assert.Equal((default(Copy.DrumType), JianPuType._d_do), (note.drumtype, note.jianpu));
    }

    /// <summary>
    /// C 2 and G 7 lie outside the octaves that have names and fall back to _do, the same answer as
    /// for C 4, so _do alone does not tell the octave.
    /// </summary>
    [Theory]
    [InlineData("C", 4, JianPuType._do)]
    [InlineData("B", 3, JianPuType._q_qi)]
    [InlineData("C", 5, JianPuType._do_do)]
    [InlineData("A", 6, JianPuType._la_la_la)]
    [InlineData("C", 2, JianPuType._do)]
    [InlineData("G", 7, JianPuType._do)]
    [InlineData("D", 3, JianPuType._r_re)]
    public void A_pitch_names_its_numbered_degree(string step, int octave, JianPuType degree)
    {
        Assert.Equal(degree, Copy.Anasyssheet.Note_pitch_2_JianPu(new Pitch { step = Enum.Parse<step_data_type>(step), octave = octave }));
    }

    /// <summary>
    /// Step and octave count together: F 4 is BaseDrum and F 5 is Ride, while F 3 and F 6 are
    /// NullDrum. Unlisted places give NullDrum instead of raising.
    /// </summary>
    [Theory]
    [InlineData("F", 4, Copy.DrumType.BaseDrum)]
    [InlineData("D", 4, Copy.DrumType.Pedal_Hihat)]
    [InlineData("A", 4, Copy.DrumType.Tom3)]
    [InlineData("C", 5, Copy.DrumType.Snare)]
    [InlineData("G", 5, Copy.DrumType.HitHatC)]
    [InlineData("A", 5, Copy.DrumType.Crash1)]
    [InlineData("B", 5, Copy.DrumType.Crash2)]
    [InlineData("D", 5, Copy.DrumType.Tom2)]
    [InlineData("E", 5, Copy.DrumType.Tom1)]
    [InlineData("F", 5, Copy.DrumType.Ride)]
    [InlineData("E", 4, Copy.DrumType.NullDrum)]
    [InlineData("F", 6, Copy.DrumType.NullDrum)]
    [InlineData("F", 3, Copy.DrumType.NullDrum)]
    public void A_place_on_the_percussion_staff_names_its_drum(string step, int octave, Copy.DrumType drum)
    {
        Assert.Equal(drum, Copy.Anasyssheet.Noteid_2_DrumType(new Pitch { step = Enum.Parse<step_data_type>(step), octave = octave }));
    }
}
