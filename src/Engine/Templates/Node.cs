using System.Collections;
using System.Numerics;

namespace DrumPractice.Engine;

/// <summary>
/// One scene object of a template, written as it appears on screen:
/// <code>
/// new Node("Window") { Size = new(800, 500), Components = { new Image() },
///     Children = { new Node("YesBtn") { Anchor = new(0.75f, 0.2f), Size = new(200, 80) } } }
/// </code>
/// Children can also be listed directly in the initialiser. Unset anchors and pivot sit at
/// the centre; the default size is 100 x 100.
/// </summary>
public sealed class Node : IEnumerable<Node>
{
    public Node(string name) => Name = name;

    public string Name { get; }
    public string Tag { get; init; } = SceneObject.Untagged;
    public bool Active { get; init; } = true;

    /// <summary>Both anchors at one point of the parent's rect.</summary>
    public Vector2? Anchor { get; init; }
    public Vector2? AnchorMin { get; init; }
    public Vector2? AnchorMax { get; init; }
    public Vector2? Pivot { get; init; }
    /// <summary>Pivot's offset from the anchor reference point.</summary>
    public Vector2 Position { get; init; }
    /// <summary>Size beyond the span between the anchors; the whole size when they meet.</summary>
    public Vector2 Size { get; init; } = new(100, 100);
    public Vector2 Scale { get; init; } = Vector2.One;
    public float Rotation { get; init; }

    /// <summary>Fills the parent's rect, inset by the given margins (left, bottom, right, top).</summary>
    public Vector4? Stretch { get; init; }

    public List<Component> Components { get; init; } = new();
    public List<Node> Children { get; init; } = new();

    public void Add(Node child) => Children.Add(child);

    /// <summary>A detached scene object tree; nothing wakes until it is placed in a scene.</summary>
    public SceneObject Build()
    {
        var obj = new SceneObject(Name) { Tag = Tag };
        var t = obj.Transform;
        if (Stretch is { } margins)
        {
            t.AnchorMin = Vector2.Zero;
            t.AnchorMax = Vector2.One;
            t.Pivot = Pivot ?? new Vector2(0.5f, 0.5f);
            t.SizeDelta = new Vector2(-(margins.X + margins.Z), -(margins.Y + margins.W));
            t.LocalPosition = new Vector2(
                margins.X - (margins.X + margins.Z) * t.Pivot.X,
                margins.Y - (margins.Y + margins.W) * t.Pivot.Y) + Position;
        }
        else
        {
            if (Anchor is { } a) t.SetAnchor(a);
            if (AnchorMin is { } min) t.AnchorMin = min;
            if (AnchorMax is { } max) t.AnchorMax = max;
            if (Pivot is { } p) t.Pivot = p;
            t.SizeDelta = Size;
            t.LocalPosition = Position;
        }
        t.LocalScale = Scale;
        t.LocalRotation = Rotation;
        if (!Active) obj.SetActive(false);
        foreach (var c in Components) obj.AddComponent(c);
        foreach (var child in Children) child.Build().Transform.SetParent(t);
        return obj;
    }

    public IEnumerator<Node> GetEnumerator() => Children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
