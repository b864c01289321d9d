using DrumPractice.Engine;

namespace DrumPractice.App.Practice;

/// <summary>
/// One pool of clones of a template: a hidden copy of the template under the pool root, from
/// which every further clone is copied, and the idle clones waiting under that root. Clones are
/// never destroyed; taking from an empty pool makes one more, so a pool grows to the most clones
/// that were out at one time. The idle list is taken from its end: the last clone given back is
/// the next one taken.
/// </summary>
public class ObjectPool
{
    public string _name;
    SceneObject? template;
    public SceneObject? parent_root;
    public List<SceneObject> pool = new();

    public ObjectPool() => _name = "";

    /// <param name="parent_root">The pool root, under which idle clones wait; its scene loads the template.</param>
    /// <param name="templatePath">The resource path of the template.</param>
    public ObjectPool(SceneObject parent_root, string templatePath, int initialSize)
    {
        this.parent_root = parent_root;
        var scene = parent_root.Scene ?? throw new InvalidOperationException("the pool root " + parent_root.Name + " is in no scene");
        var loaded = scene.Resources.Load(templatePath) ?? throw new InvalidOperationException("no template " + templatePath);
        template = scene.Instantiate(loaded);
        template.SetActive(false);
        _name = template.Name;
        template.Transform.SetParent(parent_root.Transform);
        pool = new List<SceneObject>(initialSize);
        for (int i = 0; i < initialSize; i++) AllocateInstance();
    }

    /// <summary>A clone, shown; made anew when no clone is idle.</summary>
    public SceneObject GetInstance()
    {
        if (pool.Count == 0) AllocateInstance();
        var instance = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        instance.SetActive(true);
        return instance;
    }

    public void ReturnInstance(SceneObject instance)
    {
        if (parent_root != null) instance.Transform.SetParent(parent_root.Transform);
        instance.SetActive(false);
        pool.Add(instance);
    }

    /// <summary>Makes one more idle clone of the template copy.</summary>
    public virtual SceneObject AllocateInstance()
    {
        if (template?.Scene is not { } scene || parent_root == null) throw new InvalidOperationException("the pool " + _name + " has no template");
        var clone = scene.Instantiate(template, parent_root.Transform);
        clone.Name = _name;
        Made++;
        clone.SetActive(false);
        pool.Add(clone);
        return clone;
    }

    /// <summary>Every clone this pool has made, idle or out (for tests and benchmarks).</summary>
    public int Made { get; private set; }
}

/// <summary>The app's pools by name. Pools live as long as the app: a name once created keeps its pool.</summary>
public static class GameObjectPool
{
    public static Dictionary<string, ObjectPool> pool_list = new();

    /// <summary>Creates and registers a pool; false, changing nothing, when that name has one.</summary>
    public static bool Creat_object_pool(string poolName, string templatePath, SceneObject root, int count)
    {
        if (pool_list.ContainsKey(poolName)) return false;
        pool_list[poolName] = new ObjectPool(root, templatePath, count);
        return true;
    }

    public static ObjectPool Get_ObjectPool(string poolName) =>
        pool_list.TryGetValue(poolName, out var pool) ? pool : throw Missing(poolName);

    /// <summary>A shown clone from the named pool, or null when no pool has that name.</summary>
    public static SceneObject? GetInstance(string poolName) =>
        pool_list.TryGetValue(poolName, out var pool) ? pool.GetInstance() : null;

    public static void ReturnInstance(string poolName, SceneObject instance) => Get_ObjectPool(poolName).ReturnInstance(instance);

    /// <summary>Forgets every pool, as a new start of the app does (each test's app is a new start).</summary>
    public static void Reset() => pool_list = new Dictionary<string, ObjectPool>();

    static KeyNotFoundException Missing(string poolName) => new("there is no object pool named \"" + poolName + "\"");
}
