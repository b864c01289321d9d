namespace DrumPractice.Engine;

/// <summary>
/// Things loaded by resource path: templates registered in code, and any other kind
/// (pictures, sounds, fonts) through a loader registered for that type. Each answer is kept
/// per path, a miss too, so a missing file is looked for once.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<string, object?>> loaders = new();
    private readonly Dictionary<(Type, string), object?> cache = new();

    public void Register(string path, Func<Node> builder) => Register(new Template(path, builder));

    /// <summary>Registers (or replaces) a template under its path.</summary>
    public void Register(Template template)
    {
        templates[template.Path] = template;
        cache.Remove((typeof(Template), template.Path));
    }

    /// <summary>The paths of every registered template, in no set order.</summary>
    public IEnumerable<string> TemplatePaths => templates.Keys;

    /// <summary>The template at that path, or null when none is registered.</summary>
    public Template? Load(string path) => Load<Template>(path);

    /// <summary>Teaches the store to load <typeparamref name="T"/> by path; the loader answers null for a miss.</summary>
    public void AddLoader<T>(Func<string, T?> loader) where T : class => loaders[typeof(T)] = loader;

    public T? Load<T>(string path) where T : class
    {
        var key = (typeof(T), path);
        if (cache.TryGetValue(key, out var known)) return (T?)known;
        object? found;
        if (typeof(T) == typeof(Template))
            found = templates.GetValueOrDefault(path);
        else if (loaders.TryGetValue(typeof(T), out var loader))
        {
            try { found = loader(path); }
            catch (Exception e)
            {
                Log.Warning($"Resource '{path}' could not be loaded: {e.Message}");
                found = null;
            }
        }
        else
            found = null;
        if (found == null) Log.Debug($"Resource '{path}' ({typeof(T).Name}) not found.");
        cache[key] = found;
        return (T?)found;
    }
}
