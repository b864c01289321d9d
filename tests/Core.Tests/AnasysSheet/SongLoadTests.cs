/*
 * Checks loading a MIDI file into Anasyssheet: what a good song leaves in the model, and that a
 * bad one leaves the model untouched. Songs and SmfBuilder write small files, LoadMidi reads them,
 * and ModelText turns a whole model into text so that two states can be compared at once. Two
 * contracts run through the tests: a load fills the existing list objects instead of replacing
 * them, and a failed load raises MidiFileException before anything has changed. The remaining
 * tests cover the size limits and the records that carry sticking, note types and other
 * information.
 */
using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.AnasysSheet;

public class SongLoadTests
{
    /// <summary>
    /// Carries a sticking record and other information, which SongB lacks, so values left behind by
    /// a second load can be detected.
    /// </summary>
    private static readonly string SongA = Songs.Build(track => track
        .TrackName(0, "Song A").Tempo(0, 500000).TimeSignature(0, 4, 4)
        .StickingRecord(0, 1, 38).OtherInfo(0, 1, 2, 3)
        .Hit(0, 36).Hit(0, 42).Hit(480, 38).Hit(960, 42).Hit(1440, 38).Hit(1920, 36).Hit(2400, 46));

    /// <summary>
    /// Differs from SongA in resolution, metre and tempo and has a tempo change, so state carried
    /// over from the first song would alter the result.
    /// </summary>
    private static readonly string SongB = Songs.Build(track => track
        .TrackName(0, "Song B").Tempo(0, 400000).TimeSignature(0, 3, 4).At(1440).Tempo(0, 450000)
        .Hit(0, 36).Hit(720, 38).Hit(1440, 44).Hit(2880, 49), division: 384);

    private static Anasyssheet Loaded(string path)
    {
        var model = new Anasyssheet();
        model.LoadMidi(path, 1);
        return model;
    }

    [Fact]
    public void A_loaded_song_keeps_the_file_values_callers_rely_on()
    {
        var model = Loaded(SongA);
        var file = new MidiFile(SongA);

        Assert.Equal("Song A", model.Name);
        Assert.Equal(500000f, model.Tempolist[0].Tempo);
        // Compared as a sequence, so the model must keep the file's order of notes as well as
        // their times and numbers.
        Assert.Equal(file.Drumnotes!.Select(note => (note.StartTime, note.Number)), model.Midinotes.Select(note => (note.StartTime, note.Number)));
        Assert.NotSame(file.Drumnotes![0], model.Midinotes[0]);
        // Bar ids start at 1: the last hit, at 2400, lies in the second bar of 1920 ticks.
        Assert.Equal(2, model.Bars_List[^1].Bar_id);
        Assert.Equal(480, model.Out_Ticks);
    }

    [Fact]
    public void An_empty_path_leaves_the_model_as_it_was()
    {
        var model = Loaded(SongA);
        var before = ModelText.Of(model);
        var notes = model.Midinotes;

        // An empty path is a silent no-op, unlike a path to a missing file, which raises.
        model.LoadMidi("", 1);

        Assert.Equal(before, ModelText.Of(model));
        Assert.Same(notes, model.Midinotes);
    }

    [Fact]
    public void Loading_a_second_song_gives_the_model_a_fresh_load_of_it_gives()
    {
        var model = Loaded(SongA);
        var lists = Lists(model);

        model.LoadMidi(SongB, 1);

        // A fresh model is the reference, so any list that is not cleared before it is refilled
        // makes the texts differ.
        Assert.Equal(ModelText.Of(Loaded(SongB)), ModelText.Of(model));
        // Equal content is not enough: a caller that kept a list from before the load must see the
        // new song in it.
        AssertSameObjects(lists, Lists(model));
        Assert.Empty(model.Out_OtherInfo);
        Assert.Equal("Song B", model.Name);
    }

    [Fact]
    public void A_new_model_is_empty_and_safe_to_read()
    {
        var model = new Anasyssheet();

        Assert.Equal("ticks=0 tempo=0 length=0 name=\n", ModelText.Of(model));
        // Changing the tempo before any song is loaded must not raise or create beats.
        model.ChangeTempo(0.5f);
        Assert.Empty(model.TimesignalList);
    }

