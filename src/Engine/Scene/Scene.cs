using System.Numerics;
using DrumPractice.Engine.Rendering;

namespace DrumPractice.Engine;

/// <summary>
/// The live world: root objects and their trees, and the services every component reaches
/// through it (time, input, routines, tweens, templates, settings, platform, main-thread posts).
/// Everything here runs on the main thread except <see cref="MainThread"/>'s <c>Post</c>.
/// </summary>
public sealed class Scene
{
    public const string MainCameraTag = "MainCamera";

    internal readonly List<Transform> RootTransforms = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<object> pendingDestroys = new();
    private readonly List<Component> callList = new();
    private readonly List<Exception> errors = new();

    public Scene()
    {
        Time = new Time();
        Input = new Input();
        MainThread = new MainThread();
        Routines = new RoutineRunner(this);
        Tweens = new Tweens(this);
        Resources = new Resources();
        Platform = new Platform();
        var camera = new SceneObject("Main Camera") { Tag = MainCameraTag };
        Add(camera);
    }

    public Time Time { get; }
    public Input Input { get; }
    public MainThread MainThread { get; }
    public Tweens Tweens { get; }
    public Resources Resources { get; }
    public Platform Platform { get; set; }
    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();
    /// <summary>Turns picture files (PNG, JPEG) into textures; null where the scene was given none.</summary>
    public IImageDecoder? ImageDecoder { get; set; }
    /// <summary>Writes textures as PNG; null where the scene was given none.</summary>
    public IImageEncoder? ImageEncoder { get; set; }
    /// <summary>Pixel size of the window (or of the headless screen).</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);
    /// <summary>Runs right after each frame's input step, before pending starts; the UI routes pointer and keys here.</summary>
    public event Action? AfterInput;
    internal void RunAfterInput() => AfterInput?.Invoke();
    internal RoutineRunner Routines { get; }

    public IReadOnlyList<SceneObject> Roots => RootTransforms.Select(t => t.SceneObject).ToList();

    /// <summary>The first active object tagged "MainCamera": the boot object of the app.</summary>
    public SceneObject? MainCamera => FindWithTag(MainCameraTag);

    /// <summary>Makes a new object in this scene, as a root or under <paramref name="parent"/>.</summary>
    public SceneObject Create(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.Transform.SetParent(parent);
        else Add(obj);
        return obj;
    }

    /// <summary>Puts a detached object (and its tree) among this scene's roots.</summary>
    public void Add(SceneObject root)
    {
        if (root.Scene == this && root.Parent == null) return;
        if (root.Scene != null || root.Parent != null)
            throw new InvalidOperationException($"'{root.Name}' already belongs to a scene or a parent.");
        root.Transform.SetSceneRecursive(this);
        RootTransforms.Add(root.Transform);
        SyncLifecycle(root);
    }

