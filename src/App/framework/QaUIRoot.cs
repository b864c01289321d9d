using System.Numerics;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Framework;

/// <summary>
/// The UI root, made on first use: "UIRoot" with the four layer canvases,
/// each scaled from 1920 x 1080 (a higher sorting order draws above), and the
/// "EventSystem" object with the input module.
/// </summary>
public class QaUIRoot : Component
{
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>The scene pages are made in; start-up sets it (tests set their own).</summary>
    public static Scene? scene;

    static QaUIRoot? m_Instance;

    public Transform? root;
    public Transform? fixedRoot;
    public Transform? normalRoot;
    public Transform? popupRoot;
    public Transform? topRoot;
    /// <summary>Nothing sets it: the canvases draw with the main camera.</summary>
    public SceneObject? uiCamera;

    public static QaUIRoot? Instance
    {
        get
        {
            if (m_Instance == null || m_Instance.IsDestroyed) InitRoot();
            return m_Instance;
        }
    }

    static void InitRoot()
    {
        m_Instance = null;
        if (scene == null) return;
        var rootObj = scene.Create("UIRoot");
        var ui = rootObj.AddComponent<QaUIRoot>();
        m_Instance = ui;
        var t = rootObj.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        t.SizeDelta = scene.ScreenSize;
        t.LocalPosition = Vector2.Zero;
        ui.root = t;

        ui.fixedRoot = Layer(t, "FixedRoot", 250);
        GrobalVariable._FixedRoot = ui.fixedRoot.SceneObject;
        ui.normalRoot = Layer(t, "NormalRoot", 0);
        GrobalVariable._NormalRoot = ui.normalRoot.SceneObject;
        ui.popupRoot = Layer(t, "PopupRoot", 500);
        GrobalVariable._PopupRoot = ui.popupRoot.SceneObject;
        ui.topRoot = Layer(t, "TopRoot", 750);
        GrobalVariable._TopRoot = ui.topRoot.SceneObject;

        // One input dispatcher for the UI, and it lives under the root: an older one goes first.
        scene.DestroyImmediate(scene.FindByName(EventSystemName));
        scene.Create(EventSystemName, t).AddComponent<PointerInputModule>();
    }

    public const string EventSystemName = "EventSystem";

    static Transform Layer(Transform root, string name, int sort)
    {
        var canvas = CreateSubCanvasForRoot(root, sort);
        canvas.Name = name;
        return canvas.Transform;
    }

    static SceneObject CreateSubCanvasForRoot(Transform root, int sort)
    {
        var obj = scene!.Create("canvas", root);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sort;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 0;
        var t = obj.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.One;
        t.Pivot = new Vector2(0, 0.5f);
        t.SizeDelta = Vector2.Zero;
        t.LocalPosition = Vector2.Zero;
        return obj;
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
    }

    /// <summary>Forgets the root and the scene, so the next first show starts over.</summary>
    internal static void Reset()
    {
        m_Instance = null;
        scene = null;
    }
}
