using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;

namespace DrumPractice.App.Framework;

/// <summary>
/// App-wide state shared by every screen. Screens read and write the fields
/// directly. The only state shared with another thread is the download
/// queue: the two lists and each job's URL list are touched only under
/// <see cref="DownloadLock"/>.
/// </summary>
public static partial class GrobalVariable
{
    public static LanguageType _languageType = LanguageType.System;
    public static bool IsLoopPlay;
    public static bool IsAgree;
    public static bool IsChinese = true;
    public static int ModelId;
    public static Sprite? _UserHead;
    public static PlaneName CurrentPlaneName = PlaneName.NULL;
    public static UserDates _User = new();
    public static Dictionary<string, CategoryContent>[] ObjCategoryContent =
        { new(), new(), new(), new() };
    public static CategoryContent _CollectSongList = new();
    public static SortType ShopSortType = SortType.NewSong;
    /// <summary>Cover pictures loaded in this run, by song id.</summary>
    public static CoverCache _SongBtnTexDic = new();
    public static bool IsOpenMetronome = true;
    public static float BardStartTime;
    public static List<Songjason> ObjCurrentCategorySongs = new();
    public static string Select_Category_Id = "";
    public const int PageSize = 300;
    public static float MusicSheetMoveSpeed;
    public static int TempoNum = 60;
    public static int BeatNum = 4;
    public static float Note_Wight;
    public static int currentBarId = 1;
    public static int _accuracy;

    static volatile bool isOpenDownloadThread;
    /// <summary>Keeps the download thread looping; written by the main thread, read by the download thread.</summary>
    public static bool IsOpenDownloadThread
    {
        get => isOpenDownloadThread;
        set => isOpenDownloadThread = value;
    }

    public static string RootPath = "";
    public static string MidiFolderPath = "";
    public static string ExampleFolderPath = "";
    public static string AccompanyFolderPath = "";
    public static string LyricFolderPath = "";
    public static string IconFolderPath = "";
    public static string XmlFolderPath = "";
    public static string CourseVideoFolderPath = "";

    /// <summary>The layer canvases, set when the UI root is made.</summary>
    public static SceneObject? _FixedRoot;
    public static SceneObject? _NormalRoot;
    public static SceneObject? _PopupRoot;
    public static SceneObject? _TopRoot;

    /// <summary>Guards <see cref="ObjDownLoadDic"/>, <see cref="ObjDownLoadingDic"/> and every job's URL list; never held during a fetch.</summary>
    public static readonly object DownloadLock = new();
    public static List<DownLoadData> ObjDownLoadDic = new();
    public static List<DownLoadData> ObjPuaseDownLoadDic = new();
    public static List<DownLoadData> ObjDownLoadingDic = new();
    public static volatile bool IsLoadDownloadList;

    public static DownLoadData Now_Select_Song = new();
    public static string SerchStr = "";
    public static bool isWattting;
    public static float Play_Time;
    public static PlayType Play_State = PlayType.Ready;
    public static List<MidiData> _MidiMsgList = new();
    public const float NoteDx = 2000.0f;
    public const float HitTimeDx = 280.0f;
    public static float MidiTimeDx;
    public static UserScore _userScoreDates = new();
    /// <summary>Every note object the bar drawing made, in drawing order (a list, whatever the name says).</summary>
    public static List<SceneObject> MusicSheetObjDic = new();
    public static Dictionary<int, List<SceneObject>> MusicSheetRightDic = new();
    public static float Padding_left = 100.0f;
    public static float Padding_midle_left = 50.0f;

    /// <summary>Puts every field of the app-wide state back to its value at a fresh start.</summary>
    internal static void ResetStatics()
    {
        _languageType = LanguageType.System;
        IsLoopPlay = IsAgree = false;
        IsChinese = true;
        ModelId = 0;
        _UserHead = null;
        CurrentPlaneName = PlaneName.NULL;
        _User = new();
        ObjCategoryContent = new Dictionary<string, CategoryContent>[] { new(), new(), new(), new() };
        _CollectSongList = new();
        ShopSortType = SortType.NewSong;
        _SongBtnTexDic = new();
        IsOpenMetronome = true;
        BardStartTime = 0;
        ObjCurrentCategorySongs = new();
        Select_Category_Id = "";
        MusicSheetMoveSpeed = 0;
        TempoNum = 60;
        BeatNum = 4;
        Note_Wight = 0;
        currentBarId = 1;
        _accuracy = 0;
        isOpenDownloadThread = false;
        PersistentDataPath = RootPath = MidiFolderPath = ExampleFolderPath = AccompanyFolderPath = "";
        LyricFolderPath = IconFolderPath = XmlFolderPath = CourseVideoFolderPath = "";
        _FixedRoot = _NormalRoot = _PopupRoot = _TopRoot = null;
        lock (DownloadLock)
        {
            ObjDownLoadDic = new();
            ObjPuaseDownLoadDic = new();
            ObjDownLoadingDic = new();
        }
        IsLoadDownloadList = false;
        Now_Select_Song = new();
        SerchStr = "";
        isWattting = false;
        Play_Time = 0;
        Play_State = PlayType.Ready;
        _MidiMsgList = new();
        MidiTimeDx = 0;
        _userScoreDates = new();
        MusicSheetObjDic = new();
        MusicSheetRightDic = new();
        Padding_left = 100.0f;
        Padding_midle_left = 50.0f;
    }

    /// <summary>
    /// The hit percentage: the account's score over the song's MIDI note
    /// count, truncated; a song without notes scores 0.
    /// </summary>
    public static void SetAccuracy(int midiNoteCount) =>
        _accuracy = midiNoteCount <= 0 ? 0 : (int)((long)_User.Score * 100 / midiNoteCount);
}
