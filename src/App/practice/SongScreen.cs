using System.Collections;
using DrumPractice.AnasysSheet;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Practice;

/// <summary>
/// What every screen that plays a song shares: finding the song's files in the song folders,
/// deciphering the MIDI file into a temporary copy, analysing it, writing the song's name,
/// length and tempo into <see cref="Song_Info"/>, loading the demo recording for the
/// accompaniment, and playing that accompaniment at the chosen tempo. Each screen overrides only
/// the steps in which it differs: its song-name label, how long it keeps the copy, how it sets
/// length and tempo, whether it has tempo controls, and what it builds from the analysis.
/// A load that fails leaves nothing half-made: no copy, no clip, the analysis as it was, the run
/// stopped, and a message naming the song and the reason.
/// </summary>
public abstract partial class SongScreen : UIBase
{
    public Anasyssheet assy = new();
    public string destemppath = "";
    public string ExampleFullpath = "";

    /// <summary>The song's progress bar (see <see cref="ProgressBar"/>), found once: the run moves it every frame.</summary>
    protected Image? progressFill;

    /// <summary>The page's "Audio Source".</summary>
    protected AccompanimentSource? audioSource;

    /// <summary>Counts loads, so a recording that finishes decoding for an earlier load is dropped.</summary>
    int loadGeneration;

    /// <summary>The page's list of controls; a shared lookup warns when it misses a path the list holds.</summary>
    protected virtual ControlList? Contract => null;

    /// <summary>A control of the page, looked up through its list where the list holds the path.</summary>
    protected SceneObject? Control(string path) =>
        Contract is { } list && list.Lists(path) ? list.Find(SceneObject, path) : SceneObject.Find(path);

    protected override void Awake()
    {
        audioSource = Control(PracticeTemplates.SongControls.AudioSource)?.GetComponent<AccompanimentSource>();
        progressFill = ProgressBar != null ? Control(ProgressBar)?.GetComponent<Image>() : null;
        AwakeAccompaniment();
    }

    // ---- the steps each screen may change ----

    /// <summary>The label that shows the song's name.</summary>
    protected virtual string SongNameLabel => "Bannel/TimeBannel/Name";
    /// <summary>The progress bar emptied by a load, or null.</summary>
    protected virtual string? ProgressBar => "Bannel/TimeBannel/Fill";
    protected virtual bool LogsMidiPath => true;
    /// <summary>False on a screen that deletes its copy as soon as the analysis has read it.</summary>
    protected virtual bool KeepsTemporaryCopy => true;
    /// <summary>False where the load looks for no demo recording.</summary>
    protected virtual bool LoadsRecording => true;

    /// <summary>Length with its 3000 ms margin and tempo in beats per minute, from the analysis.</summary>
    protected virtual void SetLengthAndTempo()
    {
        Song_Info.Midi_Time_Length = (int)assy.Midinotes[^1].Absolutetime + 3000;
        Song_Info.Original_Tempo = Song_Info.Changed_Tempo = 60_000_000 / (int)assy.Tempolist[0].Tempo;
    }

    /// <summary>The tempo text and slider; a screen without tempo controls has none.</summary>
    protected virtual void SetTempoControls() { }

    /// <summary>What the screen builds from the analysis (its score, its falling notes).</summary>
    protected virtual void AfterAnalysis() { }

    /// <summary>The screen's own clearing of the previous song, beside the copy and the accompaniment.</summary>
    protected virtual void DisposeScreen() { }

    /// <summary>The run's preparation once the song has loaded.</summary>
    protected virtual void PrepareRun() { }

    // ---- the load ----

    /// <summary>Entry of a load: every show of the page, and a switch of follow mode.</summary>
    public virtual void ReLoadMidiData()
    {
        DisposeResourse();
        if (!Init_SongInfo())
        {
            FailLoad(LoadFault.MissingMidi, null);
            return;
        }
        ReadToPlay();
    }

    /// <summary>Finds the song's MIDI file and shows its name; false when the file is missing.</summary>
    protected bool Init_SongInfo()
    {
        var path = GrobalVariable.MidiFolderPath + "/" + FileNameOf(GrobalVariable.Now_Select_Song.F_MidiPath);
        if (!File.Exists(path)) return false;
        Song_Info.Song_Midi_Path = path;
        if (LogsMidiPath) Log.Info(path);
        Song_Info.Song_Name = GrobalVariable.Now_Select_Song.F_Name ?? "";
        if (SceneObject.Find(SongNameLabel)?.GetComponent<Label>() is { } label) label.Text = Song_Info.Song_Name;
        if (progressFill != null) progressFill.FillAmount = 0;
        return true;
    }

