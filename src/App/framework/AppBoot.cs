using DrumPractice.Engine;
using DrumPractice.Engine.Audio;

namespace DrumPractice.App.Framework;

/// <summary>Makes a scene the app: its templates, its sound output and the boot component on the main camera.</summary>
public static class AppBoot
{
    public static MsgCenter Start(Scene scene, AudioSystem? audio = null)
    {
        QaUIRoot.scene = scene;
        AudioManager.Output = audio;
        AppTemplates.Register(scene);
        Practice.GameObjectPool.Reset();
        var boot = scene.MainCamera!.AddComponent<MsgCenter>();
        boot.AddComponent<Practice.MidiFilePlayer>();
        Practice.TemporaryCopies.RemoveLeftovers();
        return boot;
    }
}
