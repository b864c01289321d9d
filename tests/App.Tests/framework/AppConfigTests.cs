/*
 * Checks how AppConfig.Load builds the app's settings from a JSON file, an optional second file
 * laid over it, and a lookup of stored settings that wins over both. Each loading case reads the
 * static results through AppConfig.Get, AppConfig.LoadProblem or the paths in Interfaces.
 * Program.ConfigOption, which picks the configuration file named on the command line, is checked
 * apart from loading. Because the loaded settings are static, Dispose loads the default file again
 * after each case.
 */
using DrumPractice.App.Framework;

namespace DrumPractice.App.Tests.Framework;

[Collection(GlobalStateCollection.Name)]
public sealed class AppConfigTests : IDisposable
{
    readonly string file = Path.GetTempFileName();

    public void Dispose()
    {
        File.Delete(file);
        AppConfig.Load(AppConfig.DefaultPath, _ => null);
    }

    [Fact]
    public void Addresses_come_from_the_file_and_a_stored_setting_overrides_them()
    {
        // The base address ends in a slash here, yet the login path below has a single slash
        // before API, so joining must not double it.
        File.WriteAllText(file, """{ "ApiBaseAddress": "https://api.test/", "FileDownloadAddress": "https://files.test" }""");
        var stored = new Dictionary<string, string> { ["FileDownloadAddress"] = "http://127.0.0.1:9" };

        // GetValueOrDefault answers null for a name that is not stored, and null leaves the file's
        // value in place.
        AppConfig.Load(file, stored.GetValueOrDefault);

        Assert.Null(AppConfig.LoadProblem);
        Assert.Equal("https://api.test/API/Marovel/CheckLogin", Interfaces.AccPassLoginPath);
        Assert.Equal("https://api.test/API/Marovel/Account_Cancellation", Interfaces.CancellationAccountPath);
        Assert.Equal("http://127.0.0.1:9", Interfaces.FileDownloadPath);
    }

    [Fact]
    public void A_config_given_on_the_command_line_is_laid_over_the_installed_one_key_by_key()
    {
        string overlay = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{ "ApiBaseAddress": "https://api.test", "DocumentBaseAddress": "https://docs.test", "SongFileKey": "" }""");
            File.WriteAllText(overlay, """{ "ApiBaseAddress": "http://127.0.0.1:40001", "SongFileKey": "k3y-Ab12" }""");
            var stored = new Dictionary<string, string> { ["SongFileKey"] = "stored!!" };

            AppConfig.Load(file, stored.GetValueOrDefault, overlay);

            Assert.Null(AppConfig.LoadProblem);
            Assert.Equal("http://127.0.0.1:40001", AppConfig.Get(AppConfig.ApiBaseAddress));
            Assert.Equal("https://docs.test", AppConfig.Get(AppConfig.DocumentBaseAddress));
            // The key stands in both files and in the stored settings, and the stored one wins
            // even over the overlay.
            Assert.Equal("stored!!", AppConfig.Get(AppConfig.SongFileKey));
        }
        finally
        {
            File.Delete(overlay);
        }
    }

    [Theory]
    [InlineData(new[] { "--size", "800x600" }, null)]
    [InlineData(new[] { "--config", "drumpractice.config.json", "--no-sound" }, "drumpractice.config.json")]
    public void The_config_option_names_an_existing_file(string[] args, string? expected)
    {
        // The plain file name in the data is swapped for DefaultPath, because ConfigOption accepts
        // a path only if the file exists.
        string? found = Program.ConfigOption(args.Select(a => a == "drumpractice.config.json" ? AppConfig.DefaultPath : a).ToArray());
        Assert.Equal(expected == null ? null : AppConfig.DefaultPath, found);
    }

    [Theory]
    [InlineData("--config")]
    [InlineData("--config", "/nowhere/drumpractice.config.json")]
    public void A_config_option_without_a_file_is_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => Program.ConfigOption(args));

    /// <summary>
    /// The second text is valid JSON but an array, so a parse that succeeds is not enough: the top
    /// level has to be an object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    public void A_damaged_file_gives_empty_values_and_says_why(string text)
    {
        File.WriteAllText(file, text);
        AppConfig.Load(file, _ => null);
        Assert.NotNull(AppConfig.LoadProblem);
        Assert.Equal("", AppConfig.Get(AppConfig.ApiBaseAddress));
    }

    [Fact]
    public void The_installed_file_names_every_setting_the_app_reads()
    {
        AppConfig.Load(AppConfig.DefaultPath, _ => null);
        Assert.Null(AppConfig.LoadProblem);
        Assert.StartsWith("https://", AppConfig.Get(AppConfig.ApiBaseAddress));
        Assert.StartsWith("https://", AppConfig.Get(AppConfig.FileDownloadAddress));
        Assert.StartsWith("https://", AppConfig.Get(AppConfig.DocumentBaseAddress));
    }
}
