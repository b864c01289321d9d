using System.Diagnostics;
using System.Globalization;

namespace DrumPractice.Engine;

public enum SystemLanguage { Other, English, Chinese, ChineseSimplified, ChineseTraditional, Korean }

/// <summary>
/// What the desktop provides: the data and config folders (XDG base directories), the
/// system language, opening a web address, quitting, and the keep-screen-awake wish.
/// Environment and process start are injectable so tests touch neither.
/// </summary>
public sealed class Platform
{
    public const string AppFolderName = "DrumPractice";

    private readonly Func<string, string?> environment;
    private readonly Action<ProcessStartInfo> startProcess;

    public Platform(Func<string, string?>? environment = null, Action<ProcessStartInfo>? startProcess = null,
        CultureInfo? uiCulture = null)
    {
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        this.startProcess = startProcess ?? (info => Process.Start(info)?.Dispose());
        UiCulture = uiCulture ?? CultureInfo.CurrentUICulture;
    }

    public CultureInfo UiCulture { get; }

    /// <summary>$XDG_DATA_HOME/DrumPractice, else ~/.local/share/DrumPractice.</summary>
    public string DataFolder => Path.Combine(BaseFolder("XDG_DATA_HOME", ".local/share"), AppFolderName);

    /// <summary>$XDG_CONFIG_HOME/DrumPractice, else ~/.config/DrumPractice.</summary>
    public string ConfigFolder => Path.Combine(BaseFolder("XDG_CONFIG_HOME", ".config"), AppFolderName);

    private string BaseFolder(string variable, string fallbackUnderHome)
    {
        // The XDG rules ignore relative paths.
        var set = environment(variable);
        if (!string.IsNullOrEmpty(set) && Path.IsPathRooted(set)) return set;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, fallbackUnderHome);
    }

    public SystemLanguage SystemLanguage => LanguageOf(UiCulture);

    internal static SystemLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        switch (culture.TwoLetterISOLanguageName)
        {
            case "en": return SystemLanguage.English;
            case "ko": return SystemLanguage.Korean;
            case "zh":
                if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name is "zh-TW" or "zh-HK" or "zh-MO")
                    return SystemLanguage.ChineseTraditional;
                if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name is "zh-CN" or "zh-SG")
                    return SystemLanguage.ChineseSimplified;
                return SystemLanguage.Chinese;
            default: return SystemLanguage.Other;
        }
    }

    /// <summary>
    /// Opens an http or https address in the desktop's browser through xdg-open. Any other
    /// scheme, or a malformed address, is refused (false) so no file or program is launched.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            startProcess(info);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the host to end the app after the current frame.</summary>
    public void Quit() => QuitRequested = true;
    public bool QuitRequested { get; private set; }

    /// <summary>The wish that the screen not dim while practising; the window host honours it where it can.</summary>
    public bool KeepScreenAwake { get; set; }
}