    /// <summary>
    /// Pairs each file with a text its error must contain. Ten bytes end inside the 14-byte MIDI
    /// header, whereas the RIFF text is 16 bytes long and so fails on its content, not its length.
    /// A hit on channel 0 does not count as a drum note. With bars of 1920 ticks, a hit at 10,000
    /// times 1920 opens bar 10001, one past the limit.
    /// </summary>
    public static TheoryData<byte[], string> Unloadable()
    {
        var good = new SmfBuilder(format: 0).Track(track => track.Tempo(0, 500000).TimeSignature(0, 4, 4).Hit(0, 36).Hit(480, 38).EndOfTrack()).ToBytes();
        return new TheoryData<byte[], string>
        {
            { good[..(good.Length - 9)], "File is truncated" },
            { good[..10], "File is truncated" },
            { "RIFF\0\0\0\0WAVEfmt "u8.ToArray(), "Bad MThd header" },
            { Array.Empty<byte>(), "is empty" },
            { new SmfBuilder(format: 0).Track(track => track.Tempo(0, 500000).TimeSignature(0, 4, 4).Hit(0, 60, channel: 0).EndOfTrack()).ToBytes(), "it has no drum track" },
            { new SmfBuilder(format: 0).Track(track => track.Tempo(0, 500000).TimeSignature(0, 4, 4).EndOfTrack()).ToBytes(), "it has no drum track" },
            { new SmfBuilder(format: 1).ToBytes(), "it has no drum track" },
            { new SmfBuilder(format: 0).Track(track => track.TimeSignature(0, 4, 4).Hit(0, 36).Hit(10_000 * 1920, 38).EndOfTrack()).ToBytes(), "it is 10001 bars long, more than 10,000" },
            { DenseSong(Anasyssheet.MaxNotes + 1), "it has 200001 drum notes, more than 200,000" },
        };
    }

    /// <summary>A song of that many drum notes, five to a sixteenth, well within the bar limit.</summary>
    private static byte[] DenseSong(int notes) => new SmfBuilder(format: 0).Track(track =>
    {
        track.Tempo(0, 500000).TimeSignature(0, 4, 4);
        int[] kit = [36, 38, 42, 49, 51];
        // The division comes first and is whole, so five notes share each onset. The limit of
        // 200,000 notes gives 40,000 onsets of 120 ticks, or 2500 bars, so one note more meets the
        // note limit and not the bar limit. A length of 60 ends each hit before the same drum
        // sounds again.
        for (int i = 0; i < notes; i++)
            track.Hit(i / kit.Length * 120, kit[i % kit.Length], length: 60);
        track.EndOfTrack();
    }).ToBytes();

    [Fact]
    public void A_song_of_as_many_drum_notes_as_the_limit_loads()
    {
        var model = new Anasyssheet();
        model.LoadMidi(SmfBuilder.WriteTemp(DenseSong(Anasyssheet.MaxNotes)), 1);

        Assert.Equal(Anasyssheet.MaxNotes, model.Midinotes.Count);
        Assert.Equal(2500, model.Bars_List.Count);
        // Hand and foot lists together account for every note, so none is dropped or stored twice
        // on the way into the score.
        Assert.Equal(Anasyssheet.MaxNotes, model.Out_Normal_Hands.Count + model.Out_Normal_Foots.Count);
    }

    [Theory]
    [MemberData(nameof(Unloadable))]
    public void A_song_that_cannot_be_loaded_raises_and_leaves_the_loaded_model_unchanged(byte[] file, string reason)
    {
        // A song is loaded first because an empty model could not show that a failed load had
        // cleared something.
        var model = Loaded(SongA);
        var before = ModelText.Of(model);
        var lists = Lists(model);

        // Assert.Throws accepts the exact type and no subclass, so errors from lower layers must
        // arrive as MidiFileException itself.
        var error = Assert.Throws<MidiFileException>(() => model.LoadMidi(SmfBuilder.WriteTemp(file), 1));

        Assert.Contains(reason, error.Message);
        if (reason.StartsWith("it "))
        {
            // A song-level reason points at no byte of the file.
            Assert.EndsWith(reason, error.Message);
        }
        Assert.Equal(before, ModelText.Of(model));
        AssertSameObjects(lists, Lists(model));
    }

