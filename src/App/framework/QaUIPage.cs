using DrumPractice.Engine;

namespace DrumPractice.App.Framework;

/// <summary>
/// Base of every screen page. A page names its template and its layer; it is
/// made at its first show, refreshed at every show and only hidden by a close,
/// never destroyed. Pages that ask for back navigation go on a back stack.
/// </summary>
public abstract class QaUIPage
{
    public string name = "";
    public int id = -1;
    public UIType type = UIType.Normal;
    public UIMode mode = UIMode.DoNothing;
    public UICollider collider = UICollider.None;
    public string uiPath = "";
    public SceneObject? gameObject;
    public Transform? transform;
    public bool isAsyncUI;
    public bool isActived;
    protected object? m_data;

    static Dictionary<string, QaUIPage>? m_allPages;
    static List<QaUIPage>? m_currentPageNodes;

    /// <summary>Loads a template by resource path; <see cref="QaUIBind.Bind"/> installs the engine's loader.</summary>
    public static Func<string, object?>? delegateSyncLoadUI;
    public static Action<string, Action<object?>>? delegateAsyncLoadUI;

    public static Dictionary<string, QaUIPage>? allPages => m_allPages;
    public static List<QaUIPage>? currentPageNodes => m_currentPageNodes;

    public object? data => m_data;

    protected QaUIPage(UIType type, UIMode mod, UICollider col)
    {
        this.type = type;
        mode = mod;
        collider = col;
        name = GetType().Name;
        uiPath = "UIPrefab/" + name;
        QaUIBind.Bind();
    }

    public override string ToString() =>
        ">Name:" + name + ",ID:" + id + ",Type:" + type + ",ShowMode:" + mode + ",Collider:" + collider;

    /// <summary>Runs once, after the template is made and placed: find and wire the controls.</summary>
    public virtual void Awake(SceneObject go) { }

    /// <summary>Runs at every show.</summary>
    public virtual void Refresh() { }

    public virtual void Active()
    {
        gameObject?.SetActive(true);
        isActived = true;
    }

    public virtual void Hide()
    {
        gameObject?.SetActive(false);
        m_data = null;
        isActived = false;
    }

    public bool isActive() => (gameObject != null && gameObject.ActiveSelf) || isActived;

    // ---- showing ----

    public static void ShowPage<T>() where T : QaUIPage, new() => ShowPage<T>(null, null, false);

    public static void ShowPage<T>(object? pageData) where T : QaUIPage, new() => ShowPage<T>(null, pageData, false);

    public static void ShowPage<T>(Action? callback) where T : QaUIPage, new() => ShowPage<T>(callback, null, true);

    public static void ShowPage<T>(Action? callback, object? pageData) where T : QaUIPage, new() =>
        ShowPage<T>(callback, pageData, true);

    public static void ShowPage(string pageName, QaUIPage? pageInstance) => ShowPage(pageName, pageInstance, null, null, false);

    public static void ShowPage(string pageName, QaUIPage? pageInstance, object? pageData) =>
        ShowPage(pageName, pageInstance, null, pageData, false);

    public static void ShowPage(string pageName, QaUIPage? pageInstance, Action? callback) =>
        ShowPage(pageName, pageInstance, callback, null, true);

    public static void ShowPage(string pageName, QaUIPage? pageInstance, Action? callback, object? pageData) =>
        ShowPage(pageName, pageInstance, callback, pageData, true);

    static void ShowPage<T>(Action? callback, object? pageData, bool isAsync) where T : QaUIPage, new()
    {
        var pageName = typeof(T).Name;
        if (m_allPages != null && m_allPages.TryGetValue(pageName, out var page))
            ShowPage(pageName, page, callback, pageData, isAsync);
        else
            ShowPage(pageName, new T(), callback, pageData, isAsync);
    }

    static void ShowPage(string? pageName, QaUIPage? pageInstance, Action? callback, object? pageData, bool isAsync)
    {
        if (pageInstance == null || string.IsNullOrEmpty(pageName))
        {
            Log.Error("[UI] show page error with :" + pageName + " maybe null instance.");
            return;
        }
        m_allPages ??= new Dictionary<string, QaUIPage>();
        if (m_allPages.TryGetValue(pageName, out var registered)) pageInstance = registered;
        else m_allPages.Add(pageName, pageInstance);

        pageInstance.m_data = pageData;
        if (isAsync) pageInstance.Show(callback);
        else pageInstance.Show();
    }

    protected void Show()
    {
        if (gameObject == null && !string.IsNullOrEmpty(uiPath))
        {
            if (!Make((delegateSyncLoadUI ?? QaUIBind.LoadByResourcePath)(uiPath), false)) return;
        }
        Active();
        Refresh();
        PopNode(this);
    }

    /// <summary>Makes, places and wakes the page's object from a loaded template; false (and a log line) when nothing usable loaded.</summary>
    bool Make(object? loaded, bool async)
    {
        var ui = Instantiate(loaded);
        if (ui == null)
        {
            Log.Error("[UI] Cant sync load your ui prefab.");
            return false;
        }
        AnchorUIGameObject(ui);
        Awake(ui);
        isAsyncUI = async;
        return true;
    }

    /// <summary>
    /// Makes the live tree of a loaded template straight under its layer canvas,
    /// so its components wake where they will live.
    /// </summary>
    SceneObject? Instantiate(object? loaded)
    {
        var scene = QaUIRoot.scene;
        if (loaded is not Template template || scene == null) return null;
        return scene.Instantiate(template, LayerOf(QaUIRoot.Instance));
    }