    /// <summary>An object by path from the roots ("Canvas/Window/YesBtn"); inactive objects included.</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var root = SceneObject.FindChild(RootTransforms, slash < 0 ? path : path[..slash]);
        if (root == null || slash < 0) return root;
        return root.Find(path[(slash + 1)..]);
    }

    /// <summary>The first active object of that name, depth-first from the roots.</summary>
    public SceneObject? FindByName(string name) => FindActive(o => o.Name == name);

    /// <summary>The first active object with that tag, depth-first from the roots.</summary>
    public SceneObject? FindWithTag(string tag) => FindActive(o => o.Tag == tag);

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var root in RootTransforms.ToArray()) Walk(root, o => { if (o.Tag == tag) found.Add(o); });
        return found;
    }

    /// <summary>The first component of that kind on an active object, depth-first from the roots.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var root in RootTransforms)
        {
            var found = root.SceneObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    private SceneObject? FindActive(Func<SceneObject, bool> match)
    {
        foreach (var root in RootTransforms)
        {
            var found = FindActive(root, match);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(Transform t, Func<SceneObject, bool> match)
    {
        if (!t.SceneObject.ActiveSelf) return null;
        if (match(t.SceneObject)) return t.SceneObject;
        foreach (var child in t.Children)
        {
            var found = FindActive(child, match);
            if (found != null) return found;
        }
        return null;
    }

    private static void Walk(Transform t, Action<SceneObject> visit)
    {
        if (!t.SceneObject.ActiveSelf) return;
        visit(t.SceneObject);
        foreach (var child in t.Children.ToArray()) Walk(child, visit);
    }

    // ---- templates and clones ----

    /// <summary>Builds a live tree from a template; its components have woken before this returns.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null) =>
        Place(template.Build(), parent);

    /// <summary>Copies a live (or detached) object and its tree, for object pools.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Place(Cloner.Clone(original), parent);

    private SceneObject Place(SceneObject built, Transform? parent)
    {
        if (parent != null) built.Transform.SetParent(parent);
        else Add(built);
        return built;
    }

    // ---- destroying ----

    /// <summary>Destroys the object and its tree at the end of the current frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj != null && !obj.IsDestroyed) pendingDestroys.Add(obj);
    }

    /// <summary>Removes the component at the end of the current frame.</summary>
    public void Destroy(Component? component)
    {
        if (component != null && !component.IsDestroyed) pendingDestroys.Add(component);
    }

    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        var tree = new List<SceneObject>();
        CollectTree(obj.Transform, tree);
        foreach (var o in tree) o.IsDestroyed = true;
        foreach (var o in tree)
            foreach (var c in o.Components.ToArray())
                Leave(c);
        foreach (var o in tree)
        {
            Tweens.KillTarget(o);
            foreach (var c in o.Components.ToArray())
                if (c.Awoken) Call(c, Callback.OnDestroy);
            foreach (var c in o.Components) c.IsDestroyed = true;
        }
        obj.Transform.DetachForDestroy();
    }

    public void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        Leave(component);
        if (component.Awoken) Call(component, Callback.OnDestroy);
        component.IsDestroyed = true;
        component.SceneObject.RemoveComponent(component);
    }

    private void Leave(Component c)
    {
        if (c.Running)
        {
            c.Running = false;
            Call(c, Callback.OnDisable);
        }
        Routines.StopAll(c);
    }

    private static void CollectTree(Transform t, List<SceneObject> into)
    {
        into.Add(t.SceneObject);
        foreach (var child in t.Children) CollectTree(child, into);
    }

    // ---- lifecycle ----

    /// <summary>Brings every component of the tree in line with its object's state.</summary>
    internal void SyncLifecycle(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray()) SyncComponent(c);
        foreach (var child in obj.Transform.Children.ToArray())
            if (child.Parent == obj.Transform) SyncLifecycle(child.SceneObject);
    }

    internal void SyncComponent(Component c)
    {
        if (c.IsDestroyed) return;
        var obj = c.SceneObject;
        if (obj.IsLive && !c.Awoken)
        {
            c.Awoken = true;
            Call(c, Callback.Awake);
            if (c.IsDestroyed) return;
        }
        var live = obj.IsLive;
        var shouldRun = live && c.Enabled && c.Awoken;
        if (shouldRun && !c.Running)
        {
            c.Running = true;
            Call(c, Callback.OnEnable);
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                pendingStarts.Add(c);
            }
        }
        else if (!shouldRun && c.Running)
        {
            c.Running = false;
            Call(c, Callback.OnDisable);
        }
        if (!live) Routines.StopAll(c);
    }

    internal void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        callList.Clear();
        callList.AddRange(pendingStarts);
        pendingStarts.Clear();
        foreach (var c in callList)
        {
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started) continue;
            // A component disabled before its start is queued again when it is enabled.
            if (!c.Running) continue;
            c.Started = true;
            Call(c, Callback.Start);
        }
        callList.Clear();
    }

    internal void RunCallback(Callback callback)
    {
        callList.Clear();
        foreach (var root in RootTransforms) CollectRunning(root, callList);
        foreach (var c in callList)
            if (c.Running && c.Started && !c.IsDestroyed) Call(c, callback);
        callList.Clear();
    }

    private static void CollectRunning(Transform t, List<Component> into)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i].Running) into.Add(components[i]);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) CollectRunning(children[i], into);
    }

    internal void FlushDestroys()
    {
        // Destroy callbacks may destroy more; those go at once too, this frame.
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            switch (pendingDestroys[i])
            {
                case SceneObject o: DestroyImmediate(o); break;
                case Component c: DestroyImmediate(c); break;
            }
        }
        pendingDestroys.Clear();
    }

    /// <summary>Quit callbacks for every component, then the whole world is destroyed.</summary>
    internal void Quit()
    {
        var all = new List<SceneObject>();
        foreach (var root in RootTransforms) CollectTree(root, all);
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                if (!c.IsDestroyed) Call(c, Callback.OnApplicationQuit);
        foreach (var root in RootTransforms.ToArray()) DestroyImmediate(root.SceneObject);
        pendingDestroys.Clear();
    }

    internal enum Callback { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy, OnApplicationQuit }

    /// <summary>A failing callback is logged and kept for the host; the frame goes on.</summary>
    internal void Call(Component c, Callback callback)
    {
        try { c.Invoke(callback); }
        catch (Exception e)
        {
            ReportError(e, $"{callback} of {c}");
        }
    }

    /// <summary>The window host never takes the errors (they are in the log), so a callback failing every frame must not grow the list without end.</summary>
    internal const int KeptErrors = 100;

    internal void ReportError(Exception e, string where)
    {
        Log.Error($"{where} failed: {e}");
        lock (errors)
            if (errors.Count < KeptErrors) errors.Add(e);
    }

    /// <summary>Exceptions thrown by callbacks and routines since the last call (the first <see cref="KeptErrors"/>); the list is emptied.</summary>
    public IReadOnlyList<Exception> TakeErrors()
    {
        lock (errors)
        {
            if (errors.Count == 0) return Array.Empty<Exception>();
            var taken = errors.ToArray();
            errors.Clear();
            return taken;
        }
    }
}
