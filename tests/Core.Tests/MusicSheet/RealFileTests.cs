/*
 * Reads MIDI files from the test data folders and checks the result against what is known about
 * them. The edge files must finish reading or fail with an error that names an offset, and a few
 * of them have a fixed expected outcome. The groove files carry tempo and metre in their names, so
 * the name serves as the expected value, and AssertAllPaired compares the notes with the raw
 * events they were built from.
 */
using System.Text.RegularExpressions;
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.MusicSheet;

public class RealFileTests
{
    public static TheoryData<string> EdgeFiles => TestData.Files("midi/edge", "*.mid");
    public static TheoryData<string> GrooveFiles => TestData.Files("midi/groove", "*.mid");

    [TestDataTheory]
    [MemberData(nameof(EdgeFiles))]
    public void Edge_file_reads_or_fails_with_an_offset(string file)
    {
        string path = TestData.PathOf("midi", "edge", file);
        // Reading runs in a task so that an endless loop in the reader fails the test after ten
        // seconds instead of hanging the run. Only MidiFileException becomes a result; another
        // exception comes out of Wait and fails the test.
        var read = Task.Run(() =>
        {
            try
            {
                _ = new MidiFile(path);
                return null;
            }
            catch (MidiFileException e)
            {
                return e;
            }
        });

        Assert.True(read.Wait(TimeSpan.FromSeconds(10)), "reading did not finish");
        // No error means the file was readable, which is also accepted.
        if (read.Result is { } error)
            Assert.Matches(@" at offset \d+$", error.Message);
    }

    [TestDataTheory]
    [InlineData("test-running-status-metaevent.mid")]
    [InlineData("test-running-status-sysex.mid")]
    public void Running_status_continues_across_meta_and_sysex_events(string file)
    {
        var midi = new MidiFile(TestData.PathOf("midi", "edge", file));

        List<MidiNote> notes = midi.Tracks.SelectMany(t => t.Notes).ToList();
        // The eight pitches must come out in order. If a meta or sysex event cleared the running
        // status, the notes after it would be missing or misread.
        Assert.Equal([60, 62, 64, 65, 67, 69, 71, 72], notes.Select(n => n.Number));
        Assert.All(notes, n => Assert.True(n.Duration > 0));
    }

    [TestDataTheory]
    [InlineData("test-not-a-midi-file.mid")]
    [InlineData("test-empty-file.mid")]
    public void Files_that_are_no_midi_files_raise(string file)
    {
        Assert.Throws<MidiFileException>(() => new MidiFile(TestData.PathOf("midi", "edge", file)));
    }

    [TestDataTheory]
    [MemberData(nameof(GrooveFiles))]
    public void Groove_file_reads_as_its_name_says(string file)
    {
        var midi = new MidiFile(TestData.PathOf("midi", "groove", file));
        // The groups are tempo, beats and beat unit: a name ending in _120_beat_4-4.mid gives 120,
        // 4 and 4.
        Match name = Regex.Match(Path.GetFileName(file), @"_(\d+)_\w+_(\d+)-(\d+)\.mid$");
        double bpm = int.Parse(name.Groups[1].Value);
        int numerator = int.Parse(name.Groups[2].Value);
        int denominator = int.Parse(name.Groups[3].Value);

        Assert.Equal(480, midi.Quarternote);
        List<MidiNote> drums = Assert.IsType<List<MidiNote>>(midi.Drumnotes);
        Assert.NotEmpty(drums);
        Assert.All(drums, n => Assert.Equal(9, n.Channel));
        AssertAllPaired(midi, drums);
        Assert.Equal(1, drums[0].Barid);
        // Ids count from 1 without gaps, in the order of the list.
        Assert.Equal(Enumerable.Range(1, drums.Count), drums.Select(n => n.Id));
        Assert.All(drums, n => Assert.True(n.Barid >= 1));
        Assert.All(drums, n => Assert.Equal((numerator, denominator), (n.Numerator, n.Denominator)));
        Assert.Equal(0, midi.Tempolist[0].Starttime);
        // A tempo is stored as microseconds per quarter note, so 500000 gives 120 beats per
        // minute. The tolerance of 0.5 allows for rounding, in the file or in its name.
        Assert.Equal(bpm, 60_000_000.0 / midi.Tempolist[0].Tempo, 0.5);
        Assert.Equal((numerator, denominator), (midi.Timel[0].Numerator, midi.Timel[0].Denominator));
    }

    /// <summary>
    /// Every note-off closed a note: as many note-offs as notes per pitch, and a note of length 0
    /// only where a note-off stands on its own onset (the recording's own zero-length hits).
    /// </summary>
    private static void AssertAllPaired(MidiFile midi, List<MidiNote> drums)
    {
        // A note-on with velocity 0 counts as a note-off, as usual in MIDI files.
        List<MidiEvent> offs = midi.Events!.SelectMany(e => e)
            .Where(e => e.EventFlag == MidiFile.EventNoteOff || (e.EventFlag == MidiFile.EventNoteOn && e.Velocity == 0))
            .ToList();
        // Equal counts per pitch mean that no note-off is left over and no note lacks one.
        foreach (var pitch in drums.GroupBy(n => n.Number))
            Assert.Equal(pitch.Count(), offs.Count(e => e.Notenumber == pitch.Key));
        // A note that was never closed could also show length 0, so such a note needs a note-off
        // at its own start time.
        Assert.All(drums.Where(n => n.Duration == 0), n =>
            Assert.Contains(offs, e => e.Notenumber == n.Number && e.StartTime == n.StartTime));
    }
}
