using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Practice;

public enum SnapState { None = 0, Inertia = 1, Reverse = 2 }

/// <summary>
/// A horizontal snapping picker on a scroll view: lays the content's cells out in a row with
/// room to centre the first and the last, shrinks each cell by its distance from the view's
/// centre, and after a flick glides to the nearest cell. A change of the centred cell goes to
/// the metronome through the bus: the beats picker sends its beats per bar, the note picker its
/// note value.
/// </summary>
public class ScrollViewExtras : UIBase
{
    public const string LayoutError = "目前只支持横向从左往右列表";

    public bool isBeats;
    public Action? OnScrollStartDrag;
    public Action<int>? OnScrollEndDrag;
    public Action<int>? OnSelectGridChanged;
    public float gridSpace = 20;
    public bool isSnap;
    public bool isScale;
    /// <summary>Cell scale by distance from the centre in half view widths: 1 at the centre, 0.5 a half view away, flat at both keys.</summary>
    public Func<float, float> scaleCurve = ScaleCurve;
    public ScrollView? scrollRect;
    public Transform? contentRectTrans;
    public Vector2 scrollHalfSize;
    public Vector2 gridSize;
    public List<Transform> gridList = new();
    public List<Vector2> gridCenterList = new();
    public float snapDecelerate;
    public float snapReverseSpeed = 500;
    public bool isInited;
    public SnapState snapState;
    public int curSelectIndex;
    public Vector2 snapTargetPos;
    int tempIndex;
    float tempCenter, tempOffset, minDistance, tempScale;
    Vector2 tempAnPos;
    Vector2 restingContent;
    bool contentMoved;

    /// <summary>The two-key curve with flat tangents: a smooth step from 1 at 0 to 0.5 at 1, held beyond.</summary>
    public static float ScaleCurve(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - 0.5f * t * t * (3f - 2f * t);
    }

    protected override void Start()
    {
        scrollRect = GetComponent<ScrollView>();
        if (scrollRect == null) return;
        contentRectTrans = scrollRect.Content;
        if (!scrollRect.Horizontal || contentRectTrans == null || contentRectTrans.Pivot.X > 0) Log.Error(LayoutError);
        if (contentRectTrans == null) return;
        scrollHalfSize = (scrollRect.Viewport ?? scrollRect.Transform).Size / 2;
        gridList = contentRectTrans.Children.ToList();
        snapDecelerate = scrollRect.DecelerationRate;
        scrollRect.OnBeginDragEvent.AddListener(OnBeginDrag);
        scrollRect.OnDragEvent.AddListener(OnDrag);
        scrollRect.OnEndDragEvent.AddListener(OnEndDrag);
        if (gridList.Count == 0) return;
        gridSize = gridList[0].Size;
        float halfW = scrollHalfSize.X, gridW = gridSize.X, gridH = gridSize.Y;
        int n = gridList.Count;
        contentRectTrans.SizeDelta = contentRectTrans.SizeDelta with { X = gridW * n + gridSpace * (n - 1) + 2 * halfW - gridW };
        contentRectTrans.LocalPosition = contentRectTrans.LocalPosition with { X = 0 };
        float y = gridList[0].LocalPosition.Y;
        gridCenterList.Clear();
        for (int i = 0; i < n; i++)
        {
            var cell = gridList[i];
            cell.AnchorMin = cell.AnchorMax = cell.Pivot = new Vector2(0, 1);
            cell.LocalPosition = new Vector2(halfW - gridW / 2 + (gridW + gridSpace) * i, y);
            // Pivot at the top left and y up: the centre lies half a cell right of and below it.
            gridCenterList.Add(cell.LocalPosition + new Vector2(gridW / 2, -gridH / 2));
        }
        if (isScale) ScaleAndSelect();
        restingContent = contentRectTrans.LocalPosition;
        isInited = true;
        curSelectIndex = 0;
    }

    protected override void Update()
    {
        if (!isInited || contentRectTrans == null) return;
        if (snapState == SnapState.Reverse) SnapStep();
        else if (snapState == SnapState.Inertia) InertiaTest();
        contentMoved |= contentRectTrans.LocalPosition != restingContent;
        if (!contentMoved) return;
        if (isScale) ScaleAndSelect();
        else Select();
    }

