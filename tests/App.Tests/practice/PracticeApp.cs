using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Practice;

/// <summary>
/// The app with its song folders and a song-file key of its own: songs are written enciphered
/// into the MIDI folder as the download would leave them, and opened as the player would.
/// </summary>
public sealed class PracticeApp : IDisposable
{
    public const string Key = "Dr8m!K3y";
    public readonly AppHarness App;

    /// <param name="setUp">Runs once the statics are fresh and before the app starts, for what start-up reads.</param>
    public PracticeApp(string? key = Key, AudioSystem? audio = null, string? dataHome = null, Action? setUp = null)
    {
        App = new AppHarness(dataHome: dataHome);
        if (key != null) App.Settings.SetString(AppConfig.SongFileKey, key);
        setUp?.Invoke();
        App.Start(audio);
        GrobalVariable.Play_State = PlayType.Ready;
        GrobalVariable.Play_Time = 0;
        Song_Info.Song_Name = "";
        Song_Info.Midi_Time_Length = 0;
    }

    public string TemporaryFolder => GrobalVariable.GetFolderPath(TemporaryCopies.FolderName);

    public string[] TemporaryFiles => Directory.GetFiles(TemporaryFolder);

    /// <summary>A drum song: four beats per bar at the tempo, one snare per beat up to the last tick.</summary>
    public static byte[] Song(int tempo = 500_000, int lastTick = 480 * 7, int division = 480) =>
        new SmfBuilder(format: 0, division: division).Track(t =>
        {
            t.Tempo(0, tempo).TimeSignature(0, 4, 4);
            for (int tick = 0; tick < lastTick; tick += 480) t.Hit(tick, tick % 1920 == 0 ? 36 : 38);
            t.Hit(lastTick, 38);
            t.At(lastTick + 480).EndOfTrack();
        }).ToBytes();

    /// <summary>Stores a song as downloaded (enciphered unless told otherwise) and selects it.</summary>
    public void Select(string name, byte[] midi, string midiPath = "songs/2023/abc.mid", bool encipher = true,
        byte[]? recording = null, string recordingPath = "songs/2023/abc.mp3") =>
        StoredSong.Store(name, midi, recording, encipher ? Key : null, midiPath, recordingPath);

    public T Screen<T>() where T : Component =>
        App.Scene.FindComponent<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not made");

    public void Show<TPage>() where TPage : QaUIPage, new()
    {
        QaUIPage.ShowPage<TPage>();
        App.Host.Step(1);
    }

    public string? TipText => App.IsShown<Tip_UI>() ? App.Page<Tip_UI>()?.Find("Tip")?.GetComponent<Engine.UI.Label>()?.Text : null;

    /// <summary>Steps frames until the condition holds: for work on other threads, bounded by wall-clock time, not frames.</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            App.Host.Step(1);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => App.Dispose();
}
