using DrumPractice.App.Framework;
using DrumPractice.Engine;

namespace DrumPractice.App.Practice;

/// <summary>
/// The deciphered song copies in the data folder "Temporary": each named by the time it was
/// made, as a file time, plus ".p7der", made only when no file of that name exists and
/// readable by the owner alone (a deciphered song is what the cipher protects).
/// </summary>
public static class TemporaryCopies
{
    public const string FolderName = "Temporary";
    public const string Extension = ".p7der";

    /// <summary>Writes a new copy and answers its path; on a name already taken, the next file time is tried.</summary>
    public static string Create(byte[] plain, long? fileTime = null)
    {
        var folder = GrobalVariable.GetFolderPath(FolderName);
        var name = fileTime ?? DateTime.UtcNow.ToFileTimeUtc();
        for (int attempt = 0; ; attempt++, name++)
        {
            var path = folder + "/" + name.ToString(System.Globalization.CultureInfo.InvariantCulture) + Extension;
            FileStream stream;
            try
            {
                stream = new FileStream(path, DesFile.OwnerOnly(FileMode.CreateNew));
            }
            catch (IOException) when (File.Exists(path) && attempt < 1000)
            {
                continue;
            }
            try
            {
                using (stream) stream.Write(plain);
                return path;
            }
            catch
            {
                Delete(path);
                throw;
            }
        }
    }

    public static void Delete(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The deciphered copy {path} could not be removed: {e.Message}");
        }
    }

    /// <summary>Removes the copies a crashed run left behind; start-up calls this before any song loads.</summary>
    public static int RemoveLeftovers()
    {
        string folder;
        try { folder = GrobalVariable.GetFolderPath(FolderName); }
        catch (DataFolderException) { return 0; }
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + Extension))
        {
            Delete(file);
            if (!File.Exists(file)) removed++;
        }
        return removed;
    }
}
