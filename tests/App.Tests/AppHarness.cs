using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests;

/// <summary>
/// The real app in a headless scene: its own data folder, in-memory settings
/// (shared between "runs" to test what a restart sees), silent clips, and
/// clicks injected at a control's rect on screen. Every app static is put back to a fresh start
/// when it is made, so what a test sets up in them goes after the harness is made.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataHome;
    public readonly ISettingsStore Settings;
    public readonly List<string> OpenedUrls = new();
    public MsgCenter Boot = null!;

    public Scene Scene => Host.Scene;

    /// <param name="freshStatics">False for a restart inside one test: only the pages are forgotten,
    /// the rest of what the test set up (and the last run left) stays.</param>
    public AppHarness(ISettingsStore? settings = null, string? dataHome = null, Vector2? screen = null, string culture = "en-GB",
        bool freshStatics = true)
    {
        if (freshStatics) AppStatics.ResetAll();
        else
        {
            QaUIPage.Reset();
            QaUIRoot.Reset();
            GrobalVariable.CurrentPlaneName = PlaneName.NULL;
        }
        DataHome = dataHome ?? Directory.CreateTempSubdirectory("drumpractice-app-").FullName;
        Settings = settings ?? new MemorySettingsStore();
        Host = new HeadlessHost();
        Scene.ScreenSize = screen ?? new Vector2(1920, 1080);
        Scene.Settings = Settings;
        Scene.Platform = new Platform(
            name => name switch { "XDG_DATA_HOME" => DataHome, "HOME" => DataHome, _ => null },
            info => OpenedUrls.Add(string.Join(" ", info.ArgumentList)),
            System.Globalization.CultureInfo.GetCultureInfo(culture));
        Scene.Resources.AddLoader<AudioClip>(path => new AudioClip(path, new float[2 * 4410]));
        // Pictures decode and encode on the CPU; no window is needed for them.
        Scene.ImageDecoder = new Engine.RaylibBackend.RaylibImageDecoder();
        Scene.ImageEncoder = new Engine.RaylibBackend.RaylibImageEncoder();
    }

    /// <summary>Starts the app and runs its first frames (creation, start, first show).</summary>
    public AppHarness Start(AudioSystem? audio = null)
    {
        Boot = AppBoot.Start(Scene, audio);
        Host.Step(2);
        return this;
    }

    public SceneObject? Page<T>() where T : QaUIPage => QaUIPage.allPages?.GetValueOrDefault(typeof(T).Name)?.gameObject;

    public bool IsShown<T>() where T : QaUIPage => QaUIPage.allPages?.GetValueOrDefault(typeof(T).Name)?.isActive() ?? false;

    /// <summary>Presses and releases the pointer on the centre of a control, as a player would.</summary>
    public void Click(SceneObject control)
    {
        Assert.True(EventSystem.For(Scene).TryToScreen(control.Transform, out var toScreen), control.Name + " is not on a canvas");
        var centre = Vector2.Transform(control.Transform.Rect.Center, toScreen);
        Host.Click(centre.X, centre.Y);
    }

    public void Click<T>(string path) where T : QaUIPage
    {
        var control = Page<T>()?.Find(path);
        Assert.NotNull(control);
        Click(control);
    }

    public void Dispose()
    {
        Host.Quit();
        QaUIPage.Reset();
        QaUIRoot.Reset();
        try { Directory.Delete(DataHome, true); } catch (IOException) { }
    }
}
