namespace DrumPractice.Engine.Tests;

/// <summary>
/// The window library crashes a process that has no display, so only its own folder may
/// name it; everything else of the engine has to run on a bare test machine.
/// </summary>
public class HeadlessCoreTests
{
    [Fact]
    public void Only_the_window_folder_of_the_engine_names_the_window_library()
    {
        var engine = Path.Combine(RepoRoot(), "src", "Engine");
        var windowFolder = Path.Combine(engine, "Raylib") + Path.DirectorySeparatorChar;
        var offenders = Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(windowFolder, StringComparison.Ordinal))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(f => File.ReadAllText(f).Contains("Raylib_cs", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(engine, f))
            .ToList();
        Assert.Empty(offenders);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "DrumPractice.slnx"))) return dir.FullName;
        throw new InvalidOperationException("DrumPractice.slnx not found above the test assembly.");
    }
}