    [Fact]
    public void A_missing_file_or_a_folder_raises_the_load_error()
    {
        var model = Loaded(SongA);
        var before = ModelText.Of(model);

        // The random name ensures that the file does not exist. This case and the folder below
        // must surface as the load error, not as the platform's own file exceptions.
        Assert.Throws<MidiFileException>(() => model.LoadMidi(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".mid"), 1));
        Assert.Throws<MidiFileException>(() => model.LoadMidi(Path.GetTempPath(), 1));

        Assert.Equal(before, ModelText.Of(model));
    }

    [Fact]
    public void The_last_bar_before_the_limit_still_loads()
    {
        // The second hit falls on the first tick of bar 10,000. That bar still gets its four
        // beats, which makes 40,000 in all.
        var model = Loaded(Songs.Build(track => track.Tempo(0, 500000).TimeSignature(0, 4, 4).Hit(0, 36).Hit(9_999 * 1920, 38)));

        Assert.Equal(10_000, model.Bars_List.Count);
        Assert.Equal(40_000, model.TimesignalList.Count);
    }

    [Fact]
    public void Annotation_records_are_kept_by_tick_in_file_order()
    {
        var model = Loaded(Songs.Build(track => track
            .Tempo(0, 500000).TimeSignature(0, 4, 4)
            .At(480).StickingRecord(0, 1, 38).OtherInfo(0, 9, 9).StickingRecord(0, 0, 38)
            .At(0).StickingRecord(0, 2, 42).OtherInfo(0, 7)
            .At(480).OtherInfo(0, 8)
            .Hit(0, 42).Hit(480, 38)));

        // The records at 480 are written ahead of those at 0, yet the keys come out ascending.
        Assert.Equal(new[] { 0, 480 }, model.HandtipList.Keys);
        // A tick can hold several sticking records, kept in file order; ApplySticking relies on
        // that order to let the last one win.
        Assert.Equal(new[] { new List<int> { 1, 38 }, new List<int> { 0, 38 } }, model.HandtipList[480]);
        Assert.Equal(new List<int> { 2, 42 }, Assert.Single(model.HandtipList[0]));
        Assert.Equal(new[] { 0, 480 }, model.Out_OtherInfo.Keys);
        // Other information keeps one entry per tick: 9, 9 stays and the later 8 for the same tick
        // is not taken.
        Assert.Equal(new byte[] { 9, 9 }, model.Out_OtherInfo[480]);
        Assert.Empty(model.NoteTypeList);
    }

    [Fact]
    public void A_song_with_note_type_records_is_scored_as_written_and_stuck_by_its_sticking_records()
    {
        // Records for the first bar only; the second bar's notes are not in the written score.
        var model = Loaded(Songs.Build(track => track
            .Tempo(0, 500000).TimeSignature(0, 4, 4)
            .NoteTypeRecord(0, 38, (int)NoteType.HalfNote, 1, 1, 4, 4, 0, 77, 240)
            .NoteTypeRecord(0, 44, (int)NoteType.HalfNote, 1, 1, 4, 4, 0, 66, 240)
            .At(960).NoteTypeRecord(0, 42, (int)NoteType.HalfNote, 3, 1, 4, 4, 0, 55, 240)
            .At(0).StickingRecord(0, 1, 38).StickingRecord(0, 2, 38).StickingRecord(0, 1, 44)
            .At(960).StickingRecord(0, 1, 38)
            .Hit(0, 38).Hit(0, 44).Hit(960, 42).Hit(1920, 38).Hit(2400, 38)));

        // The snare at 0 has records 1 and 2 and ends with 2, the later one. The hat at 960 keeps
        // 0 because the record at that tick names drum 38.
        Assert.Equal(new[] { (38, 0, 77, 2), (42, 960, 55, 0) }, model.Out_Normal_Hands.Select(note => (note.Noteid, note.Starttime, note.Velocity, note.LR)));
        // A sticking record for 44 exists at this tick, but foot notes do not take one.
        Assert.Equal(new[] { (44, 0, 66, 0) }, model.Out_Normal_Foots.Select(note => (note.Noteid, note.Starttime, note.Velocity, note.LR)));
        // The played notes are kept in full, all five hits, even though the written score holds
        // three.
        Assert.Equal(5, model.Midinotes.Count);
    }

    [Fact]
    public void A_song_without_note_type_records_takes_the_automatic_path_even_with_sticking_records()
    {
        var model = Loaded(Songs.Build(track => track
            .Tempo(0, 500000).TimeSignature(0, 4, 4).StickingRecord(0, 1, 38)
            .Hit(0, 38).Hit(480, 38).Hit(0, 36)));

        Assert.Empty(model.NoteTypeList);
        // Sticking still applies on this path: the hit at 0 takes 1 from its record, and the one
        // at 480, which has none, reads -1.
        Assert.Equal(new[] { (38, 0, 1), (38, 480, -1) }, model.Out_Normal_Hands.Select(note => (note.Noteid, note.Starttime, note.LR)));
        Assert.Equal(new[] { (36, 0) }, model.Out_Normal_Foots.Select(note => (note.Noteid, note.Starttime)));
    }

    [Fact]
    public void Sticking_records_give_hand_notes_the_last_matching_value()
    {
        var model = new Anasyssheet();
        // A record is a pair of value and drum number. It applies where both the tick and the drum
        // match.
        model.HandtipList.Append(480, new List<int> { 1, 38 });
        model.HandtipList.Append(480, new List<int> { 0, 38 });
        model.HandtipList.Append(480, new List<int> { 1, 42 });
        model.HandtipList.Append(960, new List<int> { 1, 45 });
        var snare = HandNote(38, 480);
        var hat = HandNote(42, 480);
        var lone = HandNote(38, 960);
        var member = HandNote(42, 480);
        var foot = HandNote(36, 480);
        model.Normal_Hands.AddRange(new[] { snare, hat, lone });
        model.Legato_Hands.Add(new List<Note> { member });
        model.Normal_Foots.Add(foot);
        // A record that matches the foot note exactly, so its unchanged -1 below shows that foot
        // lists are not visited rather than that nothing matched.
        model.HandtipList.Append(480, new List<int> { 1, 36 });

        model.ApplySticking();

        // Snare: the second record at 480 overrides the first. Hat: its own record. Lone: the
        // record at 960 is for drum 45, so -1 stays. Member: notes inside legato groups are
        // reached too.
        Assert.Equal((0, 1, -1, 1, -1), (snare.LR, hat.LR, lone.LR, member.LR, foot.LR));
    }

    /// <summary>
    /// The hand starts at -1, a value none of the records uses, so an untouched note can be told
    /// from one that was set to 0.
    /// </summary>
    private static Note HandNote(int number, int tick) => new(number, NoteType.EightNote, tick, 1, 1, 4, 480, 0, -1, 100, 4);

    /// <summary>
    /// Compares by reference and position, so both arrays have to come from Lists, which fixes the
    /// order.
    /// </summary>
    private static void AssertSameObjects(object[] before, object[] after)
    {
        Assert.Equal(before.Length, after.Length);
        for (var i = 0; i < before.Length; i++)
        {
            Assert.Same(before[i], after[i]);
        }
    }

    /// <summary>The list objects the properties hand out, which a screen may hold on to.</summary>
    private static object[] Lists(Anasyssheet model) =>
    [
        model.Tempolist, model.TimesignalList, model.Midinotes, model.Bars_List, model.Out_OtherInfo,
        model.Out_Normal_Hands, model.Out_Normal_Hands_Restsymbol, model.Out_Legato_Hands, model.Out_YY_Hands,
        model.Out_Normal_Foots, model.Out_Normal_Foots_Restsymbol, model.Out_Legato_Foots, model.Out_YY_Foots,
    ];
}
