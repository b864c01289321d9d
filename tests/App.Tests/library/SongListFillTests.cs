/*
 * Checks how a cached song list becomes the list on screen, which covers the cover cache drops,
 * and which cover files and ids are accepted. The view tests start the whole app through
 * SongLibraryApp, plant a category in the shared cache and call the page's AddCurrentSongs, which
 * fills GrobalVariable.ObjCurrentCategorySongs. The cache and header tests need no app and work on
 * values they build themselves. The test of cover paths points the shared data folders at a
 * temporary one.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;

namespace DrumPractice.App.Tests.Library;

/// <summary>What a view shows of a cached list, the cover cache's bound and the cover header check.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SongListFillTests
{
    /// <summary>
    /// Replaces the category in the cache and also selects it, because AddCurrentSongs takes no
    /// argument and goes by the shared sort type and category id. PageCount holds the server's
    /// reported total and may differ from the number of songs planted.
    /// </summary>
    static CategoryContent Cached(SortType sort, string id, int songs, int pageCount)
    {
        var category = new CategoryContent { PageCount = pageCount };
        for (int i = 0; i < songs; i++)
        {
            var song = new Songjason { F_Id = "s" + i, F_Title = "Song " + i };
            category.Songs.Add(song);
            category.DownloadDic[song.F_Id] = new DownLoadData { F_Id = song.F_Id };
        }
        GrobalVariable.ObjCategoryContent[(int)sort][id] = category;
        GrobalVariable.ShopSortType = sort;
        GrobalVariable.Select_Category_Id = id;
        return category;
    }

    /// <summary>650 songs cached; the server's reported total decides whether the view takes the first 300 or all.</summary>
    [Theory]
    [InlineData(0, 650)]
    [InlineData(299, 650)]
    [InlineData(300, 650)]
    [InlineData(301, 300)]
    [InlineData(600, 300)]
    public async Task A_view_shows_the_first_page_of_a_long_list_and_all_of_a_short_one(int pageCount, int shown)
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 1);
        // Signing in asks for a first list. Its reply has to be in before the test plants its own,
        // or it could arrive later and replace it.
        f.Settle();
        QaUIPage.ShowPage<CollectSong_UI>();
        f.Settle();
        var favourites = f.App.Page<CollectSong_UI>()!.GetComponent<CollectSong>()!;

        Cached(SortType.NewSong, "newSong", 650, pageCount);
        f.Main.AddCurrentSongs();
        // The switch lies between 300 and 301: a reported total of 300 shows all 650 cached songs,
        // 301 only the first 300.
        Assert.Equal(shown, GrobalVariable.ObjCurrentCategorySongs.Count);
        Assert.Equal("s0", GrobalVariable.ObjCurrentCategorySongs[0].F_Id);
        Assert.Equal(0, f.Main.SongPageIndex);

        Cached(SortType.CollectSong, "CollectSong", 650, pageCount);
        favourites.AddCurrentSongs();
        Assert.Equal(shown, GrobalVariable.ObjCurrentCategorySongs.Count);
        Assert.Equal("s0", GrobalVariable.ObjCurrentCategorySongs[0].F_Id);
    }

    [Fact]
    public async Task A_category_not_cached_yet_gives_an_empty_view()
    {
        await using var f = await SongLibraryApp.StartAsync(songs: 3);
        f.Settle();
        // Nothing has asked for this category, so the cache has no entry for it. The view has to
        // come out empty and not keep the three songs shown before.
        GrobalVariable.ShopSortType = SortType.HotSong;
        GrobalVariable.Select_Category_Id = "baseSong";
        f.Main.AddCurrentSongs();
        Assert.Empty(GrobalVariable.ObjCurrentCategorySongs);
        f.Main.CallScrollRectUpdateData();
        Assert.Equal(0, f.FirstList.TotalCount);
    }

    static Texture Picture(string name) => Texture.Solid(name, 1, 1, Color.White);

    [Fact]
    public void The_cover_cache_drops_the_least_recently_shown_but_never_a_pinned_one()
    {
        var cache = new CoverCache(3);
        var pictures = Enumerable.Range(0, 5).Select(i => Picture("p" + i)).ToArray();
        cache.TryAdd("a", pictures[0]);
        cache.TryAdd("b", pictures[1]);
        cache.TryAdd("c", pictures[2]);
        cache.Pin("a");
        // A lookup counts as showing the cover, so "b" moves ahead of "c", which was added after
        // it.
        Assert.True(cache.TryGetValue("b", out _));
        cache.TryAdd("d", pictures[3]);
        // "a" is pinned and "b" was shown last: "c" goes.
        Assert.Equal(["a", "b", "d"], new[] { "a", "b", "c", "d" }.Where(cache.ContainsKey));
        // Adding a key that is present returns false and keeps the first picture, as the next line
        // confirms.
        Assert.False(cache.TryAdd("b", pictures[4]));
        Assert.True(cache.TryGetValue("b", out var kept) && kept == pictures[1]);

        // A routine pins what it will set before the picture exists.
        cache.Pin("e");
        // With "a" and "e" pinned, only "d" and then "b" are left to make room for "e" and "f".
        // The limit of three still holds.
        cache.TryAdd("e", pictures[4]);
        cache.TryAdd("f", Picture("f"));
        Assert.True(cache.ContainsKey("e"));
        Assert.True(cache.ContainsKey("a"));
        Assert.Equal(3, cache.Count);

        cache.Unpin("a");
        cache.Unpin("e");
        cache.TryAdd("g", Picture("g"));
        Assert.Equal(3, cache.Count);
        Assert.True(cache.ContainsKey("g"));
    }

    [Fact]
    public void The_cover_cache_holds_512_pictures_by_default()
    {
        var cache = new CoverCache();
        for (int i = 0; i < 600; i++) cache.TryAdd("s" + i, Picture("p" + i));
        Assert.Equal(512, cache.Count);
        // 600 covers less 512 leaves 88 to drop, "s0" to "s87", so "s88" is the oldest one kept.
        Assert.False(cache.ContainsKey("s87"));
        Assert.True(cache.ContainsKey("s88"));
    }

    /// <summary>
    /// Builds only the start of a JPEG: the start marker, an APP0 segment to be skipped by its
    /// length, and a frame header. The size is stored high byte first and height before width, so
    /// 640 by 480 becomes 1, 224, 2, 128.
    /// </summary>
    static byte[] Jpeg(int width, int height) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, // APP0 with two bytes of its own
        0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
    ];

    /// <summary>
    /// A size of -1 marks bytes whose size cannot be read. The cut-off JPEG keeps 12 bytes, which
    /// ends it right after the frame header's length and before the height.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Headers => new()
    {
        { "png", SongLibraryApp.Png(Texture.Solid("x", 3, 5, Color.White)), 3, 5 },
        { "jpeg", Jpeg(640, 480), 640, 480 },
        { "cut-off jpeg", Jpeg(640, 480)[..12], -1, -1 },
        { "text", "<html>"u8.ToArray(), -1, -1 },
        { "empty", [], -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void A_cover_header_tells_its_size_before_decoding(string what, byte[] bytes, int width, int height)
    {
        bool read = CoverPictures.TryReadSize(bytes, out int w, out int h);
        Assert.Equal(width >= 0, read);
        if (read) Assert.Equal((width, height), (w, h));
        // A cover is accepted only when both sides are from 1 to 2048. The -1 of an unreadable
        // header falls outside that range, so those cases must report a problem too.
        Assert.Equal(width is >= 1 and <= 2048 && height is >= 1 and <= 2048, CoverPictures.Problem(bytes) == null);
        _ = what;
    }

    [Theory]
    [InlineData("s001", true)]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    public void Cover_files_are_named_only_by_checked_ids(string id, bool named)
    {
        var home = Directory.CreateTempSubdirectory("covers-").FullName;
        try
        {
            GrobalVariable.InitDataFolders(Path.Combine(home, "data", "files"));
            var path = CoverPictures.CoverPath(id);
            Assert.Equal(named, path != null);
            if (path != null) Assert.Equal(Path.Combine(GrobalVariable.IconFolderPath, id + ".jpg"), path);
            // The path begins with the icon folder's text but leads out of it through "..", so
            // comparing the beginnings of the unresolved strings would give the wrong answer.
            Assert.False(CoverPictures.InsideIcon(Path.Combine(GrobalVariable.IconFolderPath, "..", "MIDI", "x.jpg")));
        }
        finally { Directory.Delete(home, true); }
    }
}
