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
    private readonly Func<ProcessStartInfo, Task<int>> runProcess;

    /// <param name="startProcess">Starts a command without waiting for it.</param>
    /// <param name="runProcess">Runs a command to its end and gives its exit code; with only
    /// <paramref name="startProcess"/> given, a command that starts counts as one that succeeded.</param>
    public Platform(Func<string, string?>? environment = null, Action<ProcessStartInfo>? startProcess = null,
        CultureInfo? uiCulture = null, Func<ProcessStartInfo, Task<int>>? runProcess = null)
    {
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        this.startProcess = startProcess ?? (info => Process.Start(info)?.Dispose());
        this.runProcess = runProcess
            ?? (startProcess != null ? info => { startProcess(info); return Task.FromResult(0); }
        : RunToExit);
        UiCulture = uiCulture ?? CultureInfo.CurrentUICulture;
    }

    private static async Task<int> RunToExit(ProcessStartInfo info)
    {
        using var process = Process.Start(info) ?? throw new InvalidOperationException(info.FileName + " did not start");
        await process.WaitForExitAsync().ConfigureAwait(false);
        return process.ExitCode;
    }

    /// <summary>How long <see cref="OpenUrlAsync"/> waits for xdg-open; one still running then has started a browser.</summary>
    public static TimeSpan OpenUrlWait { get; set; } = TimeSpan.FromSeconds(5);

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
        if (OpenUrlCommand(url) is not { } info) return false;
        try
        {
            startProcess(info);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open {info.ArgumentList[0]}: {e.Message}");
            return false;
        }
    }

    /// <summary>The xdg-open command for an http or https address; null (and a warning) for anything else.</summary>
    private static ProcessStartInfo? OpenUrlCommand(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return null;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    /// <summary>
    /// Opens the address as <see cref="OpenUrl"/> does, off the calling thread, and tells whether
    /// it opened: xdg-open's exit code is waited for (at most <see cref="OpenUrlWait"/>; one
    /// still running then is taking its time with a browser it started), so a desktop without
    /// a browser is a false here instead of a silent nothing.
    /// </summary>
    public Task<bool> OpenUrlAsync(string url)
    {
        if (OpenUrlCommand(url) is not { } info) return Task.FromResult(false);
        Task<int> run;
        try
        {
            // Started here, in the order the player asked; only the wait for its end is elsewhere.
            run = runProcess(info);
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open {info.ArgumentList[0]}: {e.Message}");
            return Task.FromResult(false);
        }
        return Task.Run(async () =>
        {
            try
            {
                if (await Task.WhenAny(run, Task.Delay(OpenUrlWait)).ConfigureAwait(false) != run) return true;
                int exit = await run.ConfigureAwait(false);
                if (exit == 0) return true;
                Log.Warning($"Could not open {info.ArgumentList[0]}: xdg-open ended with exit code {exit} (no browser set up?)");
                return false;
            }
            catch (Exception e)
            {
                Log.Warning($"Could not open {info.ArgumentList[0]}: {e.Message}");
                return false;
            }
        });
    }

    /// <summary>Asks the host to end the app after the current frame.</summary>
    public void Quit() => QuitRequested = true;
    public bool QuitRequested { get; private set; }

    /// <summary>The wish that the screen not dim while practising; the window host honours it where it can.</summary>
    public bool KeepScreenAwake { get; set; }
}
