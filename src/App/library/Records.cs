namespace DrumPractice.App.Library;

/// <summary>The signed-in account, filled from the login reply.</summary>
public class UserDates
{
    public string F_Id { get; set; } = "";
    public string UserName { get; set; } = "";
    public string Token { get; set; } = "";
    public string Account { get; set; } = "";
    public string LastLoginTime { get; set; } = "";
    public string ParentName { get; set; } = "";
    public int Score { get; set; }
    public string OpenId { get; set; } = "";
    public string HeadImgUrl { get; set; } = "";

    public void OnStart(string id, string userName, string token, string account, string lastLoginTime,
        string parentName, int score, string openId, string headImgUrl)
    {
        F_Id = id;
        UserName = userName;
        Token = token;
        Account = account;
        LastLoginTime = lastLoginTime;
        ParentName = parentName;
        Score = score;
        OpenId = openId;
        HeadImgUrl = headImgUrl;
    }
}

/// <summary>One song record of the server's song lists.</summary>
public class Songjason
{
    public string F_Id { get; set; } = "";
    public string F_Title { get; set; } = "";
    public string F_Iconurl { get; set; } = "";
    public string F_Author_Lyric { get; set; } = "";
    public string F_Author_Compuser { get; set; } = "";
    public string F_Midi_Path { get; set; } = "";
    public string F_Xml_Path { get; set; } = "";
    public string F_Audio_Accompany { get; set; } = "";
    public string F_Audio_Example { get; set; } = "";
    public int F_Useed_Count { get; set; }
    public int F_Difficulty_Level { get; set; }
    public string F_CreatorTime { get; set; } = "";
    public bool F_BeShoucang { get; set; }
    public string F_ShoucangID { get; set; } = "";
    public int F_Key_Num { get; set; }
    public bool F_ContainChord { get; set; }
}

/// <summary>One cached song-list category.</summary>
public class CategoryContent
{
    public Dictionary<string, DownLoadData> DownloadDic = new();
    public List<Songjason> Songs = new();
    public int PageCount;
    public int PageIndex;
}

public enum SortType
{
    NewSong = 0,
    HotSong = 1,
    CollectSong = 2,
    SerchSong = 3,
    BaseSong = 4,
    Default = 5,
}

public enum DownloadStateEnum
{
    NotAddDownload = 0,
    PauseDownload = 1,
    Downloading = 2,
    Downloaded = 3,
}

/// <summary>The stored-settings keys; each value's name is the key.</summary>
public enum PlayerprefsKey
{
    _MidiTimeDx = 0,
    _NoteDxChange = 1,
    _SystemLanguage = 2,
    _ChineseLanguage = 3,
    _EnglishLanguage = 4,
    _KoreanLanguage = 5,
    _account = 6,
    _password = 7,
    _loginType = 8,
    _OnceLogin = 9,
}

/// <summary>
/// One song's download job. The list cache owns it and the download queue holds
/// the very same object; state and byte counters are single values the song cell
/// reads without the download lock, so they are volatile.
/// </summary>
public class DownLoadData
{
    public string? F_Id;
    public string? F_Name;
    public int F_Level;
    public string? F_DownloadTip;
    public int DownloadSpeed;
    public string? F_MidiPath;
    public string? F_AudioAccompany;
    public string? F_AudioExample;
    public string? F_Tex;
    public string? F_Xml_Path;
    public List<string>? DownloadUrllist;
    public volatile string? DownloadState;
    public volatile int TotleSize;
    public volatile int DownLoadedsize;
}