    /// <summary>Shrinks the cells near the centre by the curve and picks the nearest; a new pick is sent to the metronome.</summary>
    void ScaleAndSelect()
    {
        if (contentRectTrans == null) return;
        float halfW = scrollHalfSize.X, gridW = gridSize.X, gridH = gridSize.Y;
        tempCenter = halfW + MathF.Abs(contentRectTrans.LocalPosition.X);
        minDistance = float.MaxValue;
        tempIndex = curSelectIndex;
        for (int i = 0; i < gridList.Count; i++)
        {
            if (!gridList[i].SceneObject.ActiveSelf) continue;
            var centre = gridCenterList[i];
            tempOffset = MathF.Abs(tempCenter - centre.X);
            if (tempOffset > halfW + gridW) continue;
            tempScale = scaleCurve(tempOffset / halfW);
            gridList[i].LocalScale = new Vector2(tempScale, tempScale);
            tempAnPos = new Vector2(centre.X - gridW / 2 * tempScale, centre.Y + gridH / 2 * tempScale);
            gridList[i].LocalPosition = tempAnPos;
            if (tempOffset < minDistance)
            {
                minDistance = tempOffset;
                tempIndex = i;
            }
        }
        if (tempIndex == curSelectIndex) return;
        curSelectIndex = tempIndex;
        OnSelectGridChanged?.Invoke(curSelectIndex);
        if (isBeats)
        {
            if (curSelectIndex <= 10) SendMsg(new MsgBase((ushort)(UIEventNie.ChangeBeats_2 + curSelectIndex)));
        }
        else if (curSelectIndex == 0) SendMsg(new MsgBase(UIEventNie.ChangeNotes_4));
        else if (curSelectIndex == 1) SendMsg(new MsgBase(UIEventNie.ChangeNotes_8));
    }

    /// <summary>The nearest cell without scaling; a change is logged and told to the callback only.</summary>
    void Select()
    {
        int nearest = Nearest();
        if (nearest < 0 || nearest == curSelectIndex) return;
        curSelectIndex = nearest;
        Log.Info("select " + curSelectIndex);
        OnSelectGridChanged?.Invoke(curSelectIndex);
    }

    /// <summary>The shown cell nearest the view's centre (the first of equals), or -1.</summary>
    int Nearest()
    {
        if (contentRectTrans == null) return -1;
        tempCenter = scrollHalfSize.X + MathF.Abs(contentRectTrans.LocalPosition.X);
        int nearest = -1;
        minDistance = float.MaxValue;
        for (int i = 0; i < gridList.Count; i++)
        {
            if (!gridList[i].SceneObject.ActiveSelf) continue;
            tempOffset = MathF.Abs(tempCenter - gridCenterList[i].X);
            if (tempOffset < minDistance)
            {
                minDistance = tempOffset;
                nearest = i;
            }
        }
        return nearest;
    }

    // ---- snapping ----

    void OnBeginDrag(PointerEventData e)
    {
        OnScrollStartDrag?.Invoke();
        snapState = SnapState.None;
    }

    void OnDrag(PointerEventData e) { }

    void OnEndDrag(PointerEventData e)
    {
        if (isSnap && gridList.Count > 0) snapState = SnapState.Inertia;
    }

    void InertiaTest()
    {
        if (scrollRect == null || contentRectTrans == null) return;
        float speed = scrollRect.Velocity.X;
        if (speed < -snapReverseSpeed || speed > snapReverseSpeed) return;
        int nearest = Nearest();
        if (nearest < 0) { snapState = SnapState.None; return; }
        snapState = SnapState.Reverse;
        scrollRect.StopMovement();
        snapTargetPos = new Vector2(-(gridCenterList[nearest].X - scrollHalfSize.X), contentRectTrans.LocalPosition.Y);
    }

    void SnapStep()
    {
        if (scrollRect == null || contentRectTrans == null) return;
        var position = Vector2.Lerp(contentRectTrans.LocalPosition, snapTargetPos, Math.Clamp(snapDecelerate, 0f, 1f));
        if (Vector2.Distance(position, snapTargetPos) > 1)
        {
            contentRectTrans.LocalPosition = position;
            return;
        }
        contentRectTrans.LocalPosition = snapTargetPos;
        scrollRect.StopMovement();
        snapState = SnapState.None;
        if (isScale) ScaleAndSelect();
        OnScrollEndDrag?.Invoke(curSelectIndex);
    }

    /// <summary>Ends a snap where it stands.</summary>
    public void BreakSnap() => snapState = SnapState.None;
}
