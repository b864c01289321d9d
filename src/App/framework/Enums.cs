namespace DrumPractice.App.Framework;

/// <summary>The page on screen, as the main pages set it in their refresh.</summary>
public enum PlaneName
{
    Login_UI = 0,
    Main_UI = 1,
    ModelSele_UI = 2,
    EnjoyGame_UI = 3,
    GameOver_UI = 4,
    MusicSheetGame_UI = 5,
    Metro_UI = 6,
    Setting_UI = 7,
    CollectSongUI = 9,
    NULL = 10,
}

public enum LanguageType
{
    System = 0,
    Korean = 1,
    Chinese = 2,
    English = 3,
}

public enum PlayType
{
    Playing = 0,
    Pause = 1,
    Stop = 2,
    Ready = 3,
}

/// <summary>A page's layer.</summary>
public enum UIType
{
    Normal = 0,
    Fixed = 1,
    PopUp = 2,
    Top = 3,
    None = 4,
}

/// <summary>A page's show mode: how it takes part in the back stack.</summary>
public enum UIMode
{
    DoNothing = 0,
    HideOther = 1,
    NeedBack = 2,
    NoNeedBack = 3,
}

public enum UICollider
{
    None = 0,
    Normal = 1,
    WithBg = 2,
}

/// <summary>Message id ranges, one per manager, 3000 ids each.</summary>
public enum ManagerID
{
    GameManager = 0,
    UIManager = 3000,
    AudioManager = 6000,
    NPCManager = 9000,
    CharactorManager = 12000,
    AssetManager = 15000,
    NetManager = 18000,
}

/// <summary>The message ids of the UI range.</summary>
public enum UIEventNie
{
    plane3_LoginBtn = 3000,
    ChangeBeats_2 = 3001,
    ChangeBeats_3,
    ChangeBeats_4,
    ChangeBeats_5,
    ChangeBeats_6,
    ChangeBeats_7,
    ChangeBeats_8,
    ChangeBeats_9,
    ChangeBeats_10,
    ChangeBeats_11,
    ChangeBeats_12 = 3011,
    ChangeNotes_4 = 3012,
    ChangeNotes_8 = 3013,
    MainUI = 3015,
    MetrononeBtn = 3016,
    NoticeUI = 3018,
    CollectUI = 3019,
    SerchSong = 3020,
    StartPlay = 3021,
    PuasePlay = 3022,
    RepeatPlay = 3023,
    MaxValue = 3024,
}

public static class FrameTools
{
    public const int MsgSpan = 3000;
}
