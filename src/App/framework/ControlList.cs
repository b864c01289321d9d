using DrumPractice.Engine;

namespace DrumPractice.App.Framework;

/// <summary>A control a page's component looks up by path, and the component it must carry there (null: any node).</summary>
public readonly record struct ControlPath(string Path, Type? Component = null);

/// <summary>
/// The paths one page's component looks up in its template. The component finds its controls
/// through this list, so a node renamed or lost in the template is named in the log instead of
/// being skipped in silence, and the contract test checks every listed path against the
/// template itself.
/// </summary>
public sealed class ControlList
{
    public ControlList(string page, params ControlPath[] paths)
    {
        Page = page;
        Paths = paths;
    }

    /// <summary>The page's name, as its template is registered under "UIPrefab/".</summary>
    public string Page { get; }

    public IReadOnlyList<ControlPath> Paths { get; }

    /// <summary>Whether the list holds the path.</summary>
    public bool Lists(string path)
    {
        foreach (var entry in Paths)
            if (entry.Path == path) return true;
        return false;
    }

    /// <summary>The node at a listed path under the page's root; a miss is logged with the page and the path.</summary>
    public SceneObject? Find(SceneObject root, string path)
    {
        var found = root.Find(path);
        if (found == null) Log.Warning($"{Page}: no control at \"{path}\"");
        return found;
    }

    /// <summary>The component at a listed path; a missing node or component is logged with the page and the path.</summary>
    public T? Find<T>(SceneObject root, string path) where T : class
    {
        var found = Find(root, path);
        if (found == null) return null;
        var component = found.GetComponent<T>();
        if (component == null) Log.Warning($"{Page}: no {typeof(T).Name} at \"{path}\"");
        return component;
    }
}
