using DrumPractice.AnasysSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.AnasysSheet;

/// <summary>Tuplet groups as a whole song load produces them.</summary>
public class TupletAnalysisTests
{
    private static int MembersOf(NoteType kind) => kind switch
    {
        >= NoteType.Quarter3 and <= NoteType.Thirtytwo3 => 3,
        >= NoteType.Eight5 and <= NoteType.Thirtytwo5 => 5,
        >= NoteType.Eight7 and <= NoteType.Thirtytwo7 => 7,
        >= NoteType.Eight9 and <= NoteType.Thirtytwo9 => 9,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a tuplet kind the automatic analysis finds"),
    };

    private static string LoadHands(int ticks, params int[] onsets)
    {
        var path = new SmfBuilder(format: 0, division: ticks)
            .Track(t =>
            {
                t.Tempo(0, 500000).TimeSignature(0, 4, 4);
                foreach (var onset in onsets)
                {
                    t.Hit(onset, 38, length: ticks / 16);
                }
                t.At(onsets.Max() + ticks).EndOfTrack();
            })
            .WriteTemp();
        return path;
    }

    [Theory]
    [InlineData(480)]
    [InlineData(384)]
    public void Incomplete_triplets_and_sextuplets_become_groups_with_rests_and_a_near_triplet_stays_plain(int T)
    {
        var bar2 = 4 * T;
        // Bar 1: beat 1 an eighth triplet without its last note; beat 2 the six places of a
        // sixteenth sextuplet without the third and fifth (the patterns know it as two
        // sixteenth triplets); beats 3 and 4 plain quarters. Bar 2: a played eighth triplet
        // a tick late on its second and third notes, then a plain quarter.
        var path = LoadHands(T,
            0, T / 3, T, T + T / 6, T + T / 2, T + 5 * T / 6, 2 * T, 3 * T,
            bar2, bar2 + T / 3 + 1, bar2 + 2 * T / 3 + 1, bar2 + T);
        var model = new Anasyssheet();

        model.LoadMidi(path, 1);

        var groups = model.Out_Legato_Hands.Select(group => string.Join(' ', group.Select(m => $"{m.Type}@{m.Starttime}/{m.Noteid}")));
        Assert.Equal(new[]
        {
            $"Eight3@0/38 Eight3@{T / 3}/38 NullEightNote@{2 * T / 3}/-2",
            $"Sixteen3@{T}/38 Sixteen3@{T + T / 6}/38 NullSixteenNote@{T + T / 3}/-2",
            $"Sixteen3@{T + T / 2}/38 NullSixteenNote@{T + 2 * T / 3}/-2 Sixteen3@{T + 5 * T / 6}/38",
        }, groups);
        var plain = model.Out_Normal_Hands.Select(note => note.Starttime);
        Assert.Equal(new[] { 2 * T, 3 * T, bar2, bar2 + T / 3 + 1, bar2 + 2 * T / 3 + 1, bar2 + T }, plain);
        Assert.Empty(model.Out_Legato_Foots);
    }

    // The score counts the beats of an eighth-note metre in eighths, tuplet members too.
    [Theory]
    [InlineData(480, "4/4", 480)]
    [InlineData(480, "6/8", 240)]
    [InlineData(384, "6/8", 192)]
    public void Members_of_a_group_in_an_eighth_note_metre_count_their_beat_in_eighths(int T, string metre, int beat)
    {
        var model = DrumSong.Load(T, metre, (0, DrumSong.Snare), (T / 3, DrumSong.Snare), (T, DrumSong.Snare));

        var group = Assert.Single(model.Out_Legato_Hands);
        Assert.Equal(new[] { (0, NoteType.Eight3), (T / 3, NoteType.Eight3), (2 * T / 3, NoteType.NullEightNote) },
            group.Select(m => (m.Starttime, m.Type)));
        Assert.All(group, m => Assert.Equal(beat, m.Quarternote));
    }

