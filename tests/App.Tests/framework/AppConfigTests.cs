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
        File.WriteAllText(file, """{ "ApiBaseAddress": "https://api.test/", "FileDownloadAddress": "https://files.test" }""");
        var stored = new Dictionary<string, string> { ["FileDownloadAddress"] = "http://127.0.0.1:9" };

        AppConfig.Load(file, stored.GetValueOrDefault);

        Assert.Null(AppConfig.LoadProblem);
        Assert.Equal("https://api.test/API/Marovel/CheckLogin", Interfaces.AccPassLoginPath);
        Assert.Equal("https://api.test/API/Marovel/Account_Cancellation", Interfaces.CancellationAccountPath);
        Assert.Equal("http://127.0.0.1:9", Interfaces.FileDownloadPath);
    }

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
