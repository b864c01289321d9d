#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
using DrumPractice.MusicSheet;

namespace DrumPractice.AnasysSheet;
#endif

// Grace notes: short notes played just before a main note and written small in front of it.
// The automatic path marks them; here they are found by their distance to the next chord and
// gathered into groups tied to their main note.
public partial class Anasyssheet
{
    /// <summary>
    /// How close, in ticks, a grace note lies to the chord it leads into, and to the grace note
    /// before it in a run: a 64th note at the song's resolution.
    /// </summary>
    private static int GraceReach(int ticks) => ticks / 16;

    /// <summary>Whether the next chord of the part starts less than a 64th after the note.</summary>
    internal bool ReturnNoteTypeInYiYin(List<MidiNote> notelist, MidiNote note) =>
        LeadsIntoChord(note, GetNextMidiNote(notelist, note), out_ticks);

    private static bool LeadsIntoChord(MidiNote note, MidiNote? next, int ticks) =>
        next != null && next.StartTime - note.StartTime < GraceReach(ticks);

    /// <summary>
    /// Gathers the runs of grace notes of a classified part into grace-note groups. A run is a
    /// sequence of grace notes each at most a 64th after the one before; it ends at the next
    /// grace note further away, or when the walk reaches the part's last chord.
    /// </summary>
    /// <remarks>
    /// A group holds one element per grace note of its run: element 0 stands for the main note
    /// the run leads to (where the layout draws the heads), elements 1 onwards for the second
    /// grace note onwards. A run that never reaches a main note (stray notes at the end of the
    /// part) has nowhere to be drawn and is dropped.
    /// </remarks>
    internal void AnalysisYYNotes(List<MidiNote> notelist, List<List<Note>> outnotes, int ticks)
    {
        if (notelist.Count == 0)
        {
            return;
        }
        var reach = GraceReach(ticks);
        var lastOnset = notelist[^1].StartTime;
        // The run is kept as the places of its grace notes; its notes are made once it closes
        // on a main note, and never for a run that finds none.
        var run = new List<int>();
        MidiNote? previous = null;
        for (var i = 0; i < notelist.Count; i++)
        {
            var note = notelist[i];
            if (note.Notetype == GraceMark)
            {
                if (previous != null && note.StartTime - previous.StartTime > reach)
                {
                    CloseGraceRun(notelist, run, outnotes);
                }
                run.Add(i);
                previous = note;
            }
            else if (note.StartTime == lastOnset && run.Count > 0)
            {
                CloseGraceRun(notelist, run, outnotes);
            }
        }
    }

    private void CloseGraceRun(List<MidiNote> notelist, List<int> run, List<List<Note>> outnotes)
    {
        if (run.Count == 0)
        {
            return;
        }
        var first = run[0];
        var main = AnalysisYMNotes(notelist, notelist[first].StartTime, first);
        if (main is not null)
        {
            var group = new List<Note>(run.Count) { GraceMember(main) };
            for (var k = 1; k < run.Count; k++)
            {
                group.Add(GraceMember(notelist[run[k]]).WithFreshIdentity());
            }
            outnotes.Add(group);
        }
        run.Clear();
    }

    private Note GraceMember(MidiNote note) =>
        new(note.Number, NoteType.NullNote, note.StartTime, 0, note.Barid, note.Numerator,
            Get_Bar(note.Barid)?.Quarternote ?? out_ticks, note.Absolutetime, note.Leftorright, note.Velocity,
            ScoreDenominator);

    /// <summary>
    /// The main note of a run whose first grace note is <paramref name="note"/>: the first note
    /// after its onset that is not a grace note. The part is in onset order, so the search may
    /// start at the run's first grace note (<paramref name="from"/>).
    /// </summary>
    internal static MidiNote? AnalysisYMNotes(List<MidiNote> notelist, Note note, int from = 0) =>
        AnalysisYMNotes(notelist, note.Starttime, from);

    private static MidiNote? AnalysisYMNotes(List<MidiNote> notelist, int onset, int from)
    {
        for (var i = from; i < notelist.Count; i++)
        {
            var candidate = notelist[i];
            if (candidate.StartTime > onset && candidate.Notetype != GraceMark)
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// The chord before <paramref name="now"/>'s, skipping grace notes: its last note; none when
    /// <paramref name="now"/>'s chord is the first. When no note has its onset, the part's last
    /// note that is not a grace note.
    /// </summary>
    internal static MidiNote? GetPreMidiNote(List<MidiNote> tracknotes, MidiNote? now)
    {
        MidiNote? before = null;
        foreach (var note in tracknotes)
        {
            if (note.Notetype == GraceMark)
            {
                continue;
            }
            if (now != null && note.StartTime == now.StartTime)
            {
                return before;
            }
            before = note;
        }
        return before;
    }

    /// <summary>How many chords of an onset dictionary start in beat <paramref name="beatid"/> of bar <paramref name="barid"/>.</summary>
    internal static int GetnuminBeat(OrderedDictionary<int, List<MidiNote>> dic, int barid, int beatid)
    {
        var count = 0;
        foreach (var (_, chord) in dic)
        {
            if (chord.Count > 0 && chord[0].Barid == barid && chord[0].Quarterid == beatid)
            {
                count++;
            }
        }
        return count;
    }
}
