#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
using DrumPractice.MusicSheet;

namespace DrumPractice.AnasysSheet;
#endif

// The automatic path: a drum MIDI file without a written score becomes hand and foot parts
// with note values, tuplet and grace-note groups and rests, worked out from the note timing.
public partial class Anasyssheet
{
    /// <summary><see cref="MidiNote.Notetype"/> of a note the analysis writes as a grace note.</summary>
    private const int GraceMark = -2;

    /// <summary><see cref="MidiNote.Notetype"/> of a plain note, before it has its value.</summary>
    private const int PlainMark = 0;

    /// <summary>Note number of a working-list entry that stands for a member of a found tuplet group.</summary>
    private const int PlaceholderNumber = -2;

    /// <summary>
    /// Turns the song's notes into the hand and foot parts of the score: splits them by limb,
    /// classes every note as plain, grace note or tuplet candidate, builds the grace-note and
    /// tuplet groups, fits the remaining lengths to the score's grid and writes their values and
    /// the rests around them.
    /// </summary>
    /// <remarks>
    /// The parts hold the song's own <see cref="MidiNote"/> objects: their
    /// <see cref="MidiNote.Notetype"/> is how each stage tells grace notes (-2) and notes already
    /// taken into a tuplet group (the member's type) from plain ones (0). The later stages work on
    /// copies, so the song keeps those marks afterwards. Grace-note groups go to
    /// <see cref="Out_YY_Hands"/> and <see cref="Out_YY_Foots"/> and rests to the two rest lists.
    /// </remarks>
    internal void SplitHandFoot(List<MidiNote> notelist,
        List<Note> normal_hands, List<List<Note>> legato_hands, List<List<Note>> yy_hands,
        List<Note> normal_foots, List<List<Note>> legato_foots, List<List<Note>> yy_foots)
    {
        var T = out_ticks;
        var footCount = 0;
        foreach (var note in notelist)
        {
            footCount += MidiFile.IsFootNumber(note.Number) ? 1 : 0;
        }
        var hands = new List<MidiNote>(notelist.Count - footCount);
        var foots = new List<MidiNote>(footCount);
        foreach (var note in notelist)
        {
            (MidiFile.IsFootNumber(note.Number) ? foots : hands).Add(note);
        }

        var patternsByLength = new Dictionary<int, List<LY_Ticks>>();
        Classify(hands, T, patternsByLength);
        Classify(foots, T, patternsByLength);

        AnalysisYYNotes(hands, YY_Hands, T);
        AnalysisYYNotes(foots, YY_Foots, T);

        var handChords = new OrderedDictionary<int, List<MidiNote>>();
        ChangeMidinote2Dic(hands, handChords);
        var footChords = new OrderedDictionary<int, List<MidiNote>>();
        ChangeMidinote2Dic(foots, footChords);

        var handWork = FindTuplets(hands, handChords, legato_hands, T, patternsByLength, chordsShareTheirFirstTry: true);
        var footWork = FindTuplets(foots, footChords, legato_foots, T, patternsByLength, chordsShareTheirFirstTry: false);

        NormaliseLengths(handWork, T);
        NormaliseLengths(footWork, T);

        AnalysisNotes(handWork, normal_hands, T);
        AnalysisNotes(footWork, normal_foots, T);

        AnalysisRestsymbol(handWork, Normal_Hands_Restsymbol, T);
        AnalysisRestsymbol(footWork, Normal_Foots_Restsymbol, T);
        RestsymbolinBack(handWork, footWork);
    }

