namespace DrumPractice.App.Framework;

/// <summary>A data folder could not be made; the message names the folder and the reason.</summary>
public sealed class DataFolderException(string message, string folder, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The folder that could not be made (or the data folder setting that is wrong).</summary>
    public string Folder { get; } = folder;
}

public static partial class GrobalVariable
{
    /// <summary>The seven song folders, in the order start-up makes them.</summary>
    public static readonly string[] DataFolderNames = { "MIDI", "Example", "Accompany", "Lyric", "Icon", "Xml", "CourseVideo" };

    /// <summary>
    /// The app's persistent data folder. The song folders sit beside it, in its
    /// parent, which is the app's own folder of the user's data directory.
    /// </summary>
    public static string PersistentDataPath = "";

    /// <summary>
    /// Makes the song folders under <paramref name="persistentDataPath"/>'s parent
    /// and fills the folder fields. Start-up calls this once; tests call it with
    /// a folder of their own.
    /// </summary>
    /// <exception cref="DataFolderException">A folder cannot be made.</exception>
    public static void InitDataFolders(string persistentDataPath)
    {
        if (persistentDataPath.Length > 1) persistentDataPath = persistentDataPath.TrimEnd('/', '\\');
        PersistentDataPath = persistentDataPath;
        RootPath = RootOf(persistentDataPath) + SeparatorOf(persistentDataPath);
        MidiFolderPath = GetFolderPath("MIDI");
        ExampleFolderPath = GetFolderPath("Example");
        AccompanyFolderPath = GetFolderPath("Accompany");
        LyricFolderPath = GetFolderPath("Lyric");
        IconFolderPath = GetFolderPath("Icon");
        XmlFolderPath = GetFolderPath("Xml");
        CourseVideoFolderPath = GetFolderPath("CourseVideo");
    }

    /// <summary>The path of a data folder beside the persistent data folder, made when missing.</summary>
    /// <exception cref="DataFolderException">The folder cannot be made.</exception>
    public static string GetFolderPath(string tmpFolderName)
    {
        if (string.IsNullOrEmpty(PersistentDataPath))
            throw new DataFolderException($"Cannot make the folder \"{tmpFolderName}\": the app's data folder is not set.", tmpFolderName);
        var folder = RootOf(PersistentDataPath) + SeparatorOf(PersistentDataPath) + tmpFolderName;
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new DataFolderException($"Cannot make the folder {folder}: {e.Message}", folder, e);
        }
        return folder;
    }

    /// <summary>The path up to, not including, its last separator ("/" or "\").</summary>
    static string RootOf(string path)
    {
        var cut = path.LastIndexOfAny(['/', '\\']);
        if (cut < 0)
            throw new DataFolderException($"The app's data folder \"{path}\" has no parent folder.", path);
        return path[..cut];
    }

    static char SeparatorOf(string path) => path[path.LastIndexOfAny(['/', '\\'])];
}
