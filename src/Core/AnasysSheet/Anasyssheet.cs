#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
using DrumPractice.MusicSheet;

namespace DrumPractice.AnasysSheet;
#endif

/// <summary>
/// The drum score analyser and, at the same time, the analysed model of one song.
/// A practice screen keeps one for every song it loads: <see cref="LoadMidi"/> reads a drum
/// MIDI file and rebuilds the whole model; the properties hand out the analyser's own lists,
/// so a screen holding one of them sees the next song once it has loaded.
/// </summary>
/// <remarks>
/// The analysis is split by area over several files: the time grid (bars, tempo map, beats),
/// the tuplet patterns, the automatic analysis with its grace-note, value and tuplet stages,
/// and the authored analysis of songs that carry their score as note-type records.
/// </remarks>
public partial class Anasyssheet
{
    /// <summary>A song longer than this is not a drum groove but a broken or hostile file.</summary>
    internal const int MaxBars = 10_000;

    /// <summary>
    /// More drum notes than any real song holds (they have a few thousand): a larger count is a
    /// generated or hostile file, refused before the analysis spends its time and memory on it.
    /// </summary>
    internal const int MaxNotes = 200_000;

    internal int out_ticks;
    internal int out_tempo;
    internal int _Time_Length;
    internal List<TempoSignature> tempolist = new();
    internal List<Timesignal> timesignalList = new();
    internal List<MidiNote> Original_notes = new();
    internal List<TempoSignature> Original_tempo = new();
    internal List<TimeSignature> Original_Time = new();
    internal OrderedDictionary<int, List<List<int>>> HandtipList = new();
    internal OrderedDictionary<int, List<List<int>>> NoteTypeList = new();
    internal OrderedDictionary<int, byte[]> OtherInfo = new();
    internal string name = "";
    internal List<LY_Ticks> lt = new();
    internal List<Note> Normal_Hands = new();
    internal List<Note> Normal_Hands_Restsymbol = new();
    internal List<List<Note>> Legato_Hands = new();
    internal List<MidiNote> YY_Hands_Notes = new();
    internal List<List<Note>> YY_Hands = new();
    internal List<Note> Normal_Foots = new();
    internal List<Note> Normal_Foots_Restsymbol = new();
    internal List<List<Note>> Legato_Foots = new();
    internal List<MidiNote> YY_Foots_Notes = new();
    internal List<List<Note>> YY_Foots = new();
    internal List<Bar> Bars = new();
    internal List<MidiNote> midinotes = new();

    /// <summary>Ticks per quarter note of the loaded file.</summary>
    public int Out_Ticks => out_ticks;

    /// <summary>Kept for the score layout, which passes it on; nothing sets it, so it reads 0.</summary>
    public int Out_tempo => out_tempo;

    /// <summary>Time of the last drum note in milliseconds.</summary>
    public int Time_Length => _Time_Length;

    /// <summary>
    /// Tempo changes, scaled by the load's tempo scale; element 0 is the file's first tempo, the
    /// song's tempo, also when it comes after tick 0 (the ticks before it run at 500000).
    /// </summary>
    public List<TempoSignature> Tempolist => tempolist;

    /// <summary>Every beat of every bar, in song order.</summary>
    public List<Timesignal> TimesignalList => timesignalList;

    /// <summary>Data of the file's other-information records, by tick.</summary>
    public OrderedDictionary<int, byte[]> Out_OtherInfo => OtherInfo;

    public string Name => name;
    public List<Note> Out_Normal_Hands => Normal_Hands;
#if MIDIFRAMEWORK
    /// <summary>The hand rests without the placeholders of no rest value, as a new list.</summary>
    public List<Note> Out_Normal_Hands_Restsymbol => Normal_Hands_Restsymbol.FindAll(rest => rest.Type != NoteType.NullNote);
#else
    public List<Note> Out_Normal_Hands_Restsymbol => Normal_Hands_Restsymbol;
#endif
    public List<List<Note>> Out_Legato_Hands => Legato_Hands;
    public List<List<Note>> Out_YY_Hands => YY_Hands;
    public List<Note> Out_Normal_Foots => Normal_Foots;
#if MIDIFRAMEWORK
    /// <summary>The foot rests without the placeholders of no rest value, as a new list.</summary>
    public List<Note> Out_Normal_Foots_Restsymbol => Normal_Foots_Restsymbol.FindAll(rest => rest.Type != NoteType.NullNote);
#else
    public List<Note> Out_Normal_Foots_Restsymbol => Normal_Foots_Restsymbol;
#endif
    public List<List<Note>> Out_Legato_Foots => Legato_Foots;
    public List<List<Note>> Out_YY_Foots => YY_Foots;

