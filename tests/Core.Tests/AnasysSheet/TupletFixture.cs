using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;

namespace DrumPractice.Core.Tests.AnasysSheet;

/// <summary>
/// A few bars of a song laid out as the bar step leaves them, the hand notes placed in them
/// and their onset dictionary, so a tuplet corrector can be asked about one pattern the way
/// the tuplet pass asks it. Positions are written relative to a pattern, as "P1-T13+1":
/// member offsets (P0 ... P8, Plast), fractions of a quarter (T, T13 = T/3, T23 = 2T/3,
/// T43 = 4T/3, T16 = T/6, T112 = T/12) and plain ticks.
/// </summary>
internal sealed class TupletFixture
{
    public const int Snare = 38;

    private readonly List<MidiNote> notes = new();
    private OrderedDictionary<int, List<MidiNote>>? chords;

    public Anasyssheet Sheet { get; } = new();
    public int Ticks { get; }
    public List<List<Note>> Groups { get; } = new();

    private TupletFixture(int ticks, IEnumerable<(int numerator, int denominator)> metres)
    {
        Ticks = ticks;
        Sheet.out_ticks = ticks;
        var start = 0;
        var id = 1;
        foreach (var (numerator, denominator) in metres)
        {
            var beat = denominator == 8 ? ticks / 2 : ticks;
            Sheet.Bars.Add(new Bar { Bar_id = id++, Numerator = numerator, Denominator = denominator, StartTime = start, Quarternote = beat });
            start += numerator * beat;
        }
    }

    /// <summary>Four bars of one metre.</summary>
    public static TupletFixture Song(int ticks, string metre, int bars = 4) =>
        new(ticks, Enumerable.Repeat(ParseMetre(metre), bars));

    /// <summary>One bar per metre given, in order.</summary>
    public static TupletFixture Song(int ticks, params string[] metres) => new(ticks, metres.Select(ParseMetre));

    public Bar Bar(int id) => Sheet.Bars[id - 1];

    public int BarLength(int id) => Bar(id).Numerator * Ticks * 4 / Bar(id).Denominator;

    /// <summary>Makes the model's pattern list that of the bar, as the hand pass does, and returns one group of a kind.</summary>
    public LY_Ticks UsePatternsOf(int barId, NoteType kind, int group)
    {
        Sheet.lt = Sheet.initLY_Ticks(BarLength(barId), Ticks);
        return Sheet.lt.Where(pattern => pattern.notetype == kind).ElementAt(group);
    }

    /// <summary>A hand note at the tick with the bar, beat and metre the bar step gives it.</summary>
    public MidiNote Add(int onset, int drum = Snare)
    {
        var bar = Sheet.Bars.Last(b => b.StartTime <= onset);
        var note = new MidiNote
        {
            StartTime = onset,
            Number = drum,
            Channel = 9,
            Duration = 30,
            Barid = bar.Bar_id,
            Quarterid = (onset - bar.StartTime) / bar.Quarternote + 1,
            Numerator = bar.Numerator,
            Denominator = bar.Denominator,
            Velocity = 100,
            Leftorright = -1,
            Absolutetime = onset * 1.25,
        };
        var at = notes.FindLastIndex(n => n.StartTime <= onset) + 1;
        notes.Insert(at, note);
        chords = null;
        return note;
    }

    /// <summary>Notes at the positions, given relative to the pattern in the bar.</summary>
    public void AddAt(LY_Ticks pattern, int barId, string positions)
    {
        foreach (var position in positions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Add(At(pattern, barId, position));
        }
    }

    public OrderedDictionary<int, List<MidiNote>> Chords
    {
        get
        {
            if (chords is null)
            {
                chords = new OrderedDictionary<int, List<MidiNote>>();
                Sheet.ChangeMidinote2Dic(notes, chords);
            }
            return chords;
        }
    }

    public MidiNote NoteAt(int onset) => Chords[onset][0];

    /// <summary>Asks the corrector of the pattern's kind, triggered by the note given, into <see cref="Groups"/>.</summary>
    public bool Correct(LY_Ticks pattern, MidiNote trigger) => Correct(pattern, trigger, Groups);

    public bool Correct(LY_Ticks pattern, MidiNote trigger, List<List<Note>> groups)
    {
        var dic = Chords;
        return pattern.notetype switch
        {
            NoteType.Quarter3 => Sheet.CorrectLegato_Quarter3(dic, groups, pattern, trigger, Ticks),
            NoteType.Eight3 => Sheet.CorrectLegato_Eight3(dic, groups, pattern, trigger, Ticks),
            NoteType.Sixteen3 => Sheet.CorrectLegato_Sixteen3(dic, groups, pattern, trigger, Ticks),
            NoteType.Thirtytwo3 => Sheet.CorrectLegato_Thirtytwo3(dic, groups, pattern, trigger, Ticks),
            NoteType.Eight5 => Sheet.CorrectLegato_Eight5(dic, groups, pattern, trigger, Ticks),
            NoteType.Sixteen5 => Sheet.CorrectLegato_Sixteen5(dic, groups, pattern, trigger, Ticks),
            NoteType.Thirtytwo5 => Sheet.CorrectLegato_Thirtytwo5(dic, groups, pattern, trigger, Ticks),
            NoteType.Eight7 => Sheet.CorrectLegato_Eight7(dic, groups, pattern, trigger, Ticks),
            NoteType.Sixteen7 => Sheet.CorrectLegato_Sixteen7(dic, groups, pattern, trigger, Ticks),
            NoteType.Thirtytwo7 => Sheet.CorrectLegato_Thirtytwo7(dic, groups, pattern, trigger, Ticks),
            NoteType.Eight9 => Sheet.CorrectLegato_Eight9(dic, groups, pattern, trigger, Ticks),
            NoteType.Sixteen9 => Sheet.CorrectLegato_Sixteen9(dic, groups, pattern, trigger, Ticks),
            NoteType.Thirtytwo9 => Sheet.CorrectLegato_Thirtytwo9(dic, groups, pattern, trigger, Ticks),
            _ => throw new ArgumentOutOfRangeException(nameof(pattern), pattern.notetype, "no corrector for this kind"),
        };
    }

    /// <summary>The tick of a position written relative to the pattern in the bar.</summary>
    public int At(LY_Ticks pattern, int barId, string position)
    {
        var barStart = Bar(barId).StartTime;
        var tick = barStart;
        var sign = 1;
        var term = "";
        foreach (var c in position + "+")
        {
            if (c is '+' or '-')
            {
                if (term.Length > 0)
                {
                    tick += sign * Term(pattern, term);
                }
                sign = c == '+' ? 1 : -1;
                term = "";
            }
            else
            {
                term += c;
            }
        }
        return tick;
    }

    private int Term(LY_Ticks pattern, string term) => term switch
    {
        "Plast" => pattern.times[^1],
        ['P', .. var k] => pattern.times[int.Parse(k)],
        "T" => Ticks,
        "T13" => Ticks / 3,
        "T23" => 2 * Ticks / 3,
        "T43" => 4 * Ticks / 3,
        "T16" => Ticks / 6,
        "T112" => Ticks / 12,
        _ => int.Parse(term),
    };

    private static (int, int) ParseMetre(string metre)
    {
        var parts = metre.Split('/');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }
}