    Transform? LayerOf(QaUIRoot? root) => root == null ? null : type switch
    {
        UIType.Normal => root.normalRoot,
        UIType.Fixed => root.fixedRoot,
        UIType.PopUp => root.popupRoot,
        UIType.Top => root.topRoot,
        _ => null,
    };

    /// <summary>
    /// Shows through the asynchronous loader. The app installs none; without
    /// one the page is loaded synchronously, so a caller of this path still
    /// gets its page and its callback.
    /// </summary>
    protected void Show(Action? callback)
    {
        if (delegateAsyncLoadUI == null || gameObject != null || string.IsNullOrEmpty(uiPath))
        {
            Show();
            if (isActived) callback?.Invoke();
            return;
        }
        var root = QaUIRoot.Instance;
        root?.StartRoutine(AsyncShow(callback));
    }

    System.Collections.IEnumerator AsyncShow(Action? callback)
    {
        var loading = true;
        var time = QaUIRoot.scene!.Time;
        var started = time.RealTimeSinceStartup;
        delegateAsyncLoadUI!(uiPath, o =>
        {
            loading = false;
            if (!Make(o, true)) return;
            Active();
            Refresh();
            PopNode(this);
            callback?.Invoke();
        });
        while (loading)
        {
            if (time.RealTimeSinceStartup - started >= 10f)
            {
                Log.Error("[UI] WTF async load your ui prefab timeout!");
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Puts the page's object on its layer canvas, keeping the template's own layout.</summary>
    protected void AnchorUIGameObject(SceneObject? ui)
    {
        var root = QaUIRoot.Instance;
        if (root == null || ui == null) return;
        gameObject = ui;
        transform = ui.Transform;

        var layer = LayerOf(root);
        if (layer == null) return;
        var t = ui.Transform;
        var (position, size, scale) = (t.LocalPosition, t.SizeDelta, t.LocalScale);
        t.SetParent(layer);
        (t.LocalPosition, t.SizeDelta, t.LocalScale) = (position, size, scale);
    }

    protected void HideChildUI(SceneObject? _obj)
    {
        if (_obj != null && _obj.ActiveSelf) _obj.SetActive(false);
    }

    protected void ShowChildUI(SceneObject? _obj)
    {
        if (_obj != null && !_obj.ActiveSelf) _obj.SetActive(true);
    }

    // ---- back stack ----

    internal bool CheckIfNeedBack() =>
        type is not (UIType.Fixed or UIType.PopUp or UIType.None) && mode is not (UIMode.DoNothing or UIMode.NoNeedBack);

    static bool CheckIfNeedBack(QaUIPage? page) => page != null && page.CheckIfNeedBack();

    static void PopNode(QaUIPage? page)
    {
        m_currentPageNodes ??= new List<QaUIPage>();
        if (page == null)
        {
            Log.Error("[UI] page popup is null.");
            return;
        }
        if (!CheckIfNeedBack(page)) return;
        m_currentPageNodes.Remove(page);
        m_currentPageNodes.Add(page);
        HideOldNodes();
    }

    static void HideOldNodes()
    {
        var nodes = m_currentPageNodes!;
        if (nodes.Count == 0 || nodes[^1].mode != UIMode.HideOther) return;
        for (var i = nodes.Count - 2; i >= 0; i--)
        {
            if (nodes[i].isActive()) nodes[i].Hide();
        }
    }

    public static void ClearNodes() => m_currentPageNodes?.Clear();

    /// <summary>Forgets every page and the back stack (each test starts a fresh app).</summary>
    internal static void Reset()
    {
        m_allPages = null;
        m_currentPageNodes = null;
        delegateSyncLoadUI = null;
        delegateAsyncLoadUI = null;
    }

    // ---- closing ----

    public static void ClosePage<T>() where T : QaUIPage => ClosePage(typeof(T).Name);

    public static void ClosePage(string pageName)
    {
        if (m_allPages != null && m_allPages.TryGetValue(pageName, out var target)) ClosePage(target);
    }

    public static void ClosePage(QaUIPage? target)
    {
        if (target == null) return;
        var nodes = m_currentPageNodes;
        if (!target.isActive() && nodes != null)
        {
            nodes.Remove(target);
            return;
        }
        if (nodes != null && nodes.Count > 0 && nodes[^1] == target)
        {
            nodes.RemoveAt(nodes.Count - 1);
            if (nodes.Count > 0 && ShowBelow(nodes[^1], target)) return;
            target.Hide();
            return;
        }
        if (CheckIfNeedBack(target)) nodes?.Remove(target);
        target.Hide();
    }

    /// <summary>Closes the top page of the back stack and shows the one below it.</summary>
    public static void ClosePage()
    {
        var nodes = m_currentPageNodes;
        if (nodes == null || nodes.Count < 2) return;
        var closed = nodes[^1];
        nodes.RemoveAt(nodes.Count - 1);
        if (!ShowBelow(nodes[^1], closed)) closed.Hide();
    }

    /// <summary>Shows the page that a close uncovered; true when the closed page is hidden later, by the callback.</summary>
    static bool ShowBelow(QaUIPage below, QaUIPage closed)
    {
        if (below.isAsyncUI)
        {
            ShowPage(below.name, below, closed.Hide, null, true);
            return true;
        }
        ShowPage(below.name, below, null, null, false);
        return false;
    }
}
