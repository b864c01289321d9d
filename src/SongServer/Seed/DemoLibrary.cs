using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using DrumPractice.MusicSheet;
using DrumPractice.SongServer.Files;
using DrumPractice.SongServer.Store;

namespace DrumPractice.SongServer.Seed;

public static class DemoLibraryDefaults
{
    public const int Count = 24;
    public const int MaxCount = 5000;
}

/// <summary>
/// Makes the demo library: the songs (from the committed demo song files, or from Groove MIDI
/// Dataset recordings), each enciphered for the app, with a cover and, for the first ones,
/// recordings; then swaps the whole library in at once. The same seed gives the same bytes;
/// accounts are kept.
/// </summary>
public static class DemoLibrary
{
    /// <summary>Where the committed demo song files are, beside the server.</summary>
    public static string DemoSongsFolder => Path.Combine(AppContext.BaseDirectory, "DemoSongs");

    static readonly DateTimeOffset FirstSongTime = new(2026, 1, 1, 8, 0, 0, TimeSpan.Zero);

    public static int Seed(ServerSettings settings, ISongStore store, DataFolder folder, TextWriter progress)
    {
        var bases = settings.GrooveFolder != null
            ? FromGroove(settings.GrooveFolder, settings.SeedValue, DemoLibraryDefaults.Count, progress)
            : FromCommitted(DemoSongsFolder);
        if (bases.Count == 0) throw new InvalidDataException("no demo songs to build the library from");
        var songs = Expand(bases, settings.SeedCount, settings.SeedValue);

        if (settings.ExportFolder != null)
        {
            Export(songs, settings.ExportFolder);
            progress.WriteLine($"seed: wrote {songs.Count} song files to {settings.ExportFolder}");
            return songs.Count;
        }

        string key = folder.SongFileKey();
        var renderer = settings.Recordings ? RecordingRenderer.TryLoad() : null;
        if (settings.Recordings && renderer == null)
            progress.WriteLine($"seed: no recordings: {RecordingRenderer.DefaultSoundFontPath} is missing (Debian package timgm6mb-soundfont)");

        Directory.CreateDirectory(folder.FilesFolder);
        var before = Directory.GetFiles(folder.FilesFolder).Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
        var rows = new Song[songs.Count];
        var files = new List<SongFile>[songs.Count];
        List<SongFile> allFiles;
        try
        {
            Parallel.For(0, songs.Count, i =>
            {
                var made = new List<SongFile>();
                rows[i] = Make(songs[i], i, key, settings.SeedValue, i < settings.RecordedSongs ? renderer : null, folder.FilesFolder, made);
                files[i] = made;
            });
            allFiles = files.SelectMany(f => f).ToList();
            store.ReplaceLibrary(rows, allFiles);
        }
        catch
        {
            // A seed that fails (a full disk) leaves the files folder as it found it: the
            // library it had, or none, and no half-written songs.
            foreach (string made in Directory.GetFiles(folder.FilesFolder).Where(f => !before.Contains(Path.GetFileName(f))))
            {
                try { File.Delete(made); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            throw;
        }

        var keep = allFiles.Select(f => f.FileName).ToHashSet(StringComparer.Ordinal);
        foreach (string stale in Directory.GetFiles(folder.FilesFolder).Where(f => !keep.Contains(Path.GetFileName(f))))
            File.Delete(stale);
        progress.WriteLine($"seed: {rows.Length} songs, {allFiles.Count} files, {allFiles.Sum(f => new FileInfo(Path.Combine(folder.FilesFolder, f.FileName)).Length) / 1024} KiB");
        return rows.Length;
    }

    /// <summary>One song's files and record. Some songs lack a cover, a demonstration or an accompaniment on purpose.</summary>
    static Song Make(DemoSong song, int index, string key, int seed, RecordingRenderer? renderer, string filesFolder,
        List<SongFile> made)
    {
        var random = new Random(unchecked(seed * 7919 + index));
        string id = $"demo-{index + 1:D4}";
        string Save(string kind, string extension, byte[] bytes, string contentType)
        {
            // The name holds a hash of the bytes as served, so two songs never share a local file
            // and a changed song (or a new key) is a new name the app fetches again.
            string hash = Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];
            string name = $"{kind}-{id}-{hash}{extension}";
            // A file of that name already holds these bytes: it is left as it is, so a seed
            // cut short never leaves the library it replaces with a half-rewritten file.
            string path = Path.Combine(filesFolder, name);
            if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length) File.WriteAllBytes(path, bytes);
            var file = new SongFile($"/files/{kind}/{id}-{hash}{extension}", name, contentType);
            made.Add(file);
            return file.Path;
        }

        string midi = Save("midi", ".mid", SongCipher.Encipher(SongFileFormat.Write(song), key), "application/octet-stream");
        byte[] cover = CoverPainter.Paint(song, random);
        string icon = index % 7 == 4 ? "" : Save("cover", ".png", cover, "image/png");
        string example = "", accompany = "";
        if (renderer != null)
        {
            var (demonstration, accompaniment) = renderer.Render(song, random);
            example = index % 8 == 6 ? " " : Save("example", ".wav", demonstration, "audio/wav");
            accompany = index % 5 == 3 ? "" : Save("accompany", ".wav", accompaniment, "audio/wav");
        }
        return new Song(id, song.Title, icon, "", song.Credit, midi, "", accompany, example,
            UsedCount: random.Next(0, 500), Level: Level(song), Created: FirstSongTime.AddHours(index), KeyNum: 0,
            ContainChord: accompany != "", Keywords: StyleWords.Keywords(song.Style));
    }

