using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Tests.MetronomePage;

/// <summary>The app on its metronome page, with the real click files and pictures and a device that keeps what it plays.</summary>
public sealed class MetronomeApp : IDisposable
{
    public readonly AppHarness App = new();
    public readonly FramePullBackend Device = new();
    public readonly AudioSystem Audio;

    public MetronomeApp()
    {
        Audio = new AudioSystem(Device);
        App.Start(Audio);
        AppResources.AddLoaders(App.Scene, new RaylibImageDecoder(), Audio);
        QaUIPage.ClosePage<Protocol_UI>();
        Show();
    }

    public void Show()
    {
        QaUIPage.ShowPage<Metronome_UI>();
        Step(1 / 60f);
    }

    public SceneObject Page => App.Page<Metronome_UI>()!;
    public MetronomeUI Metronome => Page.GetComponent<MetronomeUI>()!;

    /// <summary>One frame of the app and then of the device, as the window's loop runs them.</summary>
    public void Step(float dt)
    {
        App.Host.Step(1, dt);
        Audio.Update(dt);
    }

    /// <summary>Frames of 1/60 s for that long.</summary>
    public void Run(double seconds, float dt = 1 / 60f)
    {
        for (double t = 0; t < seconds - 1e-9; t += dt) Step(dt);
    }

    public void Click(string path) => App.Click<Metronome_UI>(path);

    public void Send(UIEventNie message) => UIManager.Instance!.SendMsg(new MsgBase(message));

    /// <summary>Where a point of the dial's own space lies on the screen.</summary>
    public Vector2 ScreenOfDial(Vector2 local)
    {
        var dial = Page.Find("Dial")!.Transform;
        Assert.True(EventSystem.For(App.Scene).TryToScreen(dial, out var toScreen));
        return Vector2.Transform(local, toScreen);
    }

    public Vector2 ScreenOf(SceneObject obj)
    {
        Assert.True(EventSystem.For(App.Scene).TryToScreen(obj.Transform, out var toScreen));
        return Vector2.Transform(obj.Transform.Rect.Center, toScreen);
    }

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        App.Dispose();
        AudioManager.Output = null;
    }
}
