using System.Numerics;

namespace DrumPractice.Engine.UI;

public enum ScreenMatchMode
{
    /// <summary>Scale between fitting the width and fitting the height, by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The reference rect fits inside the screen; the canvas grows beyond it on the long side.</summary>
    Expand,
}

/// <summary>
/// Sizes a root canvas so a layout made for the reference resolution keeps its
/// proportions on any screen. With match-width-or-height the blend is taken in
/// log space, so a match of 0.5 halves doubling in either direction.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>
    /// The match used instead on screens wider than the reference, when set: with 1 a page that
    /// follows the width on ordinary screens follows the height on wide ones, so it never gets
    /// shorter than the reference.
    /// </summary>
    public float? MatchWhenWider { get; set; }

    public float ScaleFor(Vector2 screen)
    {
        bool wider = screen.X * ReferenceResolution.Y > ReferenceResolution.X * screen.Y;
        float match = wider && MatchWhenWider is { } wide ? wide : MatchWidthOrHeight;
        return ScaleFactor(screen, ReferenceResolution, ScreenMatchMode, match);
    }

    public static float ScaleFactor(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(match, 0f, 1f))),
        };
    }
}