    /// <summary>Difficulty by how many hits a second the song asks for.</summary>
    public static int Level(DemoSong song)
    {
        double perSecond = song.HitCount / song.Seconds;
        return perSecond < 5 ? 1 : perSecond < 8 ? 2 : 3;
    }

    /// <summary>The committed demo song files, in name order.</summary>
    public static List<DemoSong> FromCommitted(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var songs = new List<DemoSong>();
        foreach (string file in Directory.GetFiles(folder, "*.mid").Order(StringComparer.Ordinal))
            songs.Add(SongFileFormat.Read(File.ReadAllBytes(file), Path.GetFileName(file))
                      ?? throw new InvalidDataException($"{file} is no demo song file"));
        return songs;
    }

    /// <summary>Demo grooves from the recordings that suit (see <see cref="GrooveQuantiser"/>), a seeded choice of them.</summary>
    public static List<DemoSong> FromGroove(string folder, int seed, int count, TextWriter progress)
    {
        var candidates = new List<DemoSong>();
        foreach (string file in Directory.GetFiles(folder, "*.mid", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string source = Path.ChangeExtension(Path.GetRelativePath(folder, file), null).Replace('\\', '/');
            string? problem;
            DemoSong? groove;
            try
            {
                problem = GrooveQuantiser.TryMake(new MidiFile(File.ReadAllBytes(file), source), source, out groove);
            }
            catch (MidiFileException e)
            {
                problem = e.Message;
                groove = null;
            }
            if (groove != null) candidates.Add(groove);
            else progress.WriteLine($"seed: left out {source}: {problem}");
        }
        var random = new Random(seed);
        var chosen = candidates.OrderBy(_ => random.Next()).Take(count).ToList();
        var titled = new List<DemoSong>();
        for (int i = 0; i < chosen.Count; i++)
            titled.Add(Retitle(chosen[i], Title(chosen[i], i, titled)));
        return titled;
    }

    /// <summary>The base songs, then as many more as asked, each a base song's bars in a new order.</summary>
    public static List<DemoSong> Expand(List<DemoSong> bases, int count, int seed)
    {
        var songs = bases.Take(count).ToList();
        for (int k = songs.Count; k < count; k++)
        {
            var from = bases[k % bases.Count];
            var random = new Random(unchecked(seed * 31 + k));
            var bars = from.BarHits.OrderBy(_ => random.Next()).ToList();
            var song = new DemoSong
            {
                Title = "", Tempo = from.Tempo, Numerator = from.Numerator, Source = from.Source, BarHits = bars,
            };
            songs.Add(Retitle(song, $"{from.Title} · {k / bases.Count + 1}"));
        }
        return songs;
    }

    static DemoSong Retitle(DemoSong s, string title) => new()
    {
        Title = title, Tempo = s.Tempo, Numerator = s.Numerator, Source = s.Source, BarHits = s.BarHits,
    };

    /// <summary>The style word (the most particular one known) in the index's language, then the tempo.</summary>
    static string Title(DemoSong song, int index, IEnumerable<DemoSong> before)
    {
        var style = song.Style.Reverse().FirstOrDefault(StyleWords.Known);
        var (zh, en, ko) = style != null ? StyleWords.Of(style) : StyleWords.Groove;
        string word = (index % 3) switch { 0 => zh, 1 => en, _ => ko };
        string title = $"{word} {song.Bpm.ToString(CultureInfo.InvariantCulture)}";
        int same = before.Count(b => b.Title == title || b.Title.StartsWith(title + " (", StringComparison.Ordinal));
        return same == 0 ? title : $"{title} ({same + 1})";
    }

    /// <summary>Writes the plain song files with the credits they need beside them.</summary>
    static void Export(List<DemoSong> songs, string folder)
    {
        Directory.CreateDirectory(folder);
        var credits = new StringBuilder();
        credits.AppendLine("# Demo songs");
        credits.AppendLine();
        credits.AppendLine("The app's own song files that the song server's demo library is built from. They are derived");
        credits.AppendLine("works of the Groove MIDI Dataset by Jon Gillick, Adam Roberts, Jesse Engel, Douglas Eck and");
        credits.AppendLine("David Bamman (\"Learning to Groove with Inverse Sequence Transformations\", ICML 2019),");
        credits.AppendLine("published under the Creative Commons Attribution 4.0 International licence");
        credits.AppendLine("(https://creativecommons.org/licenses/by/4.0/); so are these files.");
        credits.AppendLine();
        credits.AppendLine("What changed: drum notes mapped to the app's kit, hits below velocity 16 dropped, onsets moved to");
        credits.AppendLine("the nearest sixteenth and a drum's hits on one sixteenth merged, sixteen bars from the bar of the");
        credits.AppendLine("first hit (short grooves repeat their later bars), note-type records of the score added.");
        credits.AppendLine();
        credits.AppendLine("| file | title | source recording |");
        credits.AppendLine("|---|---|---|");
        for (int i = 0; i < songs.Count; i++)
        {
            string name = $"{i + 1:D2}.mid";
            File.WriteAllBytes(Path.Combine(folder, name), SongFileFormat.Write(songs[i]));
            credits.AppendLine($"| {name} | {songs[i].Title} | {songs[i].Source} |");
        }
        File.WriteAllText(Path.Combine(folder, "CREDITS.md"), credits.ToString());
    }
}
