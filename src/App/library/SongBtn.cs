using System.Collections;
using System.Text.Json.Nodes;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Library;

/// <summary>
/// One cell of a song list: title, difficulty stars and badge, cover, favourite mark and
/// download state of the item the recycling list gives it. A tap opens a ready song or
/// queues its files; the heart adds or removes the favourite on the server. The cell wires
/// its own buttons and registers nothing by name, so the top bar's controls keep theirs.
/// </summary>
public class SongBtn : Component, IRecyclingCell
{
    public string fid = "";
    public Songjason sj = new();
    public DownLoadData _downloaddata = new();
    public int index = 1;
    public bool Islock;

    /// <summary>False while the cell shows no song (its fill stopped): it is blank and ignores taps.</summary>
    public bool IsFilled { get; private set; }

    Image? face;
    Label? songName;
    RawImage? cover;
    readonly SceneObject?[] stars = new SceneObject?[3];
    readonly SceneObject?[] badges = new SceneObject?[3];
    readonly Label?[] badgeTexts = new Label?[3];
    SceneObject? collectMark, downloadMark, loading;
    Label? loadingText;
    string? shownCover;
    // A cover to load once the cell is live (a list filled while its view was hidden).
    (string url, bool isFile)? pendingCover;

    static Sprite? defaultSprite;
    static Texture? defaultPicture;

    internal static void ResetStatics()
    {
        defaultSprite = null;
        defaultPicture = null;
    }

    static readonly (string zh, string ko, string en)[] BadgeCaptions =
    [
        ("简单", "단순한", "Easy"),
        ("一般", "일반적으로", "Medium"),
        ("困难", "어려움", "Hard"),
    ];

    protected override void Awake()
    {
        face = GetComponent<Image>();
        songName = SceneObject.Find("SongName")?.GetComponent<Label>();
        cover = SceneObject.Find("Img")?.GetComponent<RawImage>();
        var level = SceneObject.Find("Level");
        for (int i = 0; i < 3; i++)
        {
            stars[i] = level != null && level.Transform.ChildCount > i ? level.Transform.GetChild(i).SceneObject : null;
            badges[i] = SceneObject.Find("LevelImg_" + (i + 1));
            badgeTexts[i] = badges[i]?.Find("Text")?.GetComponent<Label>();
        }
        collectMark = SceneObject.Find("CollectBtn/Mark");
        downloadMark = SceneObject.Find("Download/Mark");
        loading = SceneObject.Find("Loading");
        loadingText = SceneObject.Find("Loading/Text")?.GetComponent<Label>();
        GetComponent<Button>()?.OnClick.AddListener(OnTap);
        SceneObject.Find("CollectBtn")?.GetComponent<Button>()?.OnClick.AddListener(OnCollectTap);
        ShowNothing();
    }

    protected override void Update()
    {
        if (!IsFilled) return;
        if (pendingCover is var (url, isFile))
        {
            pendingCover = null;
            StartRoutine(getwebImage(url, isFile));
        }
        DownloadEventListener(_downloaddata);
    }

    // A cell put away by the list is off screen: its picture may be dropped from the cache again.
    protected override void OnDisable() => ForgetShownCover();

    protected override void OnDestroy() => ForgetShownCover();

    public void ScrollCellIndex(int idx)
    {
        Islock = false;
        var songs = GrobalVariable.ObjCurrentCategorySongs;
        var category = ShownCategory();
        if (category == null || idx < 0 || idx >= category.Songs.Count || idx >= songs.Count
            || !category.DownloadDic.TryGetValue(songs[idx].F_Id, out var job))
        {
            ShowNothing();
            return;
        }
        ShowContent(true);
        sj = songs[idx];
        fid = sj.F_Id;
        if (songName != null) songName.Text = sj.F_Title;
        _downloaddata = job;
        SetBadgeCaptions();
        ShowLevel(sj.F_Difficulty_Level);
        ShowCover();
        SetActive(collectMark, sj.F_BeShoucang);
        _downloaddata = GrobalVariable.CheckFileIsBeing(_downloaddata);
    }

    static CategoryContent? ShownCategory()
    {
        int sort = (int)GrobalVariable.ShopSortType;
        if (sort is < 0 or > 3) return null;
        return GrobalVariable.ObjCategoryContent[sort].GetValueOrDefault(GrobalVariable.Select_Category_Id);
    }

