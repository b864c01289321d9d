namespace DrumPractice.Core.Bench;

/// <summary>
/// The recorded grooves of the shared test data (../shared/testdata beside the repository,
/// or the folder named by DRUMPRACTICE_TESTDATA), read into memory once so that the
/// benchmarks measure parsing and analysis, not the disk.
/// </summary>
public static class GrooveFiles
{
    private static readonly Lazy<string> folder = new(Locate);

    public static string Folder => folder.Value;

    public static string[] Paths() =>
        Directory.GetFiles(Folder, "*.mid", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

    private static string Locate()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("DRUMPRACTICE_TESTDATA");
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return Checked(Path.Combine(fromEnvironment, "midi", "groove"));
        }
        // Benchmarks run from a generated project deep below bin/, so walk up from there.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DrumPractice.slnx")))
            {
                return Checked(Path.Combine(dir.FullName, "..", "shared", "testdata", "midi", "groove"));
            }
        }
        throw new DirectoryNotFoundException("shared test data not found: set DRUMPRACTICE_TESTDATA or keep ../shared/testdata beside the repository");
    }

    private static string Checked(string path) =>
        Directory.Exists(path) ? Path.GetFullPath(path) : throw new DirectoryNotFoundException("no groove files at " + path);
}
