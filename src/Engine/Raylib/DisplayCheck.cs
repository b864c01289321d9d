namespace DrumPractice.Engine.RaylibBackend;

/// <summary>Raylib aborts the process when it finds no display, so the host asks first.</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "No display found: DISPLAY and WAYLAND_DISPLAY are both unset. Start the app from a desktop session, or under a virtual display with 'xvfb-run -a'.";

    public static bool HasDisplay(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
    }
}
