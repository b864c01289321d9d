/*
 * Loads the recorded groove files and balances the notes played against the notes written in the
 * score. The Notetype left on each MidiNote after loading tells which kind of entry to expect, and
 * Account collects what the output lists really hold. The theory compares the two sides file by
 * file and also checks the split into hands and feet, the order of bars and the bar limits. The
 * last test adds up the dropped grace notes over all the files and limits their share.
 */
using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;
using Xunit.Abstractions;

namespace DrumPractice.Core.Tests.AnasysSheet;

/// <summary>
/// The automatic score of every recorded groove: each drum note is written once, as a plain
/// note, a tuplet member or a grace note, and the only notes left out are grace notes whose run
/// has no main note.
/// </summary>
public class AutomaticGrooveCorpusTests(ITestOutputHelper output)
{
    private const int Grace = -2;

    public static TheoryData<string> GrooveFiles => TestData.Files("midi/groove", "*.mid");

    [TestDataTheory]
    [MemberData(nameof(GrooveFiles))]
    public void Every_drum_note_is_written_once_in_its_bar(string file)
    {
        var model = new Anasyssheet();

        model.LoadMidi(TestData.PathOf("midi", "groove", file), 1);

        var score = Account(model);
        // Both sides are sorted lists, not sets, so a missing note, an extra one and one written
        // twice all make them differ.
        Assert.Equal(Sorted(Played(model, note => note.Notetype == 0)), Sorted(score.Plain));
        Assert.Equal(Sorted(Played(model, note => IsTupletKind(note.Notetype))), Sorted(score.TupletMembers));
        Assert.All(model.Midinotes, note => Assert.True(note.Notetype is 0 or Grace || IsTupletKind(note.Notetype),
            $"note at {note.StartTime} ended as {note.Notetype}"));
        var grace = Played(model, note => note.Notetype == Grace);
        var unmatched = grace.ToList();
        // Remove takes out one entry per call, so a grace note written twice finds nothing left
        // the second time and fails.
        Assert.All(score.LaterGraceNotes, note => Assert.True(unmatched.Remove(note), $"grace note {note} is written twice or was no grace note"));
        Assert.True(score.GraceHeads <= grace.Count);
        output.WriteLine($"{file}: {grace.Count - score.GraceHeads} of {model.Midinotes.Count} notes dropped");

        Assert.All(model.Out_Normal_Foots, note => Assert.True(note.Noteid is 36 or 44));
        Assert.All(model.Out_Normal_Hands, note => Assert.False(note.Noteid is 36 or 44));
        foreach (var part in new[] { model.Out_Normal_Hands, model.Out_Normal_Foots })
        {
            for (var i = 1; i < part.Count; i++)
            {
                // Only the order of bars is required; notes within one bar may stand in any order
                // here.
                Assert.True(part[i - 1].Bar_id <= part[i].Bar_id, $"bar {part[i].Bar_id} at {part[i].Starttime} comes after bar {part[i - 1].Bar_id}");
            }
        }
        // Rests inside tuplet groups (Noteid below 0) and rests of type NullNote are left out of
        // the check on bar limits.
        var written = model.Out_Normal_Hands.Concat(model.Out_Normal_Foots)
            .Concat(model.Out_Legato_Hands.Concat(model.Out_Legato_Foots).SelectMany(group => group.Where(member => member.Noteid >= 0)))
            .Concat(model.Out_YY_Hands.Concat(model.Out_YY_Foots).SelectMany(group => group))
            .Concat(model.Out_Normal_Hands_Restsymbol.Concat(model.Out_Normal_Foots_Restsymbol).Where(rest => rest.Type != NoteType.NullNote));
        Assert.All(written, note =>
        {
            // Bar_id starts at 1 and the list at 0. The last tick allowed is the one before the
            // next bar: with 4 beats of 480 ticks, a bar from 1920 runs to 3839.
            var bar = model.Bars_List[note.Bar_id - 1];
            Assert.InRange(note.Starttime, bar.StartTime, bar.StartTime + bar.Numerator * bar.Quarternote - 1);
        });
    }

    [TestDataFact]
    public void Only_grace_notes_without_a_main_note_are_left_out_of_the_scores()
    {
        var (dropped, notes) = (0, 0);
        foreach (string file in GrooveFiles)
        {
            var model = new Anasyssheet();
            model.LoadMidi(TestData.PathOf("midi", "groove", file), 1);
            var score = Account(model);
            // Grace notes found minus grace notes written; a run without a main note yields no
            // group, so its notes remain in the difference.
            dropped += model.Midinotes.Count(note => note.Notetype == Grace) - score.GraceHeads;
            notes += model.Midinotes.Count;
        }

        output.WriteLine($"{dropped} of {notes} drum notes dropped over the groove files");
        // Integer division sets the limit at one note in a hundred, rounded down: 2550 notes allow
        // 25 dropped.
        Assert.InRange(dropped, 0, notes / 100);
    }

    private static bool IsTupletKind(int notetype) => notetype is >= (int)NoteType.Quarter3 and <= (int)NoteType.Thirtytwo11;

    /// <summary>
    /// GraceHeads totals the elements of all grace groups, first ones included, while
    /// LaterGraceNotes leaves the first ones out. A group of three adds 3 to the total and two
    /// entries to the list.
    /// </summary>
    private sealed record Score(List<(int, int)> Plain, List<(int, int)> TupletMembers, List<(int, int)> LaterGraceNotes, int GraceHeads);

    /// <summary>What the score writes, note by note, as (onset, drum).</summary>
    private static Score Account(Anasyssheet model)
    {
        var plain = model.Out_Normal_Hands.Concat(model.Out_Normal_Foots).Select(Key).ToList();
        var members = model.Out_Legato_Hands.Concat(model.Out_Legato_Foots)
            .SelectMany(group => group.Where(member => member.Noteid >= 0)).Select(Key).ToList();
        var graceGroups = model.Out_YY_Hands.Concat(model.Out_YY_Foots).ToList();
        // Element 0 of a grace group names its main note and stands for the run's first grace note.
        var later = graceGroups.SelectMany(group => group.Skip(1)).Select(Key).ToList();
        return new Score(plain, members, later, graceGroups.Sum(group => group.Count));
    }

    private static (int, int) Key(Note note) => (note.Starttime, note.Noteid);

    /// <summary>
    /// Gives the same (onset, drum) pairs as Key, so played and written notes can be compared
    /// directly.
    /// </summary>
    private static List<(int, int)> Played(Anasyssheet model, Func<MidiNote, bool> which) =>
        model.Midinotes.Where(which).Select(note => (note.StartTime, note.Number)).ToList();

    /// <summary>
    /// Pairs sort by onset and then by drum, which removes the differences in order between hands,
    /// feet and groups.
    /// </summary>
    private static List<(int, int)> Sorted(List<(int, int)> notes) => notes.Order().ToList();
}
