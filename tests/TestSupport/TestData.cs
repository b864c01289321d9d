namespace DrumPractice.TestSupport;

/// <summary>
/// The shared real test files (../shared/testdata beside the repository, or the
/// folder named by DRUMPRACTICE_TESTDATA). They are never copied into the repo;
/// tests that read them use <see cref="TestDataFactAttribute"/> or
/// <see cref="TestDataTheoryAttribute"/> and are skipped when the folder is absent.
/// </summary>
public static class TestData
{
    public const string MissingReason = "shared test data folder not found (../shared/testdata or DRUMPRACTICE_TESTDATA)";

    private static readonly Lazy<string?> root = new(Locate);

    /// <summary>The test data folder, or null when it is not there.</summary>
    public static string? Root => root.Value;

    public static bool Available => Root != null;

    /// <summary>A path inside the test data folder, e.g. <c>TestData.PathOf("midi", "edge", "test-empty.mid")</c>.</summary>
    public static string PathOf(params string[] parts) =>
        Path.Combine([Root ?? throw new InvalidOperationException(MissingReason), .. parts]);

    /// <summary>
    /// The files below a test data folder (sub-folders included), as paths relative to it with '/'
    /// separators, sorted, as theory rows:
    /// <c>[MemberData(nameof(EdgeFiles))] ... public static TheoryData&lt;string&gt; EdgeFiles => TestData.Files("midi/edge", "*.mid");</c>
    /// Empty when the folder is absent (the theory is skipped then anyway).
    /// </summary>
    public static TheoryData<string> Files(string folder, string pattern = "*")
    {
        var rows = new TheoryData<string>();
        if (Root == null)
            return rows;
        string dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
            return rows;
        IEnumerable<string> files = Directory.GetFiles(dir, pattern, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (string file in files)
            rows.Add(file);
        return rows;
    }

    private static string? Locate()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable("DRUMPRACTICE_TESTDATA");
        if (!string.IsNullOrEmpty(fromEnvironment))
            return Directory.Exists(fromEnvironment) ? Path.GetFullPath(fromEnvironment) : null;

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DrumPractice.slnx")))
            {
                string candidate = Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "testdata"));
                return Directory.Exists(candidate) ? candidate : null;
            }
        }
        return null;
    }
}

/// <summary>A fact that reads the shared test data and is skipped when it is absent.</summary>
public sealed class TestDataFactAttribute : FactAttribute
{
    public TestDataFactAttribute()
    {
        if (!TestData.Available)
            Skip = TestData.MissingReason;
    }
}

/// <summary>A theory that reads the shared test data and is skipped when it is absent.</summary>
public sealed class TestDataTheoryAttribute : TheoryAttribute
{
    public TestDataTheoryAttribute()
    {
        if (!TestData.Available)
            Skip = TestData.MissingReason;
    }
}
