#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
using DrumPractice.MusicSheet;

namespace DrumPractice.AnasysSheet;
#endif

// The time grid of a song: bars with their signatures and start ticks, the millisecond
// tempo map, and the beat list the beat marker walks.
public partial class Anasyssheet
{
    /// <summary>
    /// Builds one bar per bar number from 1 to the last note's bar, and gives every drum note
    /// its beat index inside its bar and its running number over the song.
    /// </summary>
    /// <remarks>
    /// The bars are those of <see cref="BarGrid"/>, the rule by which the MIDI reader numbered
    /// the notes, so every note lies in its bar also across metre changes. A bar takes its
    /// signature and beat length from the signature in force at its own start, whether or not
    /// it holds notes; a change off a bar line ends the bar before it early.
    /// </remarks>
    internal void InitBars()
    {
        Bars.Clear();
        if (Original_notes.Count == 0)
        {
            return;
        }
        var lastBar = 0;
        foreach (var note in Original_notes)
        {
            lastBar = Math.Max(lastBar, note.Barid);
        }
        LayBarGrid(lastBar);
        GiveBarsTheirTempo(lastBar);

        var running = 1;
        foreach (var note in Original_notes)
        {
            var bar = Get_Bar(note.Barid);
            note.Quarterid = bar is null ? 0 : Get_quarterid(note.StartTime, bar.StartTime, bar.Quarternote);
            note.Qnum = running++;
        }
    }

    private void LayBarGrid(int lastBar)
    {
        var grid = new BarGrid(Original_Time);
        var previousNumerator = -1;
        var previousDenominator = -1;
        for (var number = 1; number <= lastBar; number++)
        {
            var (signature, start, ticks) = grid.Bar(number);
            var bar = new Bar
            {
                Bar_id = number,
                Numerator = signature.Numerator,
                Denominator = signature.Denominator,
                Quarternote = signature.Quarter,
                StartTime = start,
                Ticks = ticks,
            };
            if (bar.Numerator != previousNumerator || bar.Denominator != previousDenominator)
            {
                bar.Changetimesigl = true;
                previousNumerator = bar.Numerator;
                previousDenominator = bar.Denominator;
            }
            Bars.Add(bar);
        }
    }

    /// <summary>The beats that start inside the bar: all its numerator's beats, fewer in a bar a metre change cuts short.</summary>
    internal static int BeatsIn(Bar bar) =>
        bar.Quarternote <= 0 ? 0 : (int)Math.Min(bar.Numerator, ((long)bar.Ticks + bar.Quarternote - 1) / bar.Quarternote);

    /// <summary>The tick where the bar ends and the next begins.</summary>
    internal static int EndOf(Bar bar) => bar.StartTime + bar.Ticks;

    /// <summary>
    /// A bar starts with the tempo of its first note; a bar without notes copies the bar that
    /// has notes before it, or, before the first such bar, the first one. The tempo map then
    /// replaces it for every bar it reaches.
    /// </summary>
    private void GiveBarsTheirTempo(int lastBar)
    {
        var firstTempo = new float[lastBar + 1];
        var hasNote = new bool[lastBar + 1];
        foreach (var note in Original_notes)
        {
            if (note.Barid >= 1 && note.Barid <= lastBar && !hasNote[note.Barid])
            {
                hasNote[note.Barid] = true;
                firstTempo[note.Barid] = note.Tempo;
            }
        }
        var leading = 0f;
        for (var id = 1; id <= lastBar; id++)
        {
            if (hasNote[id])
            {
                leading = firstTempo[id];
                break;
            }
        }
        var carried = leading;
        foreach (var bar in Bars)
        {
            if (hasNote[bar.Bar_id])
            {
                carried = firstTempo[bar.Bar_id];
            }
            bar.Tempo = carried;
        }
    }

