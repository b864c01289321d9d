using System.Numerics;

namespace DrumPractice.Engine.UI;

/// <summary>A cell of a recycling list, told which item it now shows.</summary>
public interface IRecyclingCell
{
    void ScrollCellIndex(int index);
}

/// <summary>
/// A long list on a scroll view that keeps only the cells in sight: the content
/// is sized for <see cref="TotalCount"/> cells, and cells scrolled out of view
/// are moved to the other end and told their new item (components implementing
/// <see cref="IRecyclingCell"/>). The axis follows the scroll view (vertical
/// lists from the top, horizontal from the left).
/// </summary>
public sealed class RecyclingList : Component
{
    List<(SceneObject cell, int index)> _cells = new();
    List<int> _wanted = new();
    ScrollView? _scroll;
    bool _filled;

    /// <summary>The cell to copy: a template, or a live object (kept inactive as the original).</summary>
    public Template? CellTemplate { get; set; }
    public SceneObject? CellPrefab { get; set; }
    public int TotalCount { get; set; }
    /// <summary>Cell length along the scroll axis; the cell's own size when 0.</summary>
    public float CellSize { get; set; }
    public float Spacing { get; set; }
    public float Padding { get; set; }

    public ScrollView? Scroll => _scroll ??= GetComponent<ScrollView>();
    bool Vertical => Scroll is not { Horizontal: true, Vertical: false };
    public IReadOnlyList<(SceneObject cell, int index)> Cells => _cells;

    /// <summary>Sizes the content, scrolls so item <paramref name="startIndex"/> is first and fills every cell in sight.</summary>
    public void RefillCells(int startIndex = 0)
    {
        var content = Scroll?.Content;
        if (content == null) return;
        SetUpContent(content);
        Scroll!.StopMovement();
        float pitch = Pitch();
        float hidden = MathF.Max(0, ContentLength() - ViewLength());
        float offset = Math.Clamp(Math.Max(0, startIndex) * pitch, 0, hidden);
        // Pinned at the start edge: a vertical content's top, a horizontal content's left.
        content.LocalPosition = Vertical ? new Vector2(content.LocalPosition.X, offset) : new Vector2(-offset, content.LocalPosition.Y);
        foreach (var (cell, _) in _cells) cell.SetActive(false);
        for (int i = 0; i < _cells.Count; i++) _cells[i] = (_cells[i].cell, -1);
        _filled = true;
        Layout();
    }

    /// <summary>Tells every cell in sight its item again (after the items changed), without moving.</summary>
    public void RefreshCells()
    {
        if (!_filled) { RefillCells(); return; }
        var content = Scroll?.Content;
        if (content == null) return;
        SetUpContent(content);
        for (int i = 0; i < _cells.Count; i++) _cells[i] = (_cells[i].cell, -1 - _cells[i].index);
        Layout();
    }

    protected override void LateUpdate()
    {
        if (_filled) Layout();
    }

    // The copy keeps its own cells (the copied children, showing the same items), never the
    // original's list, through which it would move the original's cells.
    protected override void OnCloned(Component original)
    {
        var source = (RecyclingList)original;
        _cells = new List<(SceneObject cell, int index)>();
        _wanted = new List<int>();
        var content = Scroll?.Content;
        var sourceContent = source.Scroll?.Content;
        if (content == null || sourceContent == null) return;
        foreach (var (cell, index) in source._cells)
        {
            int at = cell.Transform.Parent == sourceContent ? cell.Transform.SiblingIndex : -1;
            if (at >= 0 && at < content.ChildCount) _cells.Add((content.GetChild(at).SceneObject, index));
        }
    }

    float Pitch()
    {
        float size = CellSize;
        if (size <= 0)
        {
            var sample = CellPrefab ?? (_cells.Count > 0 ? _cells[0].cell : null);
            if (sample == null && CellTemplate != null)
            {
                var made = Make();
                sample = made;
                made.SetActive(false);
                _cells.Add((made, -1));
            }
            var s = sample?.Transform.SizeDelta ?? new Vector2(100, 100);
            size = Vertical ? s.Y : s.X;
        }
        return MathF.Max(1, size) + Spacing;
    }

    float ContentLength() => TotalCount <= 0 ? 0 : 2 * Padding + TotalCount * Pitch() - Spacing;

    float ViewLength()
    {
        var view = Scroll!.View.Rect;
        return Vertical ? view.Height : view.Width;
    }

    void SetUpContent(Transform content)
    {
        float length = ContentLength();
        if (Vertical)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, length);
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(length, 0);
        }
    }

    void Layout()
    {
        var scroll = Scroll;
        var content = scroll?.Content;
        if (content == null) return;
        float pitch = Pitch();
        // How far the list is scrolled from its start edge, in content units.
        var view = scroll!.View.Rect;
        var rect = content.RectInParent;
        float scrolled = Vertical ? rect.YMax - view.YMax : view.XMin - rect.XMin;
        float length = Vertical ? view.Height : view.Width;
        // A cell is in sight while any of it lies inside the view (its spacing does not count).
        int first = Math.Max(0, (int)MathF.Floor((scrolled - Padding + Spacing) / pitch));
        int last = Math.Min(TotalCount - 1, (int)MathF.Ceiling((scrolled + length - Padding) / pitch) - 1);

        _wanted.Clear();
        for (int i = first; i <= last; i++) _wanted.Add(i);
        // Cells already showing a wanted item stay; the rest are free for the others.
        for (int c = 0; c < _cells.Count; c++)
        {
            int shown = _cells[c].index;
            if (shown >= 0 && _wanted.Remove(shown)) continue;
            if (shown >= 0) _cells[c] = (_cells[c].cell, -1 - shown);
        }
        foreach (int index in _wanted)
        {
            int free = _cells.FindIndex(c => c.index < 0);
            if (free < 0)
            {
                _cells.Add((Make(), -1));
                free = _cells.Count - 1;
            }
            var cell = _cells[free].cell;
            _cells[free] = (cell, index);
            Place(cell, index, pitch);
            if (!cell.ActiveSelf) cell.SetActive(true);
            foreach (var c in cell.Components.ToArray())
                if (c is IRecyclingCell target) target.ScrollCellIndex(index);
        }
        for (int c = 0; c < _cells.Count; c++)
        {
            var (cell, index) = _cells[c];
            if (index < 0)
            {
                if (cell.ActiveSelf) cell.SetActive(false);
                _cells[c] = (cell, -1);
            }
        }
    }

    void Place(SceneObject cell, int index, float pitch)
    {
        var t = cell.Transform;
        float at = Padding + index * pitch;
        if (Vertical)
        {
            t.AnchorMin = t.AnchorMax = new Vector2(0.5f, 1);
            t.Pivot = new Vector2(0.5f, 1);
            t.LocalPosition = new Vector2(0, -at);
        }
        else
        {
            t.AnchorMin = t.AnchorMax = new Vector2(0, 0.5f);
            t.Pivot = new Vector2(0, 0.5f);
            t.LocalPosition = new Vector2(at, 0);
        }
    }

    SceneObject Make()
    {
        var content = Scroll!.Content!;
        SceneObject made;
        if (CellPrefab != null)
        {
            made = Scene.Instantiate(CellPrefab, content);
            made.SetActive(true);
        }
        else if (CellTemplate != null)
            made = Scene.Instantiate(CellTemplate, content);
        else
            throw new InvalidOperationException($"recycling list '{Name}' has neither a cell template nor a cell prefab");
        return made;
    }
}
