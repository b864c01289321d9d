using System.Collections;

namespace DrumPractice.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: <see cref="Awake"/> once, when the
/// component is added to (or instantiated on) an object that is in a scene and active in the
/// hierarchy, else at the object's first activation; <see cref="OnEnable"/> each time it
/// becomes active and enabled; <see cref="Start"/> once at the start of the next frame,
/// before the first <see cref="Update"/>; the per-frame and fixed-step callbacks only while
/// active and enabled; <see cref="OnDisable"/> and <see cref="OnDestroy"/> on the way out;
/// <see cref="OnApplicationQuit"/> on every component when the app quits.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Running;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    /// <summary>The scene this component's object is in; throws while the object is detached.</summary>
    public Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException($"'{SceneObject.Name}' is not in a scene.");
    public Time Time => Scene.Time;
    public Input Input => Scene.Input;
    public string Name => SceneObject.Name;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Disabling stops the callbacks but not the routines; deactivating the object stops both.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner?.Scene is { } scene) scene.SyncComponent(this);
        }
    }

    /// <summary>Active in the hierarchy, enabled, and woken.</summary>
    public bool IsActiveAndEnabled => Running;

    internal void Attach(SceneObject target)
    {
        if (owner != null) throw new InvalidOperationException($"{GetType().Name} already belongs to '{owner.Name}'.");
        owner = target;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Runs the routine's first step now, the rest across frames, owned by this component.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => owner?.Scene?.Routines.StopAll(this);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Called on a copy made by <see cref="Scene.Instantiate(SceneObject, Transform?)"/> after
    /// its fields were copied, its references into the copied tree remapped and its listener
    /// lists emptied. Override to give the copy its own lists or buffers instead of sharing
    /// the original's.
    /// </summary>
    protected virtual void OnCloned(Component original) { }

    internal void Invoke(Scene.Callback callback)
    {
        switch (callback)
        {
            case Scene.Callback.Awake: Awake(); break;
            case Scene.Callback.OnEnable: OnEnable(); break;
            case Scene.Callback.Start: Start(); break;
            case Scene.Callback.FixedUpdate: FixedUpdate(); break;
            case Scene.Callback.Update: Update(); break;
            case Scene.Callback.LateUpdate: LateUpdate(); break;
            case Scene.Callback.OnDisable: OnDisable(); break;
            case Scene.Callback.OnDestroy: OnDestroy(); break;
            case Scene.Callback.OnApplicationQuit: OnApplicationQuit(); break;
        }
    }

    internal void InvokeOnCloned(Component original) => OnCloned(original);

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.Awoken = copy.Started = copy.StartQueued = copy.Running = false;
        copy.IsDestroyed = false;
        return copy;
    }

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