    /// <summary>One bar per bar number, from 1 to the bar of the last drum note.</summary>
    public List<Bar> Bars_List => Bars;

    /// <summary>The song's drum notes in file order, with bar, beat, tempo and time in milliseconds.</summary>
    public List<MidiNote> Midinotes => midinotes;

    /// <summary>
    /// Reads the drum MIDI file at <paramref name="MidiPath"/> and rebuilds the whole model from it.
    /// An empty path does nothing. A file that cannot be read or gives no score raises
    /// <see cref="MidiFileException"/> and leaves the model exactly as it was: the song is read
    /// and analysed into a model of its own, which replaces this one only once it is complete.
    /// </summary>
    public void LoadMidi(string MidiPath, float temposcale)
    {
        if (string.IsNullOrEmpty(MidiPath))
        {
            return;
        }
#if MIDIFRAMEWORK
        file_type_midi = true;
#endif
        var song = new Anasyssheet();
        try
        {
            song.Analyse(new MidiFile(MidiPath), MidiPath, temposcale);
        }
        catch (MidiFileException)
        {
            throw;
        }
        catch (Exception fault)
        {
            // A file the reader accepted can still break a stage of the analysis; the screen
            // shows one kind of load failure, and the half-built model is dropped with it.
            throw Unloadable(MidiPath, fault.Message, fault);
        }
        TakeModelOf(song);
    }

    /// <summary>Re-times the model for another tempo scale: tempo map, then beat list.</summary>
    public void ChangeTempo(float temposcale)
    {
        ResetAbsolutetime(temposcale);
        InstanceTimeSiganlList();
    }

    private void Analyse(MidiFile file, string path, float temposcale)
    {
        out_ticks = file.Quarternote;
        name = file.Name ?? "";
#if MIDIFRAMEWORK
        out_tempo = BeatsPerMinute(file.O_tempo);
#endif
        ReadAnnotations(file);
        CopySongLists(file, path);
        initLY_Ticks(out_ticks);

        InitBars();
        ResetAbsolutetime(temposcale);
        _Time_Length = (int)midinotes[^1].Absolutetime;
        InstanceTimeSiganlList();
        if (timesignalList.Count == 0)
        {
            throw Unloadable(path, "it has no beat");
        }

        AnalyseNotes();
        ApplySticking();
    }

    /// <summary>
    /// The app's own records, keyed by their tick in file order. Records too short to be
    /// used are left out here, so the later steps never index past a record's end.
    /// </summary>
    private void ReadAnnotations(MidiFile file)
    {
        foreach (var tip in file.HandTip)
        {
            var record = RecordOf(tip);
            if (record.Count >= MidiFile.StickingRecordLength)
            {
                HandtipList.Append(tip.StartTime, record);
            }
        }
        foreach (var noteType in file.Notetypeinfo)
        {
            NoteTypeList.Append(noteType.StartTime, RecordOf(noteType));
        }
        foreach (var info in file.OtherInfo)
        {
            // Nothing reads these; a second record at one tick must not cost the song.
            OtherInfo.TryAdd(info.StartTime, (byte[])(info.Value ?? Array.Empty<byte>()).Clone());
        }
    }

    private static List<int> RecordOf(MidiEvent annotation)
    {
        var data = annotation.Value ?? Array.Empty<byte>();
        var record = new List<int>(data.Length);
        foreach (var value in data)
        {
            record.Add(value);
        }
        return record;
    }

    /// <summary>
    /// Takes the file's drum notes and copies its tempo changes and time signatures, and turns
    /// away a file that gives no score, or more notes than a song holds, before any step relies
    /// on what is missing or spends its time on them.
    /// </summary>
    private void CopySongLists(MidiFile file, string path)
    {
        if (out_ticks <= 0)
        {
            throw Unloadable(path, Invariant($"its ticks per quarter note ({out_ticks}) give no time grid"));
        }
        var drumnotes = file.Drumnotes ?? throw Unloadable(path, "it has no drum track");
        if (drumnotes.Count == 0)
        {
            throw Unloadable(path, "its drum track has no notes");
        }
        if (drumnotes.Count > MaxNotes)
        {
            throw Unloadable(path, Invariant($"it has {drumnotes.Count} drum notes, more than {MaxNotes:N0}"));
        }
        Original_notes.Capacity = drumnotes.Count;
        foreach (var note in drumnotes)
        {
            if (note.Barid < 1)
            {
                throw Unloadable(path, Invariant($"the drum note at tick {note.StartTime} lies before the first time signature"));
            }
            // The file is dropped once the song is read, so its notes become the song's own
            // instead of being copied: nothing else holds them.
            Original_notes.Add(note);
        }
        // The notes are in onset order, so this is the last note's bar.
        var bars = Original_notes.Max(note => note.Barid);
        if (bars > MaxBars)
        {
            throw Unloadable(path, Invariant($"it is {bars} bars long, more than {MaxBars:N0}"));
        }

        foreach (var tempo in file.Tempolist)
        {
            Original_tempo.Add(tempo.Clone());
        }
        if (Original_tempo.Count == 0)
        {
            Original_tempo.Add(new TempoSignature(0, MidiFile.DefaultTempo));
        }
        foreach (var signature in file.Timel)
        {
            Original_Time.Add(signature.Clone());
        }
        if (Original_Time.Count == 0)
        {
            throw Unloadable(path, "it has no time signature");
        }
        foreach (var signature in Original_Time)
        {
            // Only a tiny resolution with a short beat value (4 ticks per quarter and x/64) gets here.
            if (signature.Quarter <= 0)
            {
                throw Unloadable(path, Invariant($"its {signature.Numerator}/{signature.Denominator} metre at tick {signature.Starttime} has beats shorter than a tick"));
            }
        }
    }