    /// <summary>
    /// Makes fresh working copies of the drum notes and tempo changes, scales the tempi and
    /// gives every tempo change, note and bar its time in milliseconds.
    /// </summary>
    /// <remarks>
    /// Everything from a tempo change's tick on runs at its tempo. What lies before the file's
    /// first change runs at the standard tempo from tick 0, so that change keeps its place as
    /// element 0 (the song's tempo) and still starts at the time of the ticks before it.
    /// </remarks>
    internal void ResetAbsolutetime(float tempoScale)
    {
        midinotes.Clear();
        midinotes.EnsureCapacity(Original_notes.Count);
        foreach (var note in Original_notes)
        {
            midinotes.Add(note.Copy());
        }
        tempolist.Clear();
        foreach (var tempo in Original_tempo)
        {
            tempolist.Add(tempo.Clone());
        }
        leadIn = new TempoSignature(0, MidiFile.DefaultTempo);
        leadIn.Tempo *= tempoScale;
        for (var i = 0; i < tempolist.Count; i++)
        {
            tempolist[i].Tempo *= tempoScale;
            tempolist[i].Absolutetime = MillisecondsAt(i == 0 ? leadIn : tempolist[i - 1], tempolist[i].Starttime);
        }
        if (tempolist.Count == 0)
        {
            return;
        }

        foreach (var note in midinotes)
        {
            var tempo = TempoAt(note.StartTime);
            note.Tempo = tempo.Tempo;
            note.Absolutetime = MillisecondsAt(tempo, note.StartTime);
        }
        foreach (var bar in Bars)
        {
            var tempo = TempoAt(bar.StartTime);
            bar.Tempo = tempo.Tempo;
            bar.Absolutetime = (float)MillisecondsAt(tempo, bar.StartTime);
        }
    }

    /// <summary>Lists every beat of every bar with its tick and its time in milliseconds.</summary>
    internal void InstanceTimeSiganlList()
    {
        timesignalList.Clear();
        var beatsBefore = 0;
        foreach (var bar in Bars)
        {
            var beats = BeatsIn(bar);
            for (var i = 0; i < beats; i++)
            {
                var beat = new Timesignal
                {
                    Bar_id = bar.Bar_id,
                    Quartid = beatsBefore + i + 1,
                    Bquartid = i,
                    StartTime = bar.StartTime + i * bar.Quarternote,
                    Quarternote = bar.Quarternote,
                    Numerator = bar.Numerator,
                };
                beat.Absolutetime = MillisecondsAtTick(beat.StartTime);
                timesignalList.Add(beat);
            }
            beatsBefore += beats;
        }
    }

    /// <summary>Milliseconds at a tick. A tick on a change takes the later tempo.</summary>
    private double MillisecondsAtTick(int tick) => MillisecondsAt(TempoAt(tick), tick);

    /// <summary>Milliseconds at a tick at or after a tempo change, running at that change's tempo.</summary>
    private double MillisecondsAt(TempoSignature change, int tick) =>
        change.Absolutetime + (double)change.Tempo / 1000.0 / out_ticks * (tick - change.Starttime);

    /// <summary>The standard tempo from tick 0 up to the file's first change, scaled like the changes.</summary>
    private TempoSignature leadIn = new(0, MidiFile.DefaultTempo);

    /// <summary>The tempo change in force at the tick (see <see cref="TempoSignature.IndexAt"/>); before the first, the lead-in.</summary>
    private TempoSignature TempoAt(int tick)
    {
        var index = TempoSignature.IndexAt(tempolist, tick);
        return index < 0 ? leadIn : tempolist[index];
    }

    /// <summary>The first note of the list, in list order, in bar <paramref name="bid"/>.</summary>
    internal MidiNote? GetMidiNoteInBar(List<MidiNote> tracknotes, int bid)
    {
        foreach (var note in tracknotes)
        {
            if (note.Barid == bid)
            {
                return note;
            }
        }
        return null;
    }

    /// <summary>The bar numbered <paramref name="bid"/>, or none when the song has no such bar.</summary>
    internal Bar? Get_Bar(int bid)
    {
        // Bars are numbered 1, 2, 3 ... in list order, so the number is the place.
        if (bid >= 1 && bid <= Bars.Count && Bars[bid - 1].Bar_id == bid)
        {
            return Bars[bid - 1];
        }
        foreach (var bar in Bars)
        {
            if (bar.Bar_id == bid)
            {
                return bar;
            }
        }
        return null;
    }

    /// <summary>The 1-based beat of a tick inside a bar; a beat length of 0 puts everything on beat 1.</summary>
    internal int Get_quarterid(int time, int bar_start_time, int ticks) =>
        ticks == 0 ? 1 : (time - bar_start_time) / ticks + 1;
}
