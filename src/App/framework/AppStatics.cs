using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.App.MusicXml;
using DrumPractice.App.Practice;
using DrumPractice.App.Score;

namespace DrumPractice.App.Framework;

/// <summary>
/// The app keeps its shared state in statics. <see cref="ResetAll"/> puts every one of them back
/// to its value at a fresh start, so a second start in the same process (each test is one) sees
/// nothing of the first. A class that gains a static puts it in its own reset, called from here.
/// </summary>
public static class AppStatics
{
    public static void ResetAll()
    {
        // Threads first, so nothing still running writes into the state being reset.
        DownLoad.ResetStatics();
        PlayerLib.ResetStatics();

        GrobalVariable.ResetStatics();
        Song_Info.ResetStatics();
        AppConfig.ResetStatics();
        Delegates.ResetStatics();
        MsgCenter.ResetStatics();
        AudioManager.ResetStatics();
        QaUIBind.ResetStatics();
        QaUIPage.Reset();
        QaUIRoot.Reset();
        UIManager.ResetStatics();
        IPathTools.ResetStatics();
        IABMainfestLoader.ResetStatics();
        ILoaderManager.ResetStatics();
        AssetManager.ResetStatics();

        BluetoothReceiver.ResetStatics();
        MidiManager.ResetStatics();

        AccountServices.ResetStatics();
        ApiRequest.ResetStatics();
        DownloadProgress.ResetStatics();
        Login.ResetStatics();
        Setup.ResetStatics();
        SongBtn.ResetStatics();
        SongDownload.ResetStatics();
        WeChatComponent.ResetStatics();

        MusicXmlView_UI.ResetStatics();
        MusicXmlPageView.ResetStatics();
        // The score page hands the reader its scene to draw in.
        DrumPractice.MusicXml.ScoreScene.Current = null;

        GameObjectPool.Reset();
        MidiFilePlayer.ResetStatics();
        PlayClock.ResetStatics();

        BallMoveFunc.ResetStatics();
        BallMoveFuncV2.ResetStatics();
        BeatClicks.ResetStatics();
        MetronomeAudioPlay.ResetStatics();
        MusicSheetPool.Reset();
    }
}
