/*
 * Checks how a recorded drum performance becomes a demo song and reaches a player, with test
 * classes for the successive stages. Small hand-made MIDI performances go through GrooveQuantiser,
 * DemoSong objects go through SongFileFormat, and whole libraries are seeded into temporary
 * folders, where the files are deciphered and loaded with the sheet reader. The last class seeds
 * the store of a running server and works over HTTP. Ticks are counted at 480 to the quarter, so a
 * sixteenth is 120 and a 4/4 bar 1920.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using DrumPractice.AnasysSheet;
using DrumPractice.MusicSheet;
using DrumPractice.SongServer.Seed;
using DrumPractice.SongServer.Store;

namespace DrumPractice.SongServer.Tests;

/// <summary>A fact that needs a command on PATH and is skipped without it.</summary>
public sealed class NeedsCommandFactAttribute : FactAttribute
{
    /// <summary>
    /// The constructor settles Skip when xUnit reads the attribute; left null, the fact runs as
    /// usual.
    /// </summary>
    public NeedsCommandFactAttribute(string command)
    {
        // PATH is split at the Unix separator. Empty entries are passed over because Path.Combine
        // would return the bare command name for them, which File.Exists would look up in the
        // working directory.
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, command)));
        if (!found) Skip = $"{command} is not installed (the test-only Debian packages)";
    }
}

/// <summary>A fact that needs a file (a Debian package's) and is skipped without it.</summary>
public sealed class NeedsFileFactAttribute : FactAttribute
{
    public NeedsFileFactAttribute(string path)
    {
        if (!File.Exists(path)) Skip = $"{path} is not installed";
    }
}

/// <summary>The quantiser that turns a humanised performance into a demo groove.</summary>
public sealed class GrooveQuantiserTests
{
    /// <summary>
    /// Writes the hits to a file at 120 beats a minute and reads it back, so the quantiser gets
    /// what the MIDI reader gives. Callers append hits out of time order, hence the Max: the track
    /// ends one quarter after the latest hit. Steady(4) has its last hit at 7200, so the end falls
    /// at 7680, exactly four bars. An empty list would make Max throw.
    /// </summary>
    static MidiFile Performance(int numerator, int denominator, params (int Tick, int Note, int Velocity)[] hits) =>
        new SmfBuilder(format: 0, division: 480).Track(t =>
        {
            t.TimeSignature(0, numerator, denominator).Tempo(0, 500_000);
            foreach (var h in hits) t.Hit(h.Tick, h.Note, h.Velocity);
            t.At(hits.Max(h => h.Tick) + 480).EndOfTrack();
        }).Read();

    /// <summary>A steady hi-hat on the beats of <paramref name="bars"/> 4/4 bars, a few ticks off.</summary>
    static (int, int, int)[] Steady(int bars, int from = 0) =>
        Enumerable.Range(from * 4, bars * 4).Select(i => (i * 480 + (i % 3) * 6, 42, 80)).ToArray();

    /// <summary>
    /// Offsets count from tick 960, beat 3 of the first bar. The rows lie on both sides of the
    /// halfway point of 60 ticks: 59 goes back to 960, 61 on to 1080. The steady hi-hat is 0, 6 or
    /// 12 ticks late, so it rounds back to its beats, and it supplies the four bars a groove needs.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(59, 0)]
    [InlineData(61, 120)]
    [InlineData(113, 120)]
    [InlineData(-9, 0)]
    [InlineData(476, 480)]
    public void Onsets_move_to_the_nearest_sixteenth(int offset, int expected)
    {
        var hits = Steady(4).Append((960 + Math.Max(0, offset), 38, 100)).ToArray();
        // A hit just before its grid line must move later: -9 puts the snare at 951, which has to
        // become 960 and not 840.
        if (offset < 0) hits = Steady(4).Append((960 + offset, 38, 100)).ToArray();
        // TryMake returns null when it has made a song and a text with the reason when it refuses,
        // so this check has to come before song is used.
        Assert.Null(GrooveQuantiser.TryMake(Performance(4, 4, hits), "d/s/1_rock_100_beat_4-4", out var song));
        Assert.Contains(song!.BarHits[0], h => h.Note == 38 && h.Tick == 960 + expected);
    }

    [Theory]
    [InlineData(22, 42)]
    [InlineData(26, 46)]
    [InlineData(40, 38)]
    [InlineData(48, 47)]
    [InlineData(50, 47)]
    [InlineData(47, 45)]
    [InlineData(58, 43)]
    [InlineData(55, 49)]
    [InlineData(52, 57)]
    [InlineData(59, 51)]
    [InlineData(36, 36)]
    [InlineData(38, 38)]
    public void Kit_notes_map_to_the_apps_drums(int played, int drum)
    {
        // The steady hits are moved to note 36 and none of them falls on tick 240, so the hit
        // found there can only be the added one.
        var hits = Steady(4).Select(h => (h.Item1, 36, 90)).Append((240, played, 90)).ToArray();
        GrooveQuantiser.TryMake(Performance(4, 4, hits), "d/s/1_rock_100_beat_4-4", out var song);
        Assert.Contains(song!.BarHits[0], h => h.Tick == 240 && h.Note == drum);
    }

    [Fact]
    public void Soft_hits_are_dropped_and_a_drums_hits_on_one_sixteenth_merge_at_the_loudest()
    {
        // Ticks 1180, 1215 and 1203 all round to 1200, and note 40 counts as 38, so velocities 70,
        // 110 and 90 become one snare hit at 110. The hi-hat at velocity 15 is too soft to stay.
        // Tick 1200 lies between two beats, so the steady hi-hat adds nothing there.
        var hits = Steady(4).Concat([(1200 - 20, 38, 70), (1200 + 15, 38, 110), (1200, 42, 15), (1200 + 3, 40, 90)]).ToArray();
        GrooveQuantiser.TryMake(Performance(4, 4, hits), "d/s/1_rock_100_beat_4-4", out var song);
        var at = song!.BarHits[0].Where(h => h.Tick == 1200).ToList();
        Assert.Equal([new Hit(1200, 38, 110)], at);
    }

    [Fact]
    public void Sixteen_bars_start_at_the_bar_of_the_first_hit_and_short_grooves_repeat_their_later_bars()
    {
        // Bars 2 to 7 of the recording, each marked by a tom on a different sixteenth.
        var hits = Steady(6, from: 2).Concat(Enumerable.Range(0, 6).Select(b => ((2 + b) * 1920 + 120 * (b + 1), 45, 90))).ToArray();
        // The song counts bars from its own start: bar 2 of the recording becomes BarHits[0], and
        // ticks begin again at 0 in each bar.
        GrooveQuantiser.TryMake(Performance(4, 4, hits), "d/s/1_rock_100_beat_4-4", out var song);
        // Turns a bar's tom back into its mark, so tick 360 gives 3. Single throws if the bar has
        // no tom or more than one.
        int Mark(int bar) => song!.BarHits[bar].Single(h => h.Note == 45).Tick / 120;
        Assert.Equal(16, song!.BarHits.Count);
        // The last bar of a recording is left out (it is often cut off); bars 3, 4, 5 of the five come round again.
        Assert.Equal([1, 2, 3, 4, 5, 3, 4, 5, 3, 4, 5, 3, 4, 5, 3, 4], Enumerable.Range(0, 16).Select(Mark));
    }

    /// <summary>
    /// The hits span 32 quarters, more than ten bars in either metre, so the refusal can't be for
    /// too few bars.
    /// </summary>
    [Theory]
    [InlineData(5, 8, "metre 5/8")]
    [InlineData(6, 8, "metre 6/8")]
    public void Metres_not_in_quarter_beats_are_left_out(int numerator, int denominator, string problem) =>
        Assert.StartsWith(problem, GrooveQuantiser.TryMake(Performance(numerator, denominator, Steady(8)), "x", out _));

    [Fact]
    public void Swung_or_short_performances_are_left_out()
    {
        // Every second eighth comes 60 ticks late, at 300 instead of 240, halfway between two
        // sixteenths and so as far off the grid as a hit can be. The 32 eighths fill four bars,
        // which rules out a refusal for length.
        var swung = Enumerable.Range(0, 32).Select(i => (i * 240 + (i % 2) * 60, 42, 80)).ToArray();
        Assert.Contains("off the sixteenth grid", GrooveQuantiser.TryMake(Performance(4, 4, swung), "x", out _));
        // Four bars are accepted and three refused, which pins down the shortest usable groove.
        Assert.Null(GrooveQuantiser.TryMake(Performance(4, 4, Steady(4)), "x", out _));
        Assert.Equal("only 3 bars", GrooveQuantiser.TryMake(Performance(4, 4, Steady(3)), "x", out _));
    }
}

/// <summary>The app's song file a demo song becomes, and its score records.</summary>
public sealed class SongFileTests
{
    /// <summary>
    /// Makes a song of a single bar, with hits in ticks from the start of that bar. The tempo is in
    /// microseconds a quarter, so 500,000 is the 120 in the title.
    /// </summary>
    static DemoSong Song(params Hit[] hits) => new()
    {
        Title = "Test 120", Tempo = 500_000, Numerator = 4, Source = "drummer1/session1/1_funk_120_beat_4-4",
        BarHits = [GrooveQuantiser.Merge(hits.Select(h => (h.Tick, h.Note, h.Velocity)))],
    };

    /// <summary>
    /// Within a beat, a note lasts until the next onset in its voice or the end of the beat, and a
    /// rest fills the time before the first onset. A lone snare at 120 thus gives a sixteenth rest
    /// at 0 and a dotted eighth of 360 ticks. Notes struck together get the same length. A rest
    /// carries note 0 for the hands and 36 for the feet.
    /// </summary>
    public static TheoryData<Hit[], string> BeatScores => new()
    {
        // hits in beat 1 of bar 1 -> that beat's entries, hands then feet, as "note:type@tick"
        { [], "0:NullQuarterNote@0 36:NullQuarterNote@0" },
        { [new(0, 42, 90)], "42:QuarterNote@0 36:NullQuarterNote@0" },
        { [new(0, 42, 90), new(240, 42, 90)], "42:EightNote@0 42:EightNote@240 36:NullQuarterNote@0" },
        { [new(120, 38, 90)], "0:NullSixteenNote@0 38:EightDotNote@120 36:NullQuarterNote@0" },
        { [new(360, 38, 90)], "0:NullEightDotNote@0 38:SixteenNote@360 36:NullQuarterNote@0" },
        { [new(0, 42, 90), new(0, 38, 90), new(120, 42, 90)], "38:SixteenNote@0 42:SixteenNote@0 42:EightDotNote@120 36:NullQuarterNote@0" },
        { [new(0, 36, 90), new(240, 44, 60), new(0, 42, 90)], "42:QuarterNote@0 36:EightNote@0 44:EightNote@240" },
        { [new(240, 36, 90)], "0:NullQuarterNote@0 36:NullEightNote@0 36:EightNote@240" },
    };

    [Theory]
    [MemberData(nameof(BeatScores))]
    public void Each_beat_of_each_voice_is_filled_with_notes_to_the_next_onset_and_a_leading_rest(Hit[] hits, string expected)
    {
        // Notes 36 and 44 form the feet voice, and sorting them last, then by tick and note, gives
        // one fixed text whatever order Score returns. Bars and beats count from 1 here.
        var beat = SongFileFormat.Score(Song(hits)).Where(e => e.Bar == 1 && e.Beat == 1)
            .OrderBy(e => e.Note is 36 or 44 ? 1 : 0).ThenBy(e => e.Tick).ThenBy(e => e.Note)
            .Select(e => $"{e.Note}:{e.Type}@{e.Tick}");
        Assert.Equal(expected, string.Join(" ", beat));
    }

    [Fact]
    public void The_file_is_format_1_with_title_metre_and_tempo_first_and_reads_back_as_the_song()
    {
        // The last hit falls on the final sixteenth of beat 4, tick 1800, to try the end of the
        // bar as well as its beats.
        var song = Song(new(0, 36, 100), new(0, 42, 80), new(480, 38, 110), new(1440 + 360, 46, 70));
        byte[] bytes = SongFileFormat.Write(song);
        var file = new MidiFile(bytes, "test");
        Assert.Equal(2, file.Events!.Length);
        Assert.Equal(480, file.Quarternote);
        // The format number sits at byte 8, after the four letters "MThd" and a four-byte length.
        Assert.Equal(1, BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(8)));
        Assert.Equal("Test 120", Encoding.UTF8.GetString(file.Events[0].Single(e => e.Metaevent == 3 && e.EventFlag == 255).Value!));
        Assert.Equal((4, 4), (file.Timel[0].Numerator, file.Timel[0].Denominator));
        Assert.Equal(500_000, (int)file.Tempolist[0].Tempo);
        // Channels count from 0 here, so 9 is General MIDI's percussion channel 10.
        Assert.All(file.Events[1].Where(e => e.EventFlag == MidiFile.EventNoteOn), e => Assert.Equal(9, e.Channel));
        Assert.All(file.Events[1].Where(e => e.Metaevent == 7 && e.EventFlag == 255), e => Assert.Equal(9, e.Metalength));

        var back = SongFileFormat.Read(bytes, "test")!;
        Assert.Equal(song.BarHits[0], back.BarHits[0]);
        Assert.Equal(song.Source, back.Source);
    }
}

/// <summary>The demo library as the seed makes it, checked the way the app reads it.</summary>
public sealed class DemoLibraryTests
{
    static string NewFolder() => Directory.CreateTempSubdirectory("songserver-seed-").FullName;

    /// <summary>
    /// Seeds a library with recordings off unless adjust turns them on. A given key is written to
    /// the key file before seeding, because the song files are enciphered with it; that lets two
    /// folders hold equal bytes. The caller owns the returned store and has to dispose it before
    /// deleting the folder.
    /// </summary>
    static (SqliteSongStore Store, DataFolder Folder) Seeded(string path, Action<ServerSettings>? adjust = null, string? key = null)
    {
        var folder = new DataFolder(path);
        if (key != null) File.WriteAllText(Path.Combine(path, DataFolder.KeyFileName), key);
        var settings = new ServerSettings { DataFolder = path, Recordings = false };
        adjust?.Invoke(settings);
        var store = new SqliteSongStore(Path.Combine(path, SqliteSongStore.FileName));
        DemoLibrary.Seed(settings, store, folder, TextWriter.Null);
        return (store, folder);
    }

    /// <summary>
    /// Length in ticks of each note and rest type a demo score may use. A sheet with another type
    /// fails the test, because the lookup throws.
    /// </summary>
    static readonly Dictionary<NoteType, int> Ticks = new()
    {
        [NoteType.SixteenNote] = 120, [NoteType.EightNote] = 240, [NoteType.EightDotNote] = 360, [NoteType.QuarterNote] = 480,
        [NoteType.NullSixteenNote] = 120, [NoteType.NullEightNote] = 240, [NoteType.NullEightDotNote] = 360, [NoteType.NullQuarterNote] = 480,
    };

    [Fact]
    public void Every_demo_song_deciphers_and_loads_as_an_authored_score_with_every_hit_and_every_beat_filled()
    {
        string path = NewFolder();
        try
        {
            var (store, folder) = Seeded(path);
            using (store)
            {
                string key = folder.SongFileKey();
                var songs = store.ListSongs(SongOrder.New, null, 0, 500, 0);
                Assert.Equal(DemoLibraryDefaults.Count, songs.Count);
                foreach (var listed in songs)
                {
                    // A listed path is not a disk path: the store maps it to a file name inside
                    // the files folder.
                    var served = store.FindSongFile(listed.Song.MidiPath)!;
                    byte[] plain = SongCipher.Decipher(File.ReadAllBytes(Path.Combine(folder.FilesFolder, served.FileName)), key);
                    // LoadMidi takes a path, so the deciphered bytes go to a file in the test
                    // folder, which is deleted at the end.
                    string temp = Path.Combine(path, listed.Song.Id + ".mid");
                    File.WriteAllBytes(temp, plain);
                    var sheet = new Anasyssheet();
                    sheet.LoadMidi(temp, 1.0f);
                    var demo = SongFileFormat.Read(plain, listed.Song.Id)!;

                    var notes = sheet.Out_Normal_Hands.Concat(sheet.Out_Normal_Foots).ToList();
                    Assert.Equal(demo.HitCount, notes.Count);
                    // Both sides are sorted because the sheet's notes come as all the hands and
                    // then all the feet, while the song lists them in its own order.
                    Assert.Equal(demo.SongHits().Select(x => (x.Tick, x.Hit.Note)).Order(),
                        notes.Select(n => (n.Starttime, n.Noteid)).Order());
                    // Nothing may land in these other hand lists, so the normal ones carry the
                    // whole hands part.
                    Assert.Empty(sheet.Out_Legato_Hands);
                    Assert.Empty(sheet.Out_YY_Hands);

                    foreach (var (voice, rests) in new[]
                             {
                                 (sheet.Out_Normal_Hands, sheet.Out_Normal_Hands_Restsymbol),
                                 (sheet.Out_Normal_Foots, sheet.Out_Normal_Foots_Restsymbol),
                             })
                    {
                        // Adds up the lengths in each beat of one voice. Notes struck together
                        // share a start time and count once: a hi-hat and snare on the beat
                        // followed by a hi-hat eighth give 240 + 240 = 480, not 720.
                        var filled = voice.Concat(rests)
                            .GroupBy(n => (n.Bar_id, n.Q_id))
                            .ToDictionary(g => g.Key, g => g.DistinctBy(n => n.Starttime).Sum(n => Ticks[n.Type]));
                        // A beat with neither note nor rest would form no group and escape the
                        // check of the sums, so the number of beats is checked first.
                        Assert.Equal(DemoSong.Bars * demo.Numerator, filled.Count);
                        Assert.All(filled, beat => Assert.Equal(480, beat.Value));
                    }
                }
            }
        }
        finally
        {
            Directory.Delete(path, true);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_bytes_and_another_seed_other_ones()
    {
        string a = NewFolder(), b = NewFolder(), c = NewFolder();
        try
        {
            static Dictionary<string, byte[]> Files(string path) =>
                Directory.GetFiles(Path.Combine(path, "files")).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
            void Seed(string path, int seed)
            {
                // All three folders get the same key, since the enciphered bytes depend on the key
                // as well as on the seed. One recorded song brings WAV files into the comparison.
                var (store, folder) = Seeded(path, s => { s.SeedCount = 30; s.SeedValue = seed; s.RecordedSongs = 1; s.Recordings = true; }, "Ab3$xY9!");
                store.Dispose();
                folder.Dispose();
            }
            Seed(a, 7);
            Seed(b, 7);
            Seed(c, 8);
            var first = Files(a);
            // Equal name sets come first, so the lookup by name in the next check can't miss.
            Assert.Equal(first.Keys.Order(), Files(b).Keys.Order());
            Assert.All(Files(b), f => Assert.Equal(first[f.Key], f.Value));
            // Comparing names alone is enough here: another seed must change the file names, not
            // just the contents.
            Assert.NotEqual(first.Keys.Order(), Files(c).Keys.Order());
        }
        finally
        {
            foreach (string p in new[] { a, b, c }) Directory.Delete(p, true);
        }
    }

    [Fact]
    public void Songs_have_unique_file_names_and_some_lack_a_cover_a_demonstration_or_an_accompaniment()
    {
        string path = NewFolder();
        try
        {
            var (store, folder) = Seeded(path, s => { s.SeedCount = 60; s.RecordedSongs = 8; s.Recordings = true; });
            using (store)
            {
                var songs = store.ListSongs(SongOrder.New, null, 0, 500, 0).Select(l => l.Song).ToList();
                Assert.Equal(60, songs.Count);
                Assert.Equal(60, songs.Select(s => s.Title).Distinct().Count());
                // A missing demonstration may be stored as blanks instead of an empty string,
                // hence the Trim; those entries are not paths and would count as duplicates.
                var paths = songs.SelectMany(s => new[] { s.MidiPath, s.IconPath, s.ExamplePath, s.AccompanyPath })
                    .Where(p => p.Trim() != "").ToList();
                Assert.Equal(paths.Count, paths.Distinct().Count());
                // The part after the last slash must be unique by itself, so a cover and a MIDI
                // file may not share a name even in different folders.
                Assert.Equal(paths.Count, paths.Select(p => p[(p.LastIndexOf('/') + 1)..]).Distinct().Count());
                Assert.All(paths, p => Assert.NotNull(store.FindSongFile(p)));

                Assert.Contains(songs, s => s.IconPath == "");
                // Ids are padded to four digits, so comparing them as text follows their numbers.
                // Below demo-0009 are the eight songs eligible for recordings, and even among
                // these some must lack one.
                Assert.Contains(songs, s => s.ExamplePath.Trim() == "" && s.Id.CompareTo("demo-0009") < 0);
                Assert.Contains(songs, s => s.AccompanyPath == "" && s.Id.CompareTo("demo-0009") < 0);
                Assert.Contains(songs, s => s.ExamplePath.EndsWith(".wav") && s.AccompanyPath.EndsWith(".wav"));
                // Past the eight recorded songs, no demonstration may be listed.
                Assert.All(songs.Where(s => s.Id.CompareTo("demo-0008") > 0), s => Assert.Equal("", s.ExamplePath.Trim()));
                Assert.Equal([1, 2, 3], songs.Select(s => s.Level).Distinct().Order());
                Assert.All(songs, s => Assert.Contains("Groove MIDI Dataset (drummer", s.AuthorComposer));
                Assert.All(songs, s => Assert.Contains("CC BY 4.0", s.AuthorComposer));
            }
        }
        finally
        {
            Directory.Delete(path, true);
        }
    }

    [NeedsFileFact(RecordingRenderer.DefaultSoundFontPath)]
    public void Recordings_are_mono_16_bit_wav_at_22050_hz_as_long_as_the_song_plus_a_tail()
    {
        // The attribute skips this test when the default sound font is absent, so the renderer is
        // expected to load.
        var renderer = RecordingRenderer.TryLoad();
        var song = DemoLibrary.FromCommitted(DemoLibrary.DemoSongsFolder)[0];
        var (demonstration, accompaniment) = renderer!.Render(song, new Random(1));
        foreach (byte[] wav in new[] { demonstration, accompaniment })
        {
            Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
            Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
            // The fixed offsets assume the plain 44-byte WAV header: format at 20, channels at 22,
            // rate at 24, sample size at 34 and data length at 40.
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20))); // PCM
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
            Assert.Equal(22_050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
            // Two bytes make a sample and 22,050 samples a second, so the two-second tail alone
            // takes 88,200 bytes.
            double seconds = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)) / 2.0 / 22_050;
            Assert.InRange(seconds, song.Seconds + 1.9, song.Seconds + 2.1);
            // One sample above 8000, about a quarter of full scale, shows that the recording isn't
            // silent.
            Assert.Contains(wav.Skip(44).Chunk(2), s => Math.Abs(BinaryPrimitives.ReadInt16LittleEndian(s)) > 8000);
        }
        Assert.NotEqual(demonstration, accompaniment);
    }

    [Fact]
    public void Covers_are_300_by_300_png()
    {
        var song = DemoLibrary.FromCommitted(DemoLibrary.DemoSongsFolder)[0];
        byte[] png = CoverPainter.Paint(song, new Random(3));
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png, 12, 4));
        // The IHDR data starts at byte 16: width, height, then bit depth 8 and colour type 2,
        // which is RGB without alpha.
        Assert.Equal((300, 300, 8, 2), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)), png[24], png[25]));
        // Every PNG ends in the same empty IEND chunk, its CRC included.
        Assert.Equal([0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82], png[^12..]);
        // IHDR's 13 data bytes and 4-byte CRC end at 33, where the next chunk begins with its
        // length; its data follows at 41, after the type. The test therefore needs the whole image
        // in one IDAT chunk directly after IHDR.
        int idatLength = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        using var inflate = new ZLibStream(new MemoryStream(png, 41, idatLength), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        // Each row has one filter byte before its 900 colour bytes, so 300 rows make 270,300
        // bytes.
        Assert.Equal(300 * (300 * 3 + 1), raw.Length);
    }

    [NeedsCommandFact("openssl")]
    public void The_cipher_matches_openssl_des_cbc_with_the_key_as_vector()
    {
        const string key = "k3Y-8#pq";
        byte[] plain = Encoding.ASCII.GetBytes("MThd drum song bytes, 44 bytes long........");
        // The key's eight ASCII bytes, as 16 hex digits, serve as both the DES key and the initial
        // vector.
        string hex = Convert.ToHexString(Encoding.ASCII.GetBytes(key));
        // OpenSSL 3 keeps DES in its legacy provider. Naming a provider stops the default one from
        // loading by itself, so both are named.
        var start = new ProcessStartInfo("openssl", ["enc", "-des-cbc", "-provider", "legacy", "-provider", "default", "-K", hex, "-iv", hex])
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var openssl = Process.Start(start)!;
        openssl.StandardInput.BaseStream.Write(plain);
        // Closing the input tells openssl that the text is complete, so it pads and writes the
        // last block; without this the copy below would wait forever.
        openssl.StandardInput.Close();
        using var output = new MemoryStream();
        openssl.StandardOutput.BaseStream.CopyTo(output);
        openssl.WaitForExit();
        Assert.True(openssl.ExitCode == 0, openssl.StandardError.ReadToEnd());

        Assert.Equal(output.ToArray(), SongCipher.Encipher(plain, key));
        // Padding fills the text up to the next multiple of eight bytes, which is 48.
        Assert.Equal(48, output.Length);
        Assert.Equal(plain, SongCipher.Decipher(output.ToArray(), key));
    }

    [TestDataFact]
    public void The_committed_demo_songs_are_what_the_quantiser_makes_of_the_recordings()
    {
        // Uses the default seed and count, so changing either of them, the quantiser or the file
        // writer means making the committed songs again.
        var made = DemoLibrary.FromGroove(TestData.PathOf("midi", "groove"), new ServerSettings().SeedValue,
            DemoLibraryDefaults.Count, TextWriter.Null);
        // Files are paired with songs by position, so the ordinal order of the names has to be the
        // order in which FromGroove returns the songs.
        var committed = Directory.GetFiles(DemoLibrary.DemoSongsFolder, "*.mid").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(committed.Count, made.Count);
        for (int i = 0; i < made.Count; i++)
            Assert.Equal(File.ReadAllBytes(committed[i]), SongFileFormat.Write(made[i]));
    }

    [Fact]
    public void A_new_seed_keeps_accounts_and_the_favourites_of_songs_still_there()
    {
        string path = NewFolder();
        try
        {
            var (store, folder) = Seeded(path, s => s.SeedCount = 30);
            using (store)
            {
                var now = DateTimeOffset.UnixEpoch;
                Assert.True(store.AddAccount(new NewAccount("keeper", "k@e", 0, new byte[16], new byte[32], 10, now)));
                long id = store.FindAccount("keeper")!.Id;
                store.AddFavourite(id, "demo-0003", now);
                // The two favourites lie on either side of the new library's 24 songs: demo-0003
                // is seeded again, demo-0030 is not.
                store.AddFavourite(id, "demo-0030", now);
                DemoLibrary.Seed(new ServerSettings { DataFolder = path, Recordings = false, SeedCount = 24 }, store, folder, TextWriter.Null);
                Assert.NotNull(store.FindAccount("keeper"));
                Assert.Equal(["demo-0003"], store.ListFavourites(id, 0, 10).Select(f => f.Song.Id));
                // Counting the files on disk shows that seeding also removes the song files of the
                // larger library before it.
                Assert.Equal(24, Directory.GetFiles(folder.FilesFolder, "midi-*").Length);
            }
        }
        finally
        {
            Directory.Delete(path, true);
        }
    }
}

/// <summary>The demo library served: what a new user of the app sees and downloads.</summary>
public sealed class ServedLibraryTests
{
    /// <summary>
    /// The counts belong to the demo library with default settings and change with its songs or
    /// styles. Full-width letters must find as much as plain ones. The last three words come from
    /// the credit line, which songs show but the search must not match.
    /// </summary>
    [Theory]
    [InlineData("rock", 11)]
    [InlineData("摇滚", 11)]
    [InlineData("록", 11)]
    [InlineData("ＲＯＣＫ", 11)]
    [InlineData("funk", 2)]
    [InlineData("펑크", 2)]
    [InlineData("samba", 3)]
    [InlineData("latin", 6)]
    [InlineData("cc", 0)]
    [InlineData("by", 0)]
    [InlineData("dataset", 0)]
    public async Task The_demo_library_is_searched_by_title_and_by_every_style_in_three_languages(string words, int found)
    {
        await using var server = await ServerFixture.StartAsync();
        using var folder = new DataFolder(server.Folder);
        // Seeds through the running server's own store, so the songs can be searched without a
        // restart.
        DemoLibrary.Seed(new ServerSettings { DataFolder = server.Folder, Recordings = false }, server.Store, folder, TextWriter.Null);
        string token = await server.SignUpAsync("searcher");
        var reply = await server.ListAsync("Songs_Search", token, keywords: words);
        Assert.Equal(found, reply.Record);
    }

    [Fact]
    public async Task A_library_made_before_songs_kept_their_styles_is_searched_by_the_style_its_titles_name()
    {
        string path = Directory.CreateTempSubdirectory("songserver-old-search-").FullName;
        try
        {
            string file = Path.Combine(path, SqliteSongStore.FileName);
            // The store is closed before the raw connection rewrites its table, and is opened
            // afresh afterwards, because the upgrade under test happens on opening.
            using (var store = new SqliteSongStore(file))
            {
                store.AddSong(ServerFixture.MakeSong("a", "摇滚 100 · 2", DateTimeOffset.UnixEpoch, composer: "Groove MIDI Dataset (drummer9), CC BY 4.0"));
                store.AddSong(ServerFixture.MakeSong("b", "Bossa nova 120", DateTimeOffset.UnixEpoch, composer: "Groove MIDI Dataset (drummer5), CC BY 4.0"));
            }
            // What such a library held: the credit in the search text, and no mark of the search text's make.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "UPDATE songs SET search_text = lower(title || char(10) || author_composer); PRAGMA user_version = 0;";
                cmd.ExecuteNonQuery();
            }
            // Opening has to rebuild the search text from the titles. The first song is then found
            // in Korean and English though its title is Chinese, and "dataset", which the UPDATE
            // had put into both rows, finds nothing.
            using var reopened = new SqliteSongStore(file);
            Assert.Equal(1, reopened.CountSongs("록"));
            Assert.Equal(1, reopened.CountSongs("rock"));
            Assert.Equal(1, reopened.CountSongs("보사노바"));
            Assert.Equal(0, reopened.CountSongs("dataset"));
        }
        finally
        {
            // Pooled connections can keep the database file open after they are disposed, so the
            // pools are emptied before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(path, true);
        }
    }

    [Fact]
    public async Task A_new_user_lists_the_demo_songs_and_downloads_files_that_decipher_with_the_configs_key()
    {
        await using var server = await ServerFixture.StartAsync();
        using var folder = new DataFolder(server.Folder);
        // One recorded song is enough, because only the files of demo-0001 are downloaded below.
        DemoLibrary.Seed(new ServerSettings { DataFolder = server.Folder, RecordedSongs = 1 }, server.Store, folder, TextWriter.Null);
        // From here the download address and the key come only from the written configuration, so
        // a wrong value in it fails the test.
        folder.WriteAppConfig(server.Host.BaseAddress, folder.SongFileKey());
        var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(folder.AppConfigPath)).RootElement;

        string token = await server.SignUpAsync("newcomer");
        var list = await server.ListAsync("Songs_new", token);
        Assert.Equal(DemoLibraryDefaults.Count, list.Record);
        var first = list.Songs.Single(s => s!["F_Id"]!.GetValue<string>() == "demo-0001")!;

        using var files = new HttpClient { BaseAddress = new Uri(config.GetProperty("FileDownloadAddress").GetString()!) };
        byte[] midi = await files.GetByteArrayAsync(first["F_Midi_Path"]!.GetValue<string>());
        // The server sends the MIDI file still enciphered; deciphering is left to the client.
        byte[] plain = SongCipher.Decipher(midi, config.GetProperty("SongFileKey").GetString()!);
        Assert.Equal("MThd", Encoding.ASCII.GetString(plain, 0, 4));
        // The title inside the file must match the listed one, which ties the download to its list
        // entry.
        Assert.Equal(first["F_Title"]!.GetValue<string>(), SongFileFormat.Read(plain, "x")!.Title);

        using var wav = await files.GetAsync(first["F_Audio_Example"]!.GetValue<string>());
        Assert.Equal("audio/wav", wav.Content.Headers.ContentType!.MediaType);
        Assert.Equal("RIFF", Encoding.ASCII.GetString((await wav.Content.ReadAsByteArrayAsync())[..4]));
        using var cover = await files.GetAsync(first["F_Iconurl"]!.GetValue<string>());
        Assert.Equal("image/png", cover.Content.Headers.ContentType!.MediaType);
    }
}