    /// <summary>Fills the hand and foot lists, from the file's own score when it carries one.</summary>
    private void AnalyseNotes()
    {
        if (NoteTypeList.Count > 0)
        {
            var hands = new OrderedDictionary<int, List<List<int>>>();
            var feet = new OrderedDictionary<int, List<List<int>>>();
            SplitNoteTypeRecordsByPart(NoteTypeList, hands, feet);
            SplitHandFootV2(hands, Normal_Hands, Legato_Hands, YY_Hands, Normal_Foots, Legato_Foots, YY_Foots);
            SplitHandFootV2(feet, Normal_Hands, Legato_Hands, YY_Hands, Normal_Foots, Legato_Foots, YY_Foots);
        }
        else
        {
            SplitHandFoot(midinotes, Normal_Hands, Legato_Hands, YY_Hands, Normal_Foots, Legato_Foots, YY_Foots);
        }
    }

    /// <summary>
    /// Gives hand notes and hand tuplet members the sticking of the file's sticking records
    /// at their tick for their drum; of several such records the last one wins.
    /// </summary>
    internal void ApplySticking()
    {
        if (HandtipList.Count == 0)
        {
            return;
        }
        foreach (var note in Normal_Hands)
        {
            StickNote(note);
        }
        foreach (var group in Legato_Hands)
        {
            foreach (var note in group)
            {
                StickNote(note);
            }
        }
    }

    private void StickNote(Note note)
    {
        if (!HandtipList.TryGetValue(note.Starttime, out var records))
        {
            return;
        }
        foreach (var record in records)
        {
            if (record[1] == note.Noteid)
            {
                note.LR = record[0];
            }
        }
    }

    /// <summary>
    /// Makes this model the loaded song's. The list objects stay this analyser's own; only
    /// their contents are replaced, so nothing here can fail halfway.
    /// </summary>
    private void TakeModelOf(Anasyssheet song)
    {
        out_ticks = song.out_ticks;
        out_tempo = song.out_tempo;
        _Time_Length = song._Time_Length;
        Replace(tempolist, song.tempolist);
        leadIn = song.leadIn;
        Replace(timesignalList, song.timesignalList);
        Replace(Original_notes, song.Original_notes);
        Replace(Original_tempo, song.Original_tempo);
        Replace(Original_Time, song.Original_Time);
        HandtipList.ReplaceWith(song.HandtipList);
        NoteTypeList.ReplaceWith(song.NoteTypeList);
        OtherInfo.ReplaceWith(song.OtherInfo);
        name = song.name;
        Replace(lt, song.lt);
        Replace(Normal_Hands, song.Normal_Hands);
        Replace(Normal_Hands_Restsymbol, song.Normal_Hands_Restsymbol);
        Replace(Legato_Hands, song.Legato_Hands);
        Replace(YY_Hands_Notes, song.YY_Hands_Notes);
        Replace(YY_Hands, song.YY_Hands);
        Replace(Normal_Foots, song.Normal_Foots);
        Replace(Normal_Foots_Restsymbol, song.Normal_Foots_Restsymbol);
        Replace(Legato_Foots, song.Legato_Foots);
        Replace(YY_Foots_Notes, song.YY_Foots_Notes);
        Replace(YY_Foots, song.YY_Foots);
        Replace(Bars, song.Bars);
        Replace(midinotes, song.midinotes);
    }

    private static void Replace<T>(List<T> target, List<T> source)
    {
        target.Clear();
        target.AddRange(source);
    }

    private static MidiFileException Unloadable(string path, string reason, Exception? cause = null) =>
        new($"Song file {path} cannot be loaded: {reason}", cause);

    private static string Invariant(FormattableString text) => text.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