    [Fact]
    public void A_quintuplet_played_on_its_places_becomes_one_group()
    {
        var path = LoadHands(480, 480, 672, 864, 1056, 1248, 1440);
        var model = new Anasyssheet();

        model.LoadMidi(path, 1);

        var group = Assert.Single(model.Out_Legato_Hands);
        Assert.Equal(new[] { 480, 672, 864, 1056, 1248 }, group.Select(m => m.Starttime));
        Assert.All(group, m => Assert.Equal(NoteType.Eight5, m.Type));
    }

    // At a few ticks per quarter note the member places of the shorter tuplet kinds fall on
    // one tick together; such a kind offers no place, and the notes there stay plain notes
    // (or grace notes) instead of standing in a group several times.
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(11)]
    [InlineData(13)]
    [InlineData(15)]
    public void At_a_coarse_resolution_every_note_is_written_once(int T)
    {
        // A hit on every tick of two bars, the hands doubled by a hi-hat on every third.
        var hits = Enumerable.Range(0, 8 * T).SelectMany(tick => tick % 3 == 0
            ? new[] { (tick, DrumSong.Snare), (tick, DrumSong.HiHat) }
            : new[] { (tick, tick % 2 == 0 ? DrumSong.Bass : DrumSong.Snare) }).ToArray();

        var model = DrumSong.Load(T, "4/4", hits);

        var played = model.Midinotes.CountBy(note => (note.StartTime, note.Number)).ToDictionary();
        var groups = model.Out_Legato_Hands.Concat(model.Out_Legato_Foots).ToList();
        var written = model.Out_Normal_Hands.Concat(model.Out_Normal_Foots)
            .Concat(groups.SelectMany(group => group.Where(member => member.Noteid >= 0)))
            .CountBy(note => (note.Starttime, note.Noteid));
        Assert.All(written, note => Assert.True(note.Value <= played[note.Key], $"note {note.Key} is written {note.Value} times"));
        Assert.All(groups, group => Assert.Equal(MembersOf(group.First(m => m.Noteid >= 0).Type), group.Select(m => m.Starttime).Distinct().Count()));
    }

    [TestDataTheory]
    [MemberData(nameof(GrooveFiles))]
    public void Tuplet_groups_of_recorded_grooves_are_whole_groups_of_one_kind(string file)
    {
        var model = new Anasyssheet();

        model.LoadMidi(TestData.PathOf("midi", "groove", file), 1);

        var notes = model.Midinotes.ToLookup(note => (note.StartTime, note.Number));
        var members = model.Out_Legato_Hands.Concat(model.Out_Legato_Foots).SelectMany(group => group)
            .Where(member => member.Noteid != -2).CountBy(member => (member.Starttime, member.Noteid));
        Assert.All(members, member => Assert.True(member.Value <= notes[member.Key].Count(), $"note {member.Key} is in two groups"));
        foreach (var (groups, foot) in new[] { (model.Out_Legato_Hands, false), (model.Out_Legato_Foots, true) })
        {
            foreach (var group in groups)
            {
                var kind = group.First(m => m.Noteid != -2).Type;
                Assert.Equal(MembersOf(kind), group.Select(m => m.Starttime).Distinct().Count());
                Assert.Equal(group.Select(m => m.Starttime).Order(), group.Select(m => m.Starttime));
                foreach (var member in group)
                {
                    if (member.Noteid == -2)
                    {
                        Assert.Equal(Anasyssheet.Get_Legtao_NullType(kind), member.Type);
                        continue;
                    }
                    Assert.Equal(kind, member.Type);
                    Assert.Equal(foot, member.Noteid is 36 or 44);
                    Assert.Contains(notes[(member.Starttime, member.Noteid)],
                        played => played.Notetype == (int)kind && played.Barid == member.Bar_id);
                }
            }
        }
    }

    public static TheoryData<string> GrooveFiles => TestData.Files("midi/groove", "*.mid");
}
