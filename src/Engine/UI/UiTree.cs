using System.Numerics;

namespace DrumPractice.Engine.UI;

/// <summary>
/// The UI as drawn this frame: every active graphic under a root canvas, in draw
/// order (canvases by sorting order, then depth-first in sibling order), with its
/// matrix to screen pixels, its clip from masks and its alpha from groups.
/// Rebuilt per frame into the same lists.
/// </summary>
internal sealed class UiTree
{
    public struct Item
    {
        public Graphic Graphic;
        public Matrix3x2 ToScreen;
        public Rect? Clip;
        /// <summary>Screen box around the graphic's rect, for a quick miss before the exact test.</summary>
        public Rect Bounds;
        public float Alpha;
        public bool BlocksRaycasts;
        public int CanvasIndex;
    }

    public struct CanvasEntry
    {
        public Canvas Canvas;
        public Matrix3x2 ToScreen;
        public int First, Count;
    }

    readonly List<Item> _items = new();
    readonly List<CanvasEntry> _canvases = new();
    readonly List<Canvas> _sorted = new();

    public IReadOnlyList<Item> Items => _items;
    public IReadOnlyList<CanvasEntry> Canvases => _canvases;

    static readonly Comparison<Canvas> ByOrder = (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder);

    public void Build(Vector2 screen, IReadOnlyList<Canvas> canvases)
    {
        _items.Clear();
        _canvases.Clear();
        _sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled && IsRoot(canvases[i])) _sorted.Add(canvases[i]);
        _sorted.Sort(ByOrder);
        foreach (var canvas in _sorted)
        {
            var m = canvas.Fit(screen);
            int first = _items.Count;
            Walk(canvas.Transform, m, null, 1f, true, _canvases.Count, isCanvas: true);
            _canvases.Add(new CanvasEntry { Canvas = canvas, ToScreen = m, First = first, Count = _items.Count - first });
        }
    }

    /// <summary>A canvas inside another canvas's tree draws as part of it.</summary>
    internal static bool IsRoot(Canvas canvas)
    {
        for (var p = canvas.Transform.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
        return true;
    }

    void Walk(Transform t, Matrix3x2 parentToScreen, Rect? clip, float alpha, bool blocks, int canvasIndex, bool isCanvas = false)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf) return;
        var m = isCanvas ? parentToScreen : t.LocalToParentMatrix * parentToScreen;
        var components = obj.Components;
        bool masks = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true } g:
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    break;
                case RectMask { Enabled: true }:
                    masks = true;
                    break;
            }
        }
        if (alpha > 0 || blocks)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic { Enabled: true } graphic)
                    _items.Add(new Item
                    {
                        Graphic = graphic, ToScreen = m, Clip = clip, Bounds = t.Rect.BoundsThrough(m),
                        Alpha = alpha, BlocksRaycasts = blocks, CanvasIndex = canvasIndex,
                    });
        if (masks)
        {
            var box = t.Rect.BoundsThrough(m);
            clip = clip is { } c ? c.Intersect(box) : box;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], m, clip, alpha, blocks, canvasIndex);
    }
}