    /// <summary>
    /// A note on the 32nd grid of its beat is plain. An off-grid note is a grace note when it
    /// leads into the next chord of its part within a 64th, or when it lies near no tuplet place
    /// of its bar; otherwise it is a tuplet candidate, plain until a group takes it.
    /// </summary>
    private void Classify(List<MidiNote> part, int T, Dictionary<int, List<LY_Ticks>> patternsByLength)
    {
        var nextChord = NextChordIndices(part);
        for (var i = 0; i < part.Count; i++)
        {
            var note = part[i];
            // The notes after this one are not classed yet, so none of them is skipped as a
            // grace note: the next chord is simply the next onset of the part.
            var next = nextChord[i] < 0 ? null : part[nextChord[i]];
            if (ReturnNoteTypeinNormal(note, T))
            {
                note.Notetype = PlainMark;
            }
            else if (LeadsIntoChord(note, next, T))
            {
                note.Notetype = GraceMark;
            }
            else
            {
                var patterns = PatternsOfBar(note, T, patternsByLength);
                note.Notetype = ReturnIsLYNoteType(patterns, note) == NoteType.NullNote ? GraceMark : PlainMark;
            }
        }
    }

    /// <summary>The tuplet patterns of the note's bar, built once per bar length.</summary>
    private List<LY_Ticks> PatternsOfBar(MidiNote note, int T, Dictionary<int, List<LY_Ticks>> patternsByLength)
    {
        var barTicks = note.Denominator == 0 ? 0 : note.Numerator * T * 4 / note.Denominator;
        if (!patternsByLength.TryGetValue(barTicks, out var patterns))
        {
            patterns = initLY_Ticks(barTicks, T);
            patternsByLength.Add(barTicks, patterns);
        }
        return patterns;
    }

    /// <summary>
    /// Tries every plain note of a part as the start of a tuplet group at the tuplet places of
    /// its bar, and returns the part's working list: a copy of every plain note no group took,
    /// and a placeholder for every member of every group found, in the order they are met.
    /// </summary>
    /// <remarks>
    /// A hand chord is tried once, from its first note; a foot chord is tried from each of its
    /// notes. The correctors look the pattern they are given up in <see cref="lt"/>, which holds
    /// the patterns of the bar of the note being tried, for hands and feet alike.
    /// </remarks>
    private List<MidiNote> FindTuplets(List<MidiNote> part, OrderedDictionary<int, List<MidiNote>> chords,
        List<List<Note>> groups, int T, Dictionary<int, List<LY_Ticks>> patternsByLength, bool chordsShareTheirFirstTry)
    {
        var work = new List<MidiNote>(part.Count);
        // The part is in onset order, so the notes at one onset (grace notes included: a group's
        // member onset takes every note there) lie side by side, and an onset is placed by the
        // place of its first note.
        var placed = new OnsetSet(part);
        var previousOnset = -1;
        foreach (var note in part)
        {
            if (note.Notetype != PlainMark)
            {
                continue;
            }
            var bar = Get_Bar(note.Barid)!;
            if (chordsShareTheirFirstTry && note.StartTime == previousOnset)
            {
                work.Add(WorkingCopy(note, bar, T));
                placed.Add(note.StartTime);
                continue;
            }
            previousOnset = note.StartTime;
            lt = PatternsOfBar(note, T, patternsByLength);

            var found = TryTupletPatterns(chords, groups, note, bar, T, placed);
            if (found is not null)
            {
                var group = groups[^1];
                foreach (var member in group)
                {
                    if (Get_Bar(member.Bar_id)?.Denominator == 8)
                    {
                        member.Quarternote /= 2;
                    }
                    // Only sounding members take notes; a filler's place holds at most grace
                    // notes, which stay grace notes.
                    if (member.Noteid >= 0 && placed.Add(member.Starttime))
                    {
                        foreach (var partNote in placed.NotesAt(member.Starttime))
                        {
                            partNote.Notetype = (int)member.Type;
                        }
                    }
                }
                foreach (var member in group)
                {
                    work.Add(Placeholder(note, member, found, bar, T));
                }
            }
            else
            {
                work.Add(WorkingCopy(note, bar, T));
                placed.Add(note.StartTime);
            }
        }
        return work;
    }

