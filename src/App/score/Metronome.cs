using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Score;

/// <summary>The pendulum: swings from +30° to −30° about its foot during one beat and back during the next.</summary>
public sealed class Metronome : Component
{
    public Vector3 v1 = new(0, 0, 30);
    public Vector3 v2 = new(0, 0, -30);
    public Vector3 vbox = Vector3.Zero;
    public Image? MetronomeBg;

    /// <summary>Sets the pendulum for the fraction <paramref name="value"/> of the current beat; a whole beat turns it round.</summary>
    public void Play(float value)
    {
        float t = Math.Clamp(value, 0f, 1f);
        var angles = v1 + t * (v2 - v1);
        Transform.LocalRotation = angles.Z;
        if (value >= 1)
        {
            vbox = v1;
            v1 = v2;
            v2 = vbox;
        }
    }

    public void TrunMetronome() => GrobalVariable.IsOpenMetronome = !GrobalVariable.IsOpenMetronome;
}
