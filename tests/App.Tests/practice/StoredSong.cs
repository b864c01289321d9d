using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Practice;

/// <summary>
/// A song stored as the download leaves it, for any practice screen's tests: the MIDI file
/// enciphered under the test key in the MIDI folder, a recording in the example folder when
/// given, and the song selected in <see cref="GrobalVariable.Now_Select_Song"/>. The app's song
/// folders must be set (a started <see cref="AppHarness"/> or <see cref="PracticeApp"/> sets them);
/// the key takes effect when the app's settings hold it (<see cref="PracticeApp"/> stores it).
/// </summary>
public static class StoredSong
{
    public const string Key = PracticeApp.Key;
    public const string MidiPath = "songs/2023/abc.mid";
    public const string RecordingPath = "songs/2023/abc.wav";

    /// <summary>Stores and selects a song; null <paramref name="key"/> leaves the MIDI file plain.</summary>
    public static DownLoadData Store(string name, byte[] midi, byte[]? recording = null, string? key = Key,
        string midiPath = MidiPath, string recordingPath = RecordingPath)
    {
        File.WriteAllBytes(Path.Combine(GrobalVariable.MidiFolderPath, SongScreen.FileNameOf(midiPath)),
            key == null ? midi : DesFile.Encrypt(midi, key));
        if (recording != null)
            File.WriteAllBytes(Path.Combine(GrobalVariable.ExampleFolderPath, SongScreen.FileNameOf(recordingPath)), recording);
        var song = new DownLoadData { F_Name = name, F_MidiPath = midiPath, F_AudioExample = recordingPath };
        GrobalVariable.Now_Select_Song = song;
        return song;
    }

    /// <summary>Stores a song from a MIDI file on disk (a shared test file), named after the file.</summary>
    public static DownLoadData StoreFile(string path, byte[]? recording = null) =>
        Store(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), recording);

    /// <summary>A square-wave WAV recording of <paramref name="seconds"/>: the accompaniment takes the recording road.</summary>
    public static byte[] Recording(double seconds = 1) => TinyMedia.SquareWav((int)(seconds * 44_100));
}
