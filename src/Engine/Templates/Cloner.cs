/*
 * Duplicates a scene object tree in passes that share one map from each original to its copy.
 * CopyTree first builds the objects and shallow component copies, so a field can later be
 * repointed at any part of the tree, wherever it sits. Clone then adjusts fields by reflection,
 * attaches the components and lastly runs their OnCloned hooks. The field lists found for a
 * component type are cached statically under a lock.
 */
using System.Reflection;
using DrumPractice.Engine.UI;

namespace DrumPractice.Engine;

/// <summary>
/// Copies an object tree for object pools. Components are copied field by field; fields
/// that point at an object, transform or component inside the copied tree are pointed at
/// the copy's counterpart. Listener lists (<see cref="UiEvent"/>) start empty on the copy,
/// so its handlers are its own. Other references (lists, buffers) are shared until the
/// component's <see cref="Component.OnCloned"/> gives the copy its own.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, (FieldInfo[] references, FieldInfo[] listeners)> fieldsByType = new();

    public static SceneObject Clone(SceneObject original)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"'{original.Name}' is destroyed.");
        // Compares by reference, so two distinct objects that count as equal still get separate
        // entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(SceneObject target, Component original, Component copy)>();
        var root = CopyTree(original, null, map, copies);
        foreach (var (_, _, copy) in copies)
        {
            var (references, listeners) = Fields(copy.GetType());
            // A value missing from the map lies outside the copied tree, and the copy goes on
            // sharing it.
            foreach (var field in references)
                if (field.GetValue(copy) is { } value && map.TryGetValue(value, out var counterpart))
                    field.SetValue(copy, counterpart);
            // The shallow copy still holds the original's list, so a new one of the same runtime
            // type replaces it; null stays null.
            foreach (var field in listeners)
                if (field.GetValue(copy) is { } value)
                    field.SetValue(copy, Activator.CreateInstance(value.GetType()));
        }
        // Attaching waits until all fields are repointed, and the hooks wait until all components
        // are attached, so a hook can reach its counterparts in the new tree.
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

    private static (FieldInfo[] references, FieldInfo[] listeners) Fields(Type type)
    {
        lock (fieldsByType)
        {
            if (fieldsByType.TryGetValue(type, out var known)) return known;
            var references = new List<FieldInfo>();
            var listeners = new List<FieldInfo>();
            // Reflection does not return a base class's private fields from a derived type, so
            // each level is read by itself, stopping before Component's own fields.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (MayPointIntoTree(f.FieldType)) references.Add(f);
                    else if (IsListenerList(f.FieldType)) listeners.Add(f);
                }
            return fieldsByType[type] = (references.ToArray(), listeners.ToArray());
        }
    }

    private static bool IsListenerList(Type t)
    {
        for (; t != null && t != typeof(object); t = t.BaseType!)
            if (t == typeof(UiEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UiEvent<>))) return true;
        return false;
    }

    /// <summary>
    /// An interface or object field may hold a component, which its declared type cannot tell; the
    /// map lookup in Clone decides by the actual value.
    /// </summary>
    private static bool MayPointIntoTree(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
        || t.IsInterface || t == typeof(object);
}
