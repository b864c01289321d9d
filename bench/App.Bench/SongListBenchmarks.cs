using System.Numerics;
using BenchmarkDotNet.Attributes;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Bench;

/// <summary>
/// One frame of the main page's vertical list of 3,000 songs gliding on by itself, with the real
/// font: the frame's updates, the cells re-filled as they come into sight, and the draw list.
/// Half the covers are cached; the other half are files in "Icon" that arrive from the worker
/// tasks as their rows come in (and, past the 512-picture bound, arrive again). Goal: mean
/// under 1.5 ms, max under 5 ms, under 1 KB allocated per frame.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MaxColumn]
public class SongListBenchmarks
{
    const int Songs = 3000;
    static readonly string[] Words = ["摇滚", "Funk", "재즈", "爵士", "Rock", "록"];
    readonly DrawList _list = new();
    readonly Vector2 _screen = new(1920, 1080);
    HeadlessHost _host = null!;
    EventSystem _events = null!;
    ScrollView _scroll = null!;
    string _home = "";

    [GlobalSetup]
    public void Setup()
    {
        _home = Directory.CreateTempSubdirectory("bench-songlist-").FullName;
        _host = new HeadlessHost();
        var scene = _host.Scene;
        scene.ScreenSize = _screen;
        scene.Platform = new Platform(name => name is "XDG_DATA_HOME" or "HOME" ? _home : null);
        scene.Settings.SetString(AppConfig.ApiBaseAddress, "http://127.0.0.1:1");
        scene.Settings.SetString(AppConfig.FileDownloadAddress, "http://127.0.0.1:1");
        scene.Settings.SetInt(nameof(PlayerprefsKey._OnceLogin), 1);
        Fonts.Default = SystemFonts.LoadMicroHei();
        AppResources.AddLoaders(scene, new RaylibImageDecoder(), null);
        AppBoot.Start(scene);
        _host.Step(2);
        QaUIPage.ClosePage<Login_UI>();
        QaUIPage.ShowPage<Main_UI>();
        var main = QaUIPage.allPages![nameof(Main_UI)].gameObject!;
        // The first start's request finds no server.
        _host.StepUntil(() => !main.Find("Loading")!.ActiveSelf, 600);

        var category = new CategoryContent { PageCount = Songs };
        var cover = Texture.Solid("cover", 64, 64, Color.FromBytes(40, 160, 220, 255));
        var png = new RaylibImageEncoder().EncodePng(cover);
        for (int i = 0; i < Songs; i++)
        {
            var song = new Songjason
            {
                F_Id = $"b{i:D4}", F_Title = $"{Words[i % Words.Length]} {60 + i % 120} · {i}", F_Iconurl = $"/c/b{i:D4}.png",
                F_Midi_Path = $"/m/b{i:D4}.mid", F_Difficulty_Level = 1 + i % 3,
            };
            category.Songs.Add(song);
            category.DownloadDic[song.F_Id] = new DownLoadData { F_Id = song.F_Id, F_MidiPath = song.F_Midi_Path, DownloadUrllist = new() };
            if (i % 2 == 0) GrobalVariable._SongBtnTexDic.TryAdd(song.F_Id, cover);
            else File.WriteAllBytes(Path.Combine(GrobalVariable.IconFolderPath, song.F_Id + ".jpg"), png);
        }
        // More than one page would be cut to 300: the search view holds them all.
        category.PageCount = 0;
        GrobalVariable.ObjCategoryContent[(int)SortType.SerchSong]["serchSong"] = category;
        GrobalVariable.ShopSortType = SortType.SerchSong;
        GrobalVariable.Select_Category_Id = "serchSong";
        var screen = main.GetComponent<OnMainUI>()!;
        screen.AddCurrentSongs();
        main.Find("Plane1")!.SetActive(false);
        main.Find("Plane2")!.SetActive(true);
        screen.AllSongCallScrollRectUpdateData();
        _scroll = main.Find("Plane2/Songlists")!.GetComponent<ScrollView>()!;
        _events = EventSystem.For(scene);
        _host.Step(2);
        _events.Populate(_list, _screen);
        // The frame measured must really glide and refill rows.
        var list = main.Find("Plane2/Songlists")!.GetComponent<RecyclingList>()!;
        int before = list.Cells.Where(c => c.index >= 0).Min(c => c.index);
        for (int i = 0; i < 120; i++) GlidingFrame();
        int after = list.Cells.Where(c => c.index >= 0).Min(c => c.index);
        if (after < before + 20) throw new InvalidOperationException($"the list did not glide ({before} to {after})");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Quit();
        try { Directory.Delete(_home, true); } catch (IOException) { }
    }

    [Benchmark]
    public int GlidingFrame()
    {
        // Keeps gliding: pushed again when slow, back to the top near the end.
        if (_scroll.VerticalNormalizedPosition < 0.02f) _scroll.VerticalNormalizedPosition = 1;
        if (MathF.Abs(_scroll.Velocity.Y) < 1500) _scroll.Velocity = new Vector2(0, 2500);
        _host.Step();
        _events.Populate(_list, _screen);
        return _list.Vertices.Count;
    }
}
