#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.AnasysSheet;
#endif

/// <summary>
/// The analyser's tick-keyed tables are walked in the order their ticks were first met
/// (the file's order), which a plain dictionary does not promise once entries are removed;
/// they are ordered dictionaries, and this adds the one operation they are filled with.
/// </summary>
internal static class OrderedMap
{
    /// <summary>Appends the item to the list under the key, opening the key at the end when it is new.</summary>
    public static void Append<TKey, TItem>(this OrderedDictionary<TKey, List<TItem>> map, TKey key, TItem item)
        where TKey : notnull
    {
        if (!map.TryGetValue(key, out var items))
        {
            items = new List<TItem>();
            map.Add(key, items);
        }
        items.Add(item);
    }

    /// <summary>Makes the target hold the source's entries in the source's order, keeping the target object.</summary>
    public static void ReplaceWith<TKey, TValue>(this OrderedDictionary<TKey, TValue> target, OrderedDictionary<TKey, TValue> source)
        where TKey : notnull
    {
        target.Clear();
        foreach (var (key, value) in source)
        {
            target.Add(key, value);
        }
    }
}
