using System.Numerics;

namespace DrumPractice.Engine;

/// <summary>
/// Place, size and parent of a scene object. Space grows to the right and upward;
/// only drawing and hit-testing turn it into screen rows. Each transform's own space has its
/// origin at its pivot. The rect comes from the anchors (a share of the parent's rect) plus
/// <see cref="SizeDelta"/>; <see cref="LocalPosition"/> places the pivot relative to the
/// anchor reference point, so with both anchors at the parent's centre it is the offset
/// from that centre. Roots have an empty parent rect at the origin.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector2 localScale = Vector2.One;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector2 LocalPosition { get; set; }
    public Vector2 LocalScale { get => localScale; set => localScale = value; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }
    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    /// <summary>Size beyond the span between the anchors; the whole size when both anchors meet.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Sets both anchors to one point of the parent's rect.</summary>
    public void SetAnchor(Vector2 point) { anchorMin = point; anchorMax = point; }

    public Vector2 Size
    {
        get => SizeDelta + (anchorMax - anchorMin) * ParentSize;
        set => SizeDelta = value - (anchorMax - anchorMin) * ParentSize;
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rect in this transform's own space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's space.</summary>
    public Vector2 PositionInParent
    {
        get
        {
            var parentRect = ParentRect;
            var anchorLow = parentRect.Min + anchorMin * parentRect.Size;
            var anchorHigh = parentRect.Min + anchorMax * parentRect.Size;
            return Vector2.Lerp(anchorLow, anchorHigh, pivot) + LocalPosition;
        }
    }

    /// <summary>The rect in the parent's space, scaled about the pivot; rotation is not applied.</summary>
    public Rect RectInParent
    {
        get
        {
            var rect = Rect;
            var origin = PositionInParent;
            var min = origin + rect.Min * localScale;
            var max = origin + rect.Max * localScale;
            return Rect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
        }
    }

    public Matrix3x2 LocalToParentMatrix =>
        Matrix3x2.CreateScale(localScale)
        * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(PositionInParent);

    public Matrix3x2 LocalToWorldMatrix
    {
        get
        {
            var matrix = LocalToParentMatrix;
            for (var p = Parent; p != null; p = p.Parent)
                matrix *= p.LocalToParentMatrix;
            return matrix;
        }
    }

    public Matrix3x2 WorldToLocalMatrix =>
        Matrix3x2.Invert(LocalToWorldMatrix, out var inverse) ? inverse : new Matrix3x2();

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorldMatrix);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocalMatrix);

    /// <summary>The pivot's place in world space (the space of the root's parent).</summary>
    public Vector2 Position
    {
        get => TransformPoint(Vector2.Zero);
        set
        {
            var inParent = Parent == null ? value : Parent.InverseTransformPoint(value);
            LocalPosition += inParent - PositionInParent;
        }
    }

    /// <summary>World-space bounds of the four corners of the rect.</summary>
    public Rect WorldRect
    {
        get
        {
            var rect = Rect;
            var m = LocalToWorldMatrix;
            var a = Vector2.Transform(rect.Min, m);
            var b = Vector2.Transform(rect.Max, m);
            var c = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), m);
            var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)),
                Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    private Vector2 ParentSize => Parent?.Size ?? Vector2.Zero;
    private Rect ParentRect => Parent?.Rect ?? default;

    public int SiblingIndex
    {
        get
        {
            var siblings = Siblings;
            return siblings == null ? 0 : siblings.IndexOf(this);
        }
        set
        {
            var siblings = Siblings;
            if (siblings == null) return;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private List<Transform>? Siblings => Parent?.children ?? SceneObject.Scene?.RootTransforms;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (last among its children), or to the
    /// roots of its scene when null. With <paramref name="keepWorldPosition"/> the pivot stays
    /// where it is on screen; otherwise the local values are kept as they are.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (SceneObject.IsDestroyed) throw new InvalidOperationException($"'{SceneObject.Name}' is destroyed.");
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of itself or its own child.");
        var worldPosition = keepWorldPosition ? Position : default;
        var oldScene = SceneObject.Scene;
        var newScene = parent == null ? oldScene : parent.SceneObject.Scene;

        if (Parent != null) Parent.children.Remove(this);
        else oldScene?.RootTransforms.Remove(this);

        Parent = parent;
        if (parent != null) parent.children.Add(this);
        else newScene?.RootTransforms.Add(this);

        if (newScene != oldScene) SetSceneRecursive(newScene);
        if (keepWorldPosition) Position = worldPosition;
        SceneObject.Scene?.SyncLifecycle(SceneObject);
        if (SceneObject.Scene == null && oldScene != null) oldScene.SyncLifecycle(SceneObject);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        SceneObject.Scene = scene;
        foreach (var child in children) child.SetSceneRecursive(scene);
    }

    internal void DetachForDestroy()
    {
        if (Parent != null) Parent.children.Remove(this);
        else SceneObject.Scene?.RootTransforms.Remove(this);
        Parent = null;
    }

    /// <summary>Copies place and size (not the parent) from another transform.</summary>
    internal void CopyLayoutFrom(Transform source)
    {
        LocalPosition = source.LocalPosition;
        localScale = source.localScale;
        LocalRotation = source.LocalRotation;
        anchorMin = source.anchorMin;
        anchorMax = source.anchorMax;
        pivot = source.pivot;
        SizeDelta = source.SizeDelta;
    }

    internal void AddChildDetached(Transform child)
    {
        child.Parent = this;
        children.Add(child);
    }
}