    protected void ReadToPlay()
    {
        DisposeResourse();
        if (LoadMp3File()) PrepareRun();
    }

    /// <summary>Starts the recording's load, then loads the MIDI file; false when the song did not load.</summary>
    protected bool LoadMp3File()
    {
        loadGeneration++;
        if (LoadsRecording)
        {
            ExampleFullpath = GrobalVariable.ExampleFolderPath + "/" + FileNameOf(GrobalVariable.Now_Select_Song.F_AudioExample);
            if (audioSource != null) audioSource.clip = null;
            if (File.Exists(ExampleFullpath)) StartRoutine(GetAudioClip(ExampleFullpath));
        }
        return Load_File(Song_Info.Song_Midi_Path);
    }

    /// <summary>Deciphers and analyses the song, then sets its length, tempo and the screen's own steps.</summary>
    protected bool Load_File(string midipath)
    {
        if (!File.Exists(midipath))
        {
            FailLoad(LoadFault.MissingMidi, null);
            return false;
        }
        TemporaryCopies.Delete(destemppath);
        destemppath = "";
        Anasyssheet analysed;
        try
        {
            var plain = DesFile.Decrypt(DesFile.ReadSource(midipath), DesFile.password, midipath);
            if (plain.Length < 4 || plain[0] != 'M' || plain[1] != 'T' || plain[2] != 'h' || plain[3] != 'd')
                throw DesFile.WrongKeyOrDamaged(midipath);
            destemppath = TemporaryCopies.Create(plain);
            analysed = new Anasyssheet();
            analysed.LoadMidi(destemppath, 1.0f);
            if (analysed.Midinotes.Count == 0 || analysed.Tempolist.Count == 0 || (int)analysed.Tempolist[0].Tempo <= 0)
            {
                FailLoad(LoadFault.NoNotesOrTempo, null);
                return false;
            }
        }
        catch (SongFileException e)
        {
            FailLoad(e.Fault == SongFileFault.BadKey ? LoadFault.BadKey
                : e.Fault == SongFileFault.WrongKeyOrDamaged ? LoadFault.WrongKeyOrDamaged
                : e.Fault == SongFileFault.TooLarge ? LoadFault.TooLarge : LoadFault.FileError, e);
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            FailLoad(e is IOException or UnauthorizedAccessException or DataFolderException ? LoadFault.FileError : LoadFault.Analysis, e);
            return false;
        }
        assy = analysed;
        if (!KeepsTemporaryCopy)
        {
            TemporaryCopies.Delete(destemppath);
            destemppath = "";
        }
        SetLengthAndTempo();
        SetTempoControls();
        Song_Info.BitNumDic.Clear();
        AfterAnalysis();
        return true;
    }

    /// <summary>
    /// Decodes the recording on a worker thread and sets it on the page's source in the frame the
    /// decoding ends, unless another load began meanwhile. A file that does not decode leaves the
    /// source empty, so the MIDI file plays instead.
    /// </summary>
    protected IEnumerator GetAudioClip(string path)
    {
        var generation = loadGeneration;
        var decoder = AudioManager.Output?.Backend.Decoder;
        if (decoder == null) yield break;
        var decoding = Task.Run(() => Decode(decoder, path));
        while (!decoding.IsCompleted) yield return null;
        if (decoding.IsFaulted)
        {
            var reason = decoding.Exception?.InnerException?.Message ?? "unknown error";
            Log.Warning($"The recording {Path.GetFileName(path)} could not be loaded ({reason}); the MIDI file plays instead.");
            yield break;
        }
        if (generation != loadGeneration || audioSource == null) yield break;
        audioSource.clip = decoding.Result;
        RecordingLoaded(decoding.Result);
    }

    /// <summary>Called when the recording arrives (the mode choice takes its preview length from it).</summary>
    protected virtual void RecordingLoaded(AudioClip clip) { }

    /// <summary>
    /// The largest recording read: a demo recording is no song file, and a few minutes of WAV are
    /// well over the song file's bound; this is the most a download brings.
    /// </summary>
    public const long MaxRecordingBytes = 256L * 1024 * 1024;

    static AudioClip Decode(IAudioDecoder decoder, string path)
    {
        var data = DesFile.ReadSource(path, MaxRecordingBytes);
        var extension = SniffAudio(data) ?? throw new AudioException($"{Path.GetFileName(path)} is not WAV, OGG or MP3");
        return decoder.Decode(Path.GetFileName(path), data, extension);
    }

