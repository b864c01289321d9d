/*
 * Checks the settings stores behind ISettingsStore: typed values under string keys, defaults for
 * absent ones, and what the JSON store leaves on disk. The typed-key theory runs against both the
 * memory and the file store; the other tests use JsonFileSettingsStore alone. Persistence is
 * observed by saving one instance and opening a second on the same path. Where warnings matter,
 * Log.Capture has to be open before the construction or save that may log them.
 */
namespace DrumPractice.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the GUID gives every case its own
    /// folder and parallel runs cannot meet.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dp-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Neither the folder nor its "config" child is created here, so Save has to create missing
    /// parent directories itself.
    /// </summary>
    private string FilePath => Path.Combine(folder, "config", "settings.json");

    public void Dispose()
    {
        // Cases that never save leave no folder behind, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Factories instead of finished stores, because this static member cannot reach the path,
    /// which belongs to the test instance.
    /// </summary>
    public static TheoryData<Func<string, ISettingsStore>> Stores => new()
    {
        _ => new MemorySettingsStore(),
        path => new JsonFileSettingsStore(path),
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Typed_keys_answer_their_value_or_the_default(Func<string, ISettingsStore> make)
    {
        var store = make(FilePath);
        Assert.False(store.Has("_account"));
        Assert.Equal("", store.GetString("_account"));
        // A default of 3 shows that the caller's default comes back, not merely the zero of the
        // type.
        Assert.Equal(3, store.GetInt("_OnceLogin", 3));
        store.SetString("_account", "drummer@example.com");
        store.SetInt("_OnceLogin", 1);
        store.SetFloat("_MidiTimeDx", -12.5f);
        Assert.True(store.Has("_account"));
        Assert.Equal("drummer@example.com", store.GetString("_account"));
        Assert.Equal(1, store.GetInt("_OnceLogin"));
        Assert.Equal(-12.5f, store.GetFloat("_MidiTimeDx"));
        // another kind under the same key answers the default, and setting it replaces the value
        Assert.Equal(0, store.GetInt("_account"));
        // A key holds one kind at a time: storing the int 9 drops the string, so the next
        // GetString falls back to "none".
        store.SetInt("_account", 9);
        Assert.Equal("none", store.GetString("_account", "none"));
        store.Delete("_account");
        Assert.False(store.Has("_account"));
        store.DeleteAll();
        Assert.False(store.Has("_OnceLogin"));
    }

    [Fact]
    public void Settings_survive_a_restart()
    {
        var first = new JsonFileSettingsStore(FilePath);
        // The quotes need escaping in JSON and the last character is not ASCII, so both escaping
        // and encoding are tested.
        first.SetString("bluetooth_name", "TD-17 \"kit\" 鼓");
        first.SetInt("_loginType", 2);
        first.SetFloat("_NoteDxChange", 0.125f);
        first.Save();

        var second = new JsonFileSettingsStore(FilePath);
        Assert.Equal("TD-17 \"kit\" 鼓", second.GetString("bluetooth_name"));
        Assert.Equal(2, second.GetInt("_loginType"));
        Assert.Equal(0.125f, second.GetFloat("_NoteDxChange"));
        // The kind survives the file too: the int 2 is not converted to 2.0 when asked for as a
        // float.
        Assert.Equal(0, second.GetFloat("_loginType"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_value_json_cannot_hold_is_left_out_and_the_rest_is_still_saved(float bad)
    {
        var first = new JsonFileSettingsStore(FilePath);
        // JSON has no number literal for NaN or infinity, so Save must skip this entry without
        // giving up on the others.
        first.SetFloat("_NoteDxChange", bad);
        first.SetInt("_loginType", 2);
        // Opened after the bad value is set, so a warning from SetFloat itself would not count.
        using var log = Log.Capture();
        first.Save();

        var second = new JsonFileSettingsStore(FilePath);
        Assert.Equal(2, second.GetInt("_loginType"));
        Assert.False(second.Has("_NoteDxChange"));
        Assert.True(log.Contains("_NoteDxChange", LogLevel.Warning));
    }

    [Fact]
    public void The_file_is_readable_by_its_owner_only()
    {
        // File.GetUnixFileMode is not supported on Windows, so there the test ends early and
        // counts as passed.
        if (OperatingSystem.IsWindows()) return;
        var store = new JsonFileSettingsStore(FilePath);
        store.SetString("_account", "x");
        store.Save();
        // The comparison is exact: a single group or other permission bit would fail it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file_intact()
    {
        var store = new JsonFileSettingsStore(FilePath);
        store.SetString("_account", "old");
        store.Save();
        var before = File.ReadAllText(FilePath);

        store.SetString("_account", "new");
        // The hook runs inside Save before the new content takes the old file's place, so throwing
        // here imitates a crash at that moment. The exception must reach the caller.
        store.BeforeRename = () => throw new IOException("power cut");
        Assert.Throws<IOException>(store.Save);
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal("old", new JsonFileSettingsStore(FilePath).GetString("_account"));

        // The failed save did not lose the value in memory: with the hook removed, the same store
        // writes "new" without setting it again.
        store.BeforeRename = null;
        store.Save();
        Assert.Equal("new", new JsonFileSettingsStore(FilePath).GetString("_account"));
    }

    /// <summary>
    /// The cases break at different depths: JSON cut off midway, a root that is not an object, a
    /// string where an int belongs, and a section that is a number.
    /// </summary>
    [Theory]
    [InlineData("{ \"string\": { \"_account\": \"x\"")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"int\": { \"_OnceLogin\": \"one\" } }")]
    [InlineData("{ \"int\": 5 }")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void A_damaged_file_gives_defaults_and_one_warning(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();
        var store = new JsonFileSettingsStore(FilePath);
        Assert.False(store.Has("_account"));
        Assert.False(store.Has("_OnceLogin"));
        // Assert.Single fails on two warnings as well as on none.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        // a later save writes a sound file
        store.SetInt("_OnceLogin", 1);
        store.Save();
        Assert.Equal(1, new JsonFileSettingsStore(FilePath).GetInt("_OnceLogin"));
    }

    [Fact]
    public void A_missing_file_is_simply_empty_and_unsaved_changes_are_not_written()
    {
        using var log = Log.Capture();
        var store = new JsonFileSettingsStore(FilePath);
        Assert.False(store.Has("_account"));
        // A missing file is the normal first start, so nothing may be logged at any level.
        Assert.Empty(log.Entries);
        store.SetString("_account", "x");
        // SetString changes memory only; the file appears with Save.
        Assert.False(File.Exists(FilePath));
    }
}
