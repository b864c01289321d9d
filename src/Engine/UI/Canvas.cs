using System.Numerics;
using DrumPractice.Engine.Rendering;

namespace DrumPractice.Engine.UI;

/// <summary>
/// A layer of UI drawn over the screen. Canvases draw by <see cref="SortingOrder"/>
/// (higher on top) and are hit-tested from the top down. A root canvas sizes
/// its own rect to the screen divided by its scaler's factor.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }
    internal int RegistrationOrder;

    /// <summary>Screen pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    protected override void OnEnable() => EventSystem.For(Scene).Register(this);
    protected override void OnDisable() => EventSystem.For(Scene).Unregister(this);

    /// <summary>Sizes the rect to the screen and returns the matrix from canvas space to screen pixels.</summary>
    internal Matrix3x2 Fit(Vector2 screen)
    {
        var scaler = GetComponent<CanvasScaler>();
        ScaleFactor = scaler?.ScaleFor(screen) ?? 1f;
        Transform.Size = screen / ScaleFactor;
        var rect = Transform.Rect;
        return Matrix3x2.CreateTranslation(-rect.X, -rect.Y)
            * Matrix3x2.CreateScale(ScaleFactor, -ScaleFactor)
            * Matrix3x2.CreateTranslation(0, screen.Y);
    }
}

/// <summary>Fades and blocks a whole subtree at once.</summary>
public sealed class CanvasGroup : Component, IFadable
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips its children to its rect (a scissor on screen; rotation is not followed).</summary>
public sealed class RectMask : Component
{
}

/// <summary>
/// Something drawn: its colour (alpha included) and whether it catches the
/// pointer. Subclasses add their triangles in local space (y up, origin at the pivot).
/// </summary>
public abstract class Graphic : Component, IFadable
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Set by a selectable's state (normal, hovered, pressed, disabled); multiplies <see cref="Color"/>.</summary>
    public Color Tint { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    protected internal abstract void Populate(DrawList list);

    /// <summary>Whether a point of the rect (local space) catches the pointer; shapes with holes say no there.</summary>
    protected internal virtual bool HitsAt(System.Numerics.Vector2 local) => true;
}