    /// <summary>The kind of a recording by its first bytes: whatever its name says, its content decides.</summary>
    public static string? SniffAudio(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8)) return ".wav";
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return ".ogg";
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) return ".mp3";
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) return ".mp3";
        return null;
    }

    /// <summary>Clears the previous song: the accompaniment stops, the copy goes, pending recordings are dropped.</summary>
    public void DisposeResourse()
    {
        loadGeneration++;
        StopAccompaniment();
        TemporaryCopies.Delete(destemppath);
        destemppath = "";
        DisposeScreen();
    }

    protected override void OnApplicationQuit() => DisposeResourse();

    /// <summary>The part of a server path after its last "/", or the whole path when it has none.</summary>
    public static string FileNameOf(string? serverPath)
    {
        serverPath ??= "";
        var cut = serverPath.LastIndexOf('/');
        return cut < 0 ? serverPath : serverPath[(cut + 1)..];
    }

    // ---- a failed load ----

    public enum LoadFault { MissingMidi, BadKey, WrongKeyOrDamaged, TooLarge, FileError, Analysis, NoNotesOrTempo }

    /// <summary>Undoes whatever the load had made and tells the player which song failed and why.</summary>
    protected void FailLoad(LoadFault fault, Exception? error)
    {
        loadGeneration++;
        if (audioSource != null) audioSource.clip = null;
        StopAccompaniment();
        TemporaryCopies.Delete(destemppath);
        destemppath = "";
        Song_Info.Midi_Time_Length = 0;
        GrobalVariable.Play_State = PlayType.Stop;
        // The song asked for: a load that stops before naming it leaves the previous song's name in Song_Info.
        var selected = GrobalVariable.Now_Select_Song;
        var song = string.IsNullOrEmpty(selected.F_Name) ? FileNameOf(selected.F_MidiPath) : selected.F_Name;
        Log.Warning($"The song \"{song}\" could not be loaded: {fault}" + (error == null ? "" : " (" + error.Message + ")"));
        QaUIPage.ClosePage<Waitting_UI>();
        QaUIPage.ShowPage<Tip_UI>(FailureText(song, fault, error));
    }

    internal static string FailureText(string song, LoadFault fault, Exception? error)
    {
        var detail = error?.Message ?? "";
        var reason = fault switch
        {
            LoadFault.MissingMidi => Language.Pick("找不到歌曲的 MIDI 文件，请重新下载", "its MIDI file is missing; please download the song again", "MIDI 파일이 없습니다. 노래를 다시 내려받아 주세요"),
            LoadFault.BadKey => Language.Pick(
                $"歌曲文件密钥无效，请在 {AppConfig.FileName} 中把 {AppConfig.SongFileKey} 设为 8 个 ASCII 字符",
                $"the song-file key is missing or not 8 ASCII characters; set {AppConfig.SongFileKey} in {AppConfig.FileName}",
                $"노래 파일 키가 없거나 ASCII 8자가 아닙니다. {AppConfig.FileName}의 {AppConfig.SongFileKey}를 설정하세요"),
            LoadFault.WrongKeyOrDamaged => Language.Pick("密钥错误或文件已损坏", "wrong key or damaged file", "키가 틀렸거나 파일이 손상되었습니다"),
            LoadFault.TooLarge => Language.Pick("文件太大，不是歌曲文件", "the file is too large to be a song file", "파일이 너무 커서 노래 파일이 아닙니다"),
            LoadFault.FileError => Language.Pick("文件无法读写：", "a file could not be read or written: ", "파일을 읽거나 쓸 수 없습니다: ") + detail,
            LoadFault.Analysis => Language.Pick("乐谱无法解析：", "its score could not be read: ", "악보를 읽을 수 없습니다: ") + detail,
            _ => Language.Pick("歌曲中没有鼓音符或速度", "it has no drum notes or no tempo", "드럼 음표나 템포가 없습니다"),
        };
        return Language.Pick($"无法载入《{song}》：{reason}", $"\"{song}\" could not be loaded: {reason}", $"\"{song}\"을(를) 불러올 수 없습니다: {reason}");
    }

    /// <summary>Flashes the background effect of a drum, where the page has one; the score screens keep it, nothing calls it.</summary>
    public void DrumHitFx(int note)
    {
        var name = note switch
        {
            36 => "DrumHitFx_K",
            37 or 38 => "DrumHitFx_S",
            42 => "DrumHitFx_HHC",
            43 => "DrumHitFx_T3",
            44 => "DrumHitFx_HHT",
            45 => "DrumHitFx_T2",
            46 => "DrumHitFx_HHO",
            47 => "DrumHitFx_T1",
            49 => "DrumHitFx_C1",
            51 or 53 => "DrumHitFx_R",
            57 => "DrumHitFx_C2",
            _ => null,
        };
        if (name == null || Scene.Find("BackGround_UI/drum/" + name) is not { } fx) return;
        fx.SetActive(false);
        fx.SetActive(true);
    }
}
