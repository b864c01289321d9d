/*
 * Drives an image's scale and opacity from the time since its object was enabled: OnEnable rewinds
 * the clock, Update advances it, and both draw through Apply.
 */
using System.Numerics;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Practice;

/// <summary>A judgement word: it pops in when shown, stays a moment and fades; showing it again restarts it.</summary>
public sealed class HitWord : Component
{
    public const float PopSeconds = 0.1f, HoldSeconds = 0.45f, FadeSeconds = 0.2f;
    float elapsed;
    Image? image;

    protected override void Awake() => image = SceneObject.GetComponent<Image>();

    protected override void OnEnable()
    {
        elapsed = 0;
        Apply();
    }

    protected override void Update()
    {
        // Checked before the step, so the frame that passes 0.75 s still runs Apply and leaves the
        // word transparent.
        if (elapsed > PopSeconds + HoldSeconds + FadeSeconds) return;
        elapsed += Time.DeltaTime;
        Apply();
    }

    void Apply()
    {
        float pop = Math.Clamp(elapsed / PopSeconds, 0, 1);
        Transform.LocalScale = new Vector2(1.3f - 0.3f * pop);
        // Negative before 0.55 s, where the clamp keeps the word opaque; at 0.65 s alpha is 0.5.
        float fade = Math.Clamp((elapsed - PopSeconds - HoldSeconds) / FadeSeconds, 0, 1);
        if (image != null) image.Color = new Color(1, 1, 1, 1 - fade);
    }
}