    /// <summary>A blank cell: no song, no picture, no taps.</summary>
    void ShowNothing()
    {
        IsFilled = false;
        ForgetShownCover();
        fid = "";
        sj = new Songjason();
        _downloaddata = new DownLoadData();
        ShowContent(false);
    }

    void ShowContent(bool shown)
    {
        IsFilled = shown;
        if (face != null) face.Enabled = shown;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            // The badges and "Loading" follow the song's level and state, set by the fill and the listener.
            if (shown && (child.Name == "Loading" || child.Name.StartsWith("LevelImg_", StringComparison.Ordinal))) continue;
            if (child.ActiveSelf != shown) child.SetActive(shown);
        }
    }

    void SetBadgeCaptions()
    {
        int language = Language.System switch
        {
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => 0,
            SystemLanguage.Korean => 1,
            _ => 2,
        };
        for (int i = 0; i < 3; i++)
        {
            if (badgeTexts[i] is not { } label) continue;
            var (zh, ko, en) = BadgeCaptions[i];
            label.Text = language switch { 0 => zh, 1 => ko, _ => en };
        }
    }

    /// <summary>Level 1 to 3 shows that many stars and its badge; any other value shows none.</summary>
    void ShowLevel(int level)
    {
        bool known = level is >= 1 and <= 3;
        for (int i = 0; i < 3; i++)
        {
            SetActive(stars[i], known && i < level);
            SetActive(badges[i], known && level == i + 1);
        }
    }

    void ShowCover()
    {
        ForgetShownCover();
        pendingCover = null;
        if (string.IsNullOrEmpty(sj.F_Iconurl))
        {
            SetCover(ConvertSpriteToTexture2D(GrobalVariable.Get_Sprite_From_Resources("Images/Main/SongBtnIcn")));
            return;
        }
        if (GrobalVariable._SongBtnTexDic.TryGetValue(fid, out var cached))
        {
            ShowCached(fid, cached);
            return;
        }
        // Until the song's own cover arrives the cell shows the default one, never the last song's.
        SetCover(ConvertSpriteToTexture2D(GrobalVariable.Get_Sprite_From_Resources("Images/Main/SongBtnIcn")));
        var file = CoverPictures.CoverPath(fid);
        if (file == null) return;
        var wanted = File.Exists(file) ? (file, true) : (Interfaces.FileDownloadPath + sj.F_Iconurl, false);
        if (SceneObject.ActiveInHierarchy) StartRoutine(getwebImage(wanted.Item1, wanted.Item2));
        else pendingCover = wanted;
    }

    void ShowCached(string id, Texture picture)
    {
        ForgetShownCover();
        shownCover = id;
        GrobalVariable._SongBtnTexDic.Pin(id);
        SetCover(picture);
    }

    void ForgetShownCover()
    {
        if (shownCover == null) return;
        GrobalVariable._SongBtnTexDic.Unpin(shownCover);
        shownCover = null;
    }

    void SetCover(Texture? picture)
    {
        if (cover != null && cover.Texture != picture) cover.Texture = picture;
    }

    /// <summary>
    /// Loads the cover of the song the cell shows now: from its file in "Icon" when
    /// <paramref name="isBool"/> (then <paramref name="url"/> is that file), else from the file
    /// server. The picture is cached under that song even when the cell shows another by then.
    /// </summary>
    public IEnumerator getwebImage(string url, bool isBool)
    {
        string id = fid;
        var song = sj;
        var covers = GrobalVariable._SongBtnTexDic;
        covers.Pin(id);
        try
        {
            var loaded = new CoverPictures.Loaded();
            yield return CoverPictures.Load(Scene, isBool ? url : null, isBool ? Interfaces.FileDownloadPath + song.F_Iconurl : url, id, loaded);
            if (loaded.Picture is not { } picture) yield break;
            covers.TryAdd(id, picture);
            yield return new WaitForSeconds(0.01f);
            if (IsFilled && fid == id && covers.TryGetValue(id, out var shown)) ShowCached(id, shown);
            yield return new WaitForSeconds(0.01f);
            if (loaded.FromServer) SaveLocally(Scene.ImageEncoder, picture, id);
        }
        finally
        {
            covers.Unpin(id);
        }
    }

    /// <summary>Writes the picture as the song's cover file, off the main thread; a path outside "Icon" is refused.</summary>
    public static Task SaveLocally(IImageEncoder? encoder, Texture picture, string songId)
    {
        var path = CoverPictures.CoverPath(songId);
        if (path == null || !CoverPictures.InsideIcon(path))
        {
            Log.Warning($"Cover of song {songId} not saved: its file would lie outside \"Icon\".");
            return Task.CompletedTask;
        }
        return CoverPictures.SaveAsync(encoder, picture, path);
    }

    /// <summary>A picture of the sprite's own pixels; made once per sprite and shared by every cell.</summary>
    public static Texture? ConvertSpriteToTexture2D(Sprite? sprite)
    {
        if (sprite == null) return null;
        if (sprite == defaultSprite && defaultPicture != null) return defaultPicture;
        int w = (int)sprite.Width, h = (int)sprite.Height;
        if (w <= 0 || h <= 0) return null;
        var source = sprite.Texture;
        var pixels = new byte[w * h * 4];
        int x0 = (int)sprite.Region.X, y0 = (int)sprite.Region.Y;
        for (int row = 0; row < h; row++)
            Array.Copy(source.Pixels, ((y0 + row) * source.Width + x0) * 4, pixels, row * w * 4, w * 4);
        defaultSprite = sprite;
        defaultPicture = new Texture(sprite.Name + " copy", w, h, pixels);
        return defaultPicture;
    }

    void OnTap()
    {
        if (!IsFilled) return;
        QaUIPage.ShowPage<Waitting_UI>();
        AudioManager.Instance?.Playbgm("_click", false, 1);
        // The list outlives the cell's trip out of sight, so a tap during a glide still gets its answer.
        var owner = (Component?)SceneObject.GetComponentInParent<RecyclingList>() ?? this;
        owner.StartRoutine(TapCheck(sj, _downloaddata));
    }

    /// <summary>The tap's check, 0.2 s later, on the song and job the cell held when it was tapped.</summary>
    IEnumerator TapCheck(Songjason song, DownLoadData job)
    {
        bool checkedFiles = false;
        try
        {
            yield return new WaitForSeconds(0.2f);
            checkedFiles = true;
            var standing = GrobalVariable.CheckFileIsBeing2(job);
            if (sj == song) _downloaddata = standing;
        }
        finally
        {
            // Stopped before the check (its page hidden): the overlay must not stay for ever.
            if (!checkedFiles) QaUIPage.ClosePage<Waitting_UI>();
        }
    }

    void OnCollectTap()
    {
        if (!IsFilled || Islock) return;
        Islock = true;
        AudioManager.Instance?.Playbgm("_click", false, 1);
        var record = sj;
        var token = GrobalVariable._User.Token;
        StartRoutine(record.F_BeShoucang
            ? SendRemoveCollectSongPost(Interfaces.RemoveCollectSongPath, RequestBody.RemoveCollectSong(token, record.F_Id), record)
            : SendAddCollectSongPost(Interfaces.AddCollectSongPath, RequestBody.AddCollectSong(token, record.F_Id), record));
    }

    public IEnumerator SendAddCollectSongPost(string url, JsonObject form, Songjason record) => EditFavourite(url, form, record, true);

    public IEnumerator SendRemoveCollectSongPost(string url, JsonObject form, Songjason record) => EditFavourite(url, form, record, false);

    IEnumerator EditFavourite(string url, JsonObject form, Songjason record, bool add)
    {
        var request = ApiRequest.Post(url, form);
        try
        {
            yield return request;
            var message = FavouriteReply.Handle(record, add, request);
            if (sj == record) SetActive(collectMark, record.F_BeShoucang);
            if (message != null) QaUIPage.ShowPage<Tip_UI>(message);
        }
        finally
        {
            request.Dispose();
            // A re-fill released the lock already; a request of the song shown now keeps its own.
            if (sj == record) Islock = false;
        }
    }

    public void DownloadEventListener(DownLoadData job)
    {
        var view = DownloadProgress.Step(job, ref index);
        SetActive(loading, view.Loading);
        SetActive(downloadMark, view.Mark);
        if (view.Text != null && loadingText != null) loadingText.Text = view.Text;
        if (view.Notice != null) QaUIPage.ShowPage<Tip_UI>(view.Notice);
    }

    static void SetActive(SceneObject? obj, bool active)
    {
        if (obj != null && obj.ActiveSelf != active) obj.SetActive(active);
    }
}
