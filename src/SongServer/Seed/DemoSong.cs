using System.Text.RegularExpressions;
using DrumPractice.MusicSheet;

namespace DrumPractice.SongServer.Seed;

/// <summary>One drum hit of a demo song: its tick within the bar, the drum and how hard.</summary>
public readonly record struct Hit(int Tick, int Note, int Velocity);

/// <summary>
/// A demo song before it becomes files: a groove of whole bars of quantised hits in a metre of
/// quarter-note beats, at 480 ticks per quarter, with where it came from.
/// </summary>
public sealed partial class DemoSong
{
    public const int Division = 480;
    public const int Grid = Division / 4;
    public const int Bars = 16;

    public required string Title { get; init; }
    /// <summary>Microseconds per quarter note.</summary>
    public required int Tempo { get; init; }
    public required int Numerator { get; init; }
    /// <summary>The source recording's path inside the dataset, e.g. "drummer5/session1/3_latin-brazilian-samba_89_beat_4-4".</summary>
    public required string Source { get; init; }
    /// <summary>Each bar's hits, sorted by tick and drum.</summary>
    public required IReadOnlyList<IReadOnlyList<Hit>> BarHits { get; init; }

    public int BarTicks => Numerator * Division;
    public int Bpm => (int)Math.Round(60_000_000.0 / Tempo);
    public double Seconds => BarHits.Count * Numerator * Tempo / 1_000_000.0;
    public int HitCount => BarHits.Sum(b => b.Count);

    /// <summary>"drummer5" of the source path.</summary>
    public string Drummer => Source.Split('/')[0];

    /// <summary>The style words of the source's file name, e.g. ["latin", "brazilian", "samba"].</summary>
    public IReadOnlyList<string> Style
    {
        get
        {
            var m = StyleOfName().Match(Source.Split('/')[^1]);
            return m.Success ? m.Groups[1].Value.Split('-') : [];
        }
    }

    [GeneratedRegex(@"^\d+_([a-z-]+?)(?:-groove\d+)?_\d+_")]
    private static partial Regex StyleOfName();

    /// <summary>What the song's composer field and its file say about where it came from.</summary>
    public string Credit => $"Groove MIDI Dataset ({Drummer}), CC BY 4.0";

    public string FileCredit => $"Derived from the Groove MIDI Dataset ({Source}), Gillick et al. 2019, CC BY 4.0";

    /// <summary>Every hit with its tick in the song.</summary>
    public IEnumerable<(int Tick, Hit Hit)> SongHits() =>
        BarHits.SelectMany((bar, i) => bar.Select(h => (i * BarTicks + h.Tick, h)));
}

/// <summary>
/// Turns a recorded drum performance into a demo groove: the kit's notes mapped to the app's
/// drums, soft ghost hits dropped, onsets moved to the nearest sixteenth, a drum's hits on one
/// sixteenth merged, sixteen bars from the bar of the first hit (shorter grooves are filled up
/// with their later bars again).
/// </summary>
public static class GrooveQuantiser
{
    public const int MinVelocity = 16;
    public const int MinBars = 4;
    /// <summary>Performances further than this from the sixteenth grid on average (shuffles, swing) are left out.</summary>
    public const double MaxMeanOffset = 25;

    /// <summary>Kit notes the app has no drum for, moved to the nearest one it has.</summary>
    static readonly Dictionary<int, int> DrumMap = new()
    {
        [22] = 42, [26] = 46, [40] = 38, [48] = 47, [50] = 47, [47] = 45, [58] = 43, [55] = 49, [52] = 57, [59] = 51,
    };

    public static int MapDrum(int note) => DrumMap.TryGetValue(note, out int mapped) ? mapped : note;

    /// <summary>Why the performance makes no demo groove, or null and the groove.</summary>
    public static string? TryMake(MidiFile file, string source, out DemoSong? song)
    {
        song = null;
        var metre = file.Timel.Count > 0 ? file.Timel[0] : null;
        int numerator = metre?.Numerator ?? 4, denominator = metre?.Denominator ?? 4;
        if (denominator != 4 || numerator is < 2 or > 7) return $"metre {numerator}/{denominator} is not of quarter-note beats";
        int tempo = file.Tempolist.Count > 0 ? (int)file.Tempolist[0].Tempo : 500_000;
        if (file.Quarternote <= 0) return "no ticks per quarter note";

        var hits = new List<(int Tick, int Note, int Velocity)>();
        double offsets = 0;
        foreach (var track in file.Events ?? [])
        {
            foreach (var ev in track)
            {
                if (ev.EventFlag != MidiFile.EventNoteOn || ev.Channel != 9 || ev.Velocity < MinVelocity) continue;
                long scaled = (long)ev.StartTime * DemoSong.Division / file.Quarternote;
                int grid = (int)((scaled + DemoSong.Grid / 2) / DemoSong.Grid * DemoSong.Grid);
                offsets += Math.Abs(scaled - grid);
                hits.Add((grid, MapDrum(ev.Notenumber), ev.Velocity));
            }
        }
        if (hits.Count == 0) return "no drum hits";
        double mean = offsets / hits.Count;
        if (mean > MaxMeanOffset) return $"played {mean:F1} ticks off the sixteenth grid on average";

        int barTicks = numerator * DemoSong.Division;
        int first = hits.Min(h => h.Tick) / barTicks;
        var bars = hits
            .Where(h => h.Tick / barTicks >= first)
            .GroupBy(h => h.Tick / barTicks - first)
            .ToDictionary(g => g.Key, g => Merge(g.Select(h => (h.Tick % barTicks, h.Note, h.Velocity))));
        int count = bars.Keys.Max() + 1;
        // The last bar is often cut off where the recording stopped.
        if (count > DemoSong.Bars) count = DemoSong.Bars;
        else if (count > MinBars) count--;
        if (count < MinBars) return $"only {count} bars";

        var barHits = new List<IReadOnlyList<Hit>>();
        for (int i = 0; i < DemoSong.Bars; i++)
        {
            int from = i < count ? i : count / 2 + (i - count) % (count - count / 2); // later bars again
            barHits.Add(bars.GetValueOrDefault(from) ?? []);
        }
        song = new DemoSong
        {
            Title = "", Tempo = tempo, Numerator = numerator, Source = source, BarHits = barHits,
        };
        return null;
    }

    /// <summary>One hit per drum and tick (the loudest), sorted by tick and drum.</summary>
    internal static IReadOnlyList<Hit> Merge(IEnumerable<(int Tick, int Note, int Velocity)> hits) =>
        hits.GroupBy(h => (h.Tick, h.Note))
            .Select(g => new Hit(g.Key.Tick, g.Key.Note, g.Max(h => h.Velocity)))
            .OrderBy(h => h.Tick).ThenBy(h => h.Note)
            .ToList();
}