    /// <summary>
    /// Hands the note to the corrector of every pattern of <see cref="lt"/> that has a member
    /// exactly at its onset, in list order, until one makes a group; that pattern, or none.
    /// </summary>
    /// <remarks>
    /// A corrector sees every chord of the part, also those already written as plain notes or
    /// taken into an earlier group. A group that would write such a chord a second time is
    /// taken back, and the search goes on as if the corrector had found nothing.
    /// </remarks>
    private LY_Ticks? TryTupletPatterns(OrderedDictionary<int, List<MidiNote>> chords, List<List<Note>> groups,
        MidiNote note, Bar bar, int T, OnsetSet placed)
    {
        foreach (var pattern in lt)
        {
            var made = false;
            foreach (var offset in pattern.times)
            {
                if (bar.StartTime + offset == note.StartTime && HasCorrector(pattern.notetype))
                {
                    made = Correct(pattern.notetype, chords, groups, pattern, note, T);
                    if (made && RewritesPlacedNotes(groups[^1], placed))
                    {
                        groups.RemoveAt(groups.Count - 1);
                        made = false;
                    }
                }
            }
            if (made)
            {
                return pattern;
            }
        }
        return null;
    }

    private static bool RewritesPlacedNotes(List<Note> group, OnsetSet placed)
    {
        foreach (var member in group)
        {
            if (member.Noteid >= 0 && placed.Contains(member.Starttime))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Sextuplets and the tens and elevens are never recognised from timing alone.</summary>
    private static bool HasCorrector(NoteType kind) => kind is >= NoteType.Quarter3 and <= NoteType.Thirtytwo5
        or >= NoteType.Eight7 and <= NoteType.Thirtytwo9;

    private bool Correct(NoteType kind, OrderedDictionary<int, List<MidiNote>> chords, List<List<Note>> groups,
        LY_Ticks pattern, MidiNote note, int T) => kind switch
        {
            NoteType.Quarter3 => CorrectLegato_Quarter3(chords, groups, pattern, note, T),
            NoteType.Eight3 => CorrectLegato_Eight3(chords, groups, pattern, note, T),
            NoteType.Sixteen3 => CorrectLegato_Sixteen3(chords, groups, pattern, note, T),
            NoteType.Thirtytwo3 => CorrectLegato_Thirtytwo3(chords, groups, pattern, note, T),
            NoteType.Eight5 => CorrectLegato_Eight5(chords, groups, pattern, note, T),
            NoteType.Sixteen5 => CorrectLegato_Sixteen5(chords, groups, pattern, note, T),
            NoteType.Thirtytwo5 => CorrectLegato_Thirtytwo5(chords, groups, pattern, note, T),
            NoteType.Eight7 => CorrectLegato_Eight7(chords, groups, pattern, note, T),
            NoteType.Sixteen7 => CorrectLegato_Sixteen7(chords, groups, pattern, note, T),
            NoteType.Thirtytwo7 => CorrectLegato_Thirtytwo7(chords, groups, pattern, note, T),
            NoteType.Eight9 => CorrectLegato_Eight9(chords, groups, pattern, note, T),
            NoteType.Sixteen9 => CorrectLegato_Sixteen9(chords, groups, pattern, note, T),
            NoteType.Thirtytwo9 => CorrectLegato_Thirtytwo9(chords, groups, pattern, note, T),
            _ => false,
        };

    /// <summary>The notes of a list under a key of each, every key's notes in list order.</summary>
    private static Dictionary<int, List<MidiNote>> NotesBy(List<MidiNote> notes, Func<MidiNote, int> key)
    {
        var byKey = new Dictionary<int, List<MidiNote>>();
        foreach (var note in notes)
        {
            if (!byKey.TryGetValue(key(note), out var same))
            {
                same = new List<MidiNote>();
                byKey.Add(key(note), same);
            }
            same.Add(note);
        }
        return byKey;
    }

    /// <summary>A copy to work on, counting its beat in quarter notes whatever its bar's denominator.</summary>
    private static MidiNote WorkingCopy(MidiNote note, Bar bar, int T)
    {
        var copy = note.Clone();
        copy.Numerator = note.Numerator;
        copy.Barid = note.Barid;
        copy.Quarterid = (note.StartTime - bar.StartTime) / T + 1;
        return copy;
    }

    /// <summary>
    /// Stands for one member of a found group in the working list, so the rest stages see the
    /// group's onsets; its <see cref="MidiNote.Duration"/> carries the tuplet kind.
    /// </summary>
    private static MidiNote Placeholder(MidiNote trigger, Note member, LY_Ticks pattern, Bar triggerBar, int T)
    {
        var placeholder = trigger.Clone();
        placeholder.StartTime = member.Starttime;
        placeholder.Notetype = (int)member.Type;
        placeholder.Number = PlaceholderNumber;
        placeholder.Duration = (int)pattern.notetype;
        placeholder.Numerator = trigger.Numerator;
        placeholder.Barid = trigger.Barid;
        placeholder.Quarterid = (member.Starttime - triggerBar.StartTime) / T + 1;
        return placeholder;
    }

    /// <summary>
    /// Fits each entry's length to the grid of its bar. In simple time a note lasts until the next
    /// chord of its beat or the end of the beat; in compound time until the next chord of its
    /// group of three eighths or the end of that group. Other metres keep the played length.
    /// </summary>
    /// <remarks>
    /// Seven 32nds to the next note are written as an eighth; a quarter and a 16th in compound
    /// time, which no single value writes, are cut to the end of the note's eighth.
    /// </remarks>
    private void NormaliseLengths(List<MidiNote> work, int T)
    {
        var nextChord = NextChordsOfList(work);
        for (var i = 0; i < work.Count; i++)
        {
            var entry = work[i];
            var next = nextChord[i] < 0 ? null : work[nextChord[i]];
            var bar = Get_Bar(entry.Barid)!;
            if (bar.Denominator == 4)
            {
                if (next != null && next.Barid == entry.Barid && next.Quarterid == entry.Quarterid)
                {
                    entry.Duration = next.StartTime - entry.StartTime;
                    if (entry.Duration == 7 * T / 8)
                    {
                        entry.Duration = T / 2;
                    }
                }
                else if (entry.Number != PlaceholderNumber)
                {
                    // To the end of its beat, or of a bar that a metre change cuts short inside it.
                    entry.Duration = Math.Min(bar.StartTime + T * entry.Quarterid, EndOf(bar)) - entry.StartTime;
                }
            }
            else if (bar.Denominator == 8)
            {
                var groupEnd = 0;
                var group = Get8id(bar, entry, ref groupEnd);
                // The odd eighths at the end of a 7/8 bar make a group that the bar line cuts short.
                groupEnd = Math.Min(groupEnd, EndOf(bar));
                var ignored = 0;
                var nextGroup = Get8id(bar, next, ref ignored);
                entry.Duration = next != null && group == nextGroup && next.Barid == entry.Barid
                    ? next.StartTime - entry.StartTime
                    : groupEnd - entry.StartTime;
                if (ReturnNormalNoteType(entry.Duration, bar.Quarternote * 2) == NoteType.NullNote && entry.Duration == 5 * T / 4)
                {
                    var eighthEnd = bar.StartTime + ((entry.StartTime - bar.StartTime) / bar.Quarternote + 1) * bar.Quarternote;
                    entry.Duration = eighthEnd - entry.StartTime;
                }
            }
        }
    }

    /// <summary>
    /// Whether the note lies on the 32nd grid of its beat (a grid of <paramref name="ticks"/> / 8
    /// from the start of the beat given by its beat index).
    /// </summary>
    internal bool ReturnNoteTypeinNormal(MidiNote note, int ticks)
    {
        var barStart = Get_Bar(note.Barid)?.StartTime ?? 0;
        var offset = note.StartTime + (1 - note.Quarterid) * ticks - barStart;
        var grid = ticks / 8;
        return grid == 0 ? offset == 0 : offset % grid == 0;
    }

    /// <summary>
    /// The next chord after <paramref name="now"/>'s onset in the list, passing over grace notes:
    /// from the first note at that onset, the first note at another onset. It compares onsets
    /// only, so <paramref name="now"/> need not be in the list.
    /// </summary>
    internal static MidiNote? GetNextMidiNote(List<MidiNote> tracknotes, MidiNote? now)
    {
        if (now is null)
        {
            return null;
        }
        var met = false;
        foreach (var note in tracknotes)
        {
            if (note.Notetype == GraceMark)
            {
                continue;
            }
            if (!met)
            {
                met = note.StartTime == now.StartTime;
            }
            else if (note.StartTime != now.StartTime)
            {
                return note;
            }
        }
        return null;
    }

    /// <summary>
    /// For each note of a part in onset order, the index of the first later note at another onset
    /// (-1 at the end): the next chord, before any note of the part is marked a grace note.
    /// </summary>
    private static int[] NextChordIndices(List<MidiNote> part)
    {
        var next = new int[part.Count];
        for (var i = part.Count - 1; i >= 0; i--)
        {
            next[i] = i == part.Count - 1 ? -1
                : part[i + 1].StartTime != part[i].StartTime ? i + 1
                : next[i + 1];
        }
        return next;
    }

    /// <summary>
    /// <see cref="GetNextMidiNote"/> for every entry of a working list at once. A working list
    /// holds no grace notes, but a found group's placeholders come before the notes they pass,
    /// so the list is not quite in onset order: the search starts at the first entry of the
    /// onset, wherever it stands.
    /// </summary>
    private static int[] NextChordsOfList(List<MidiNote> work)
    {
        var nextOther = NextChordIndices(work);
        // Every entry takes the next chord of the first entry at its onset: the entries are
        // sorted by onset, and each run of one onset looks up its smallest place.
        var onsets = new int[work.Count];
        var places = new int[work.Count];
        for (var i = 0; i < work.Count; i++)
        {
            onsets[i] = work[i].StartTime;
            places[i] = i;
        }
        Array.Sort(onsets, places);
        var next = new int[work.Count];
        for (var start = 0; start < onsets.Length;)
        {
            var end = start;
            var first = places[start];
            while (end < onsets.Length && onsets[end] == onsets[start])
            {
                first = Math.Min(first, places[end]);
                end++;
            }
            for (var k = start; k < end; k++)
            {
                next[places[k]] = nextOther[first];
            }
            start = end;
        }
        return next;
    }
}

/// <summary>
/// The onsets of a part in onset order that have been written: a mark per note place, found by
/// a binary search for the onset's first note, instead of a set of ticks.
/// </summary>
internal sealed class OnsetSet
{
    private readonly List<MidiNote> part;
    private readonly bool[] marked;

    public OnsetSet(List<MidiNote> part)
    {
        this.part = part;
        marked = new bool[part.Count];
    }

    /// <summary>Marks the onset; false when no note of the part starts there (nothing is marked then).</summary>
    public bool Add(int onset)
    {
        var first = FirstAt(onset);
        if (first < 0)
        {
            return false;
        }
        marked[first] = true;
        return true;
    }

    public bool Contains(int onset) => FirstAt(onset) is >= 0 and var first && marked[first];

    /// <summary>The notes of the part at the onset, in list order.</summary>
    public IEnumerable<MidiNote> NotesAt(int onset)
    {
        var first = FirstAt(onset);
        for (var i = first; i >= 0 && i < part.Count && part[i].StartTime == onset; i++)
        {
            yield return part[i];
        }
    }

    /// <summary>The place of the first note at the onset, or -1.</summary>
    private int FirstAt(int onset)
    {
        int lo = 0, hi = part.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (part[mid].StartTime < onset)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo < part.Count && part[lo].StartTime == onset ? lo : -1;
    }
}
