using System.Text.RegularExpressions;
using DrumPractice.App.Framework;

namespace DrumPractice.App.Library;

/// <summary>One kind of song file: the suffix its queued URL carries, its folder and the text naming it while it is fetched.</summary>
public sealed record SongFileKind(string Suffix, string FolderName, string DownloadTip)
{
    /// <summary>The folder's path as start-up made it.</summary>
    public string Folder => FolderName switch
    {
        "MIDI" => GrobalVariable.MidiFolderPath,
        "Example" => GrobalVariable.ExampleFolderPath,
        "Accompany" => GrobalVariable.AccompanyFolderPath,
        "Lyric" => GrobalVariable.LyricFolderPath,
        _ => GrobalVariable.XmlFolderPath,
    };
}

/// <summary>
/// Where song files live and under which names. A server path becomes a file name, so every
/// path a reply brings is checked before it is used (<see cref="PathProblem"/>): the local
/// file is always directly inside its folder and the URL always on the file server.
/// </summary>
public static partial class SongFiles
{
    /// <summary>Added to a file's local path while it is being fetched.</summary>
    public const string TemporarySuffix = ".quorvan";

    public const int MaxPathLength = 1024;
    public const int MaxNameLength = 128;

    public static readonly SongFileKind Midi = new(".m", "MIDI", "正在下载MIDI文件……");
    public static readonly SongFileKind Example = new(".e", "Example", "正在下载示范音频文件……");
    public static readonly SongFileKind Accompany = new(".a", "Accompany", "正在下载伴奏音频文件……");
    public static readonly SongFileKind Lyric = new(".l", "Lyric", "正在下载歌词文件……");

    /// <summary>Only for the state check: MusicXML files are never queued.</summary>
    internal static readonly SongFileKind Xml = new("", "Xml", "");

    public static readonly IReadOnlyList<SongFileKind> Kinds = [Midi, Example, Accompany, Lyric];

    /// <summary>The kind a queued URL's suffix names, or null.</summary>
    public static SongFileKind? KindOfSuffix(string suffix) => Kinds.FirstOrDefault(k => k.Suffix == suffix);

    /// <summary>A path that stands for no file: none, empty or only blanks.</summary>
    public static bool IsNoFile(string? serverPath) => string.IsNullOrWhiteSpace(serverPath);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex IdPattern();

    /// <summary>Song ids name cover files, so they are kept to letters, digits, "_" and "-", at most 64.</summary>
    public static bool IsSafeId(string? id) => id != null && IdPattern().IsMatch(id);

    /// <summary>Null when the server path may be used (or stands for no file); else why not.</summary>
    public static string? PathProblem(string? serverPath)
    {
        if (IsNoFile(serverPath)) return null;
        var path = serverPath!;
        if (!path.StartsWith('/')) return "does not start with \"/\"";
        if (path.Length > MaxPathLength) return $"is longer than {MaxPathLength} characters";
        foreach (var c in path)
        {
            if (char.IsControl(c)) return "holds a control character";
            if (c is '\\' or '?' or '#') return $"holds \"{c}\"";
        }
        var segments = path[1..].Split('/');
        foreach (var segment in segments)
            if (segment is "" or "." or "..") return "has an empty, \".\" or \"..\" part";
        var name = segments[^1];
        if (name.Length > MaxNameLength) return $"ends in a name longer than {MaxNameLength} characters";
        if (name.IndexOfAny([':', '*', '?', '"', '<', '>', '|', '%']) >= 0) return "ends in a name with one of :*?\"<>|%";
        if (name.EndsWith(TemporarySuffix, StringComparison.OrdinalIgnoreCase)) return $"ends in a name that ends with {TemporarySuffix}";
        return null;
    }

    /// <summary>
    /// Null when a list record may be merged; else why not. The paths checked are those that
    /// become files or URLs: the MIDI file, the demonstration, the cover and, for the
    /// favourites, the accompaniment.
    /// </summary>
    public static string? RecordProblem(Songjason song, bool fromFavourites)
    {
        if (!IsSafeId(song.F_Id)) return "its id is not 1 to 64 letters, digits, \"_\" or \"-\"";
        foreach (var (name, path) in new[]
                 {
                     ("F_Midi_Path", song.F_Midi_Path), ("F_Audio_Example", song.F_Audio_Example), ("F_Iconurl", song.F_Iconurl),
                     ("F_Audio_Accompany", fromFavourites ? song.F_Audio_Accompany : ""),
                 })
        {
            if (PathProblem(path) is string problem) return $"its {name} {problem}";
        }
        return null;
    }

    /// <summary>
    /// The local path of a server path in <paramref name="folder"/>: the folder and the path's
    /// last segment. Null for no file or a path that <see cref="PathProblem"/> refuses.
    /// </summary>
    public static string? LocalPath(string folder, string? serverPath)
    {
        if (serverPath == null || IsNoFile(serverPath) || PathProblem(serverPath) != null || string.IsNullOrEmpty(folder)) return null;
        var local = folder + serverPath[serverPath.LastIndexOf('/')..];
        var full = Path.GetFullPath(local);
        return Path.GetDirectoryName(full) == Path.GetFullPath(folder).TrimEnd('/') ? local : null;
    }

    /// <summary>The URL queued for a file: the file server, the server path and the kind's suffix.</summary>
    public static string QueuedUrl(string serverPath, SongFileKind kind) => Interfaces.FileDownloadPath + serverPath + kind.Suffix;
}
