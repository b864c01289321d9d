using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.Engine;

namespace DrumPractice.App.Framework;

/// <summary>
/// The boot component on the main camera. It brings the framework up (bus,
/// sounds, data folders, download thread), shows the consent page and, once
/// the player has consented, goes on to the Bluetooth receiver and the login.
/// </summary>
public class MsgCenter : Component
{
    public static MsgCenter? Instence;

    bool started;
    internal Thread? downloadThread;

    /// <summary>A start in place of the consent page (the command line's practice run), or null.</summary>
    public static Action<MsgCenter>? StartInstead;

    internal static void ResetStatics()
    {
        Instence = null;
        StartInstead = null;
    }

    /// <summary>The data folder start-up could not make, or null when it made them all.</summary>
    public string? FolderProblem { get; private set; }

    protected override void Awake()
    {
        Instence = this;
        QaUIRoot.scene = Scene;
        Scene.Platform.KeepScreenAwake = true;
        AddComponent<UIManager>();
        AddComponent<AudioManager>();

        AppConfig.Load(AppConfig.DefaultPath, key => Scene.Settings.Has(key) ? Scene.Settings.GetString(key) : null,
            AppConfig.OverlayPath);
        if (AppConfig.LoadProblem != null) Log.Warning("config: " + AppConfig.LoadProblem);
        GrobalVariable.LoadMidiTimeDx(Scene.Settings);
        try
        {
            GrobalVariable.InitDataFolders(Path.Combine(Scene.Platform.DataFolder, "files"));
        }
        catch (DataFolderException e)
        {
            FolderProblem = e.Folder;
            Log.Error(e.Message);
        }
    }

    protected override void Start()
    {
        downloadThread = DownLoad.CreateThread();
        GrobalVariable.IsOpenDownloadThread = true;
        downloadThread.Start();

        if (StartInstead is { } start)
        {
            start(this);
            return;
        }
        // "--musicxml FILE" opens on the MusicXML page instead of the consent page.
        if (MusicXml.MusicXmlView_UI.StartFile != null)
            QaUIPage.ShowPage<MusicXml.MusicXmlView_UI>();
        else
            QaUIPage.ShowPage<Protocol_UI>();
        if (FolderProblem != null)
            QaUIPage.ShowPage<Tip_UI>(Language.Pick(
                "无法创建数据文件夹，歌曲无法下载：\n",
                "The app cannot make its data folder, so songs cannot be downloaded:\n",
                "데이터 폴더를 만들 수 없어 노래를 내려받을 수 없습니다:\n") + FolderProblem);
    }

    /// <summary>
    /// The second start-up step, after consent. It runs once per run, whichever
    /// of the consent page's two ways out reaches it first.
    /// </summary>
    public void OnStart()
    {
        if (started) return;
        started = true;
        AddComponent<BluetoothReceiver>();
        QaUIPage.ShowPage<Login_UI>();
    }

    /// <summary>Messages outside the UI range end here.</summary>
    public void SendToMsg(MsgBase tmpMsg) { }

    void AnasysisMsg(MsgBase tmpMsg) { }

    protected override void OnApplicationQuit()
    {
        DownLoad.Quit();
        PlayerLib.Stop();
    }

    protected override void OnDestroy()
    {
        DownLoad.Quit();
        if (Instence == this) Instence = null;
    }
}
