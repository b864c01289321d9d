using System.Reflection;

namespace DrumPractice.Engine;

/// <summary>
/// Copies an object tree for object pools. Components are copied field by field; fields
/// that point at an object, transform or component inside the copied tree are pointed at
/// the copy's counterpart. Other references (lists, handlers) are shared until the
/// component's <see cref="Component.OnCloned"/> gives the copy its own.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> referenceFields = new();

    public static SceneObject Clone(SceneObject original)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"'{original.Name}' is destroyed.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(SceneObject target, Component original, Component copy)>();
        var root = CopyTree(original, null, map, copies);
        foreach (var (_, _, copy) in copies)
            foreach (var field in ReferenceFields(copy.GetType()))
                if (field.GetValue(copy) is { } value && map.TryGetValue(value, out var counterpart))
                    field.SetValue(copy, counterpart);
        foreach (var (target, _, copy) in copies) target.AddComponent(copy);
        foreach (var (_, source, copy) in copies) copy.InvokeOnCloned(source);
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map,
        List<(SceneObject, Component, Component)> copies)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLayoutFrom(source.Transform);
        parent?.AddChildDetached(copy.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            map[c] = cc;
            copies.Add((copy, c, cc));
        }
        foreach (var child in source.Transform.Children)
            CopyTree(child.SceneObject, copy.Transform, map, copies);
        return copy;
    }

    private static FieldInfo[] ReferenceFields(Type type)
    {
        lock (referenceFields)
        {
            if (referenceFields.TryGetValue(type, out var known)) return known;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (MayPointIntoTree(f.FieldType)) fields.Add(f);
            return referenceFields[type] = fields.ToArray();
        }
    }

    private static bool MayPointIntoTree(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
        || t.IsInterface || t == typeof(object);
}
