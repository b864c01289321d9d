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
    // Every change of place or size anywhere bumps one counter; each transform keeps its
    // size and matrices for the counter value it computed them at. A drawing or hit-testing
    // pass that changes nothing then computes each transform once instead of once per
    // descendant.
    private static long layoutVersion;
    private long cacheVersion = -1;
    private Vector2 cachedSize;
    private Vector2 cachedPositionInParent;
    private Matrix3x2 cachedLocalToParent;
    private Matrix3x2 cachedLocalToWorld;

    private readonly List<Transform> children = new();
    private Vector2 localPosition;
    private Vector2 localScale = Vector2.One;
    private float localRotation;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    private static void Changed() => Interlocked.Increment(ref layoutVersion);

    public Vector2 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }
    public Vector2 LocalScale { get => localScale; set { localScale = value; Changed(); } }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation { get => localRotation; set { localRotation = value; Changed(); } }
    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }
    /// <summary>Size beyond the span between the anchors; the whole size when both anchors meet.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Changed(); } }

    /// <summary>Sets both anchors to one point of the parent's rect.</summary>
    public void SetAnchor(Vector2 point) { anchorMin = point; anchorMax = point; Changed(); }

    public Vector2 Size
    {
        get { Refresh(); return cachedSize; }
        set => SizeDelta = value - (anchorMax - anchorMin) * (Parent?.Size ?? Vector2.Zero);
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
    public Vector2 PositionInParent { get { Refresh(); return cachedPositionInParent; } }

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

    public Matrix3x2 LocalToParentMatrix { get { Refresh(); return cachedLocalToParent; } }
    public Matrix3x2 LocalToWorldMatrix { get { Refresh(); return cachedLocalToWorld; } }

    public Matrix3x2 WorldToLocalMatrix =>
        Matrix3x2.Invert(LocalToWorldMatrix, out var inverse) ? inverse : new Matrix3x2();

    private void Refresh()
    {
        var version = Interlocked.Read(ref layoutVersion);
        if (cacheVersion == version) return;
        Vector2 parentSize = Vector2.Zero, parentMin = Vector2.Zero;
        var parentWorld = Matrix3x2.Identity;
        if (Parent is { } p)
        {
            p.Refresh();
            parentSize = p.cachedSize;
            parentMin = -p.pivot * parentSize;
            parentWorld = p.cachedLocalToWorld;
        }
        cachedSize = sizeDelta + (anchorMax - anchorMin) * parentSize;
        var anchorLow = parentMin + anchorMin * parentSize;
        var anchorHigh = parentMin + anchorMax * parentSize;
        cachedPositionInParent = Vector2.Lerp(anchorLow, anchorHigh, pivot) + localPosition;
        cachedLocalToParent = Matrix3x2.CreateScale(localScale)
            * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(cachedPositionInParent);
        cachedLocalToWorld = cachedLocalToParent * parentWorld;
        cacheVersion = version;
    }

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
    public Rect WorldRect => Rect.BoundsThrough(LocalToWorldMatrix);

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

        if (Parent != null) Parent.RemoveChild(this);
        else oldScene?.RootTransforms.Remove(this);

        Parent = parent;
        if (parent != null) parent.children.Add(this);
        else newScene?.RootTransforms.Add(this);
        Changed();

        if (newScene != oldScene) SetSceneRecursive(newScene);
        if (keepWorldPosition) Position = worldPosition;
        SceneObject.Scene?.SyncLifecycle(SceneObject);
        if (SceneObject.Scene == null && oldScene != null) oldScene.SyncLifecycle(SceneObject);
    }

    /// <summary>
    /// Looks from the end: a pool takes back and hands out its latest children first, so a
    /// parent of thousands of clones moves each in constant time.
    /// </summary>
    void RemoveChild(Transform child)
    {
        int i = children.LastIndexOf(child);
        if (i >= 0) children.RemoveAt(i);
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
        Changed();
    }

    /// <summary>Copies place and size (not the parent) from another transform.</summary>
    internal void CopyLayoutFrom(Transform source)
    {
        localPosition = source.localPosition;
        localScale = source.localScale;
        localRotation = source.localRotation;
        anchorMin = source.anchorMin;
        anchorMax = source.anchorMax;
        pivot = source.pivot;
        sizeDelta = source.sizeDelta;
        Changed();
    }

    internal void AddChildDetached(Transform child)
    {
        child.Parent = this;
        children.Add(child);
        Changed();
    }
}
