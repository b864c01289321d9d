using DrumPractice.Engine.Rendering;

namespace DrumPractice.App.Library;

/// <summary>
/// The cover pictures of this run by song id, shared by every song cell. It holds at most
/// <see cref="Capacity"/> pictures: adding past that drops the least recently shown one and
/// frees its texture (its file stays in "Icon", so it is read again when a cell needs it).
/// A pinned picture (on screen, or awaited by a cover routine) is never dropped, and an
/// entry once made is never replaced.
/// </summary>
public sealed class CoverCache
{
    public const int DefaultCapacity = 512;

    sealed class Entry(string id)
    {
        public readonly string Id = id;
        public Texture? Picture;
        public int Pins;
        public LinkedListNode<Entry>? Node;
    }

    // Pins may come before the picture (a routine pins what it will set), so an entry can be empty.
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    // Pictures only, least recently shown first.
    readonly LinkedList<Entry> order = new();

    public CoverCache(int capacity = DefaultCapacity) =>
        Capacity = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    public int Capacity { get; }

    /// <summary>Pictures held.</summary>
    public int Count => order.Count;

    public bool ContainsKey(string id) => entries.TryGetValue(id, out var e) && e.Picture != null;

    /// <summary>The picture of a song, counted as shown now.</summary>
    public bool TryGetValue(string id, out Texture picture)
    {
        if (entries.TryGetValue(id, out var e) && e.Picture != null)
        {
            order.Remove(e.Node!);
            order.AddLast(e.Node!);
            picture = e.Picture;
            return true;
        }
        picture = null!;
        return false;
    }

    /// <summary>Enters a picture unless the song has one already; false then (the first stays).</summary>
    public bool TryAdd(string id, Texture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (!entries.TryGetValue(id, out var e)) entries[id] = e = new Entry(id);
        if (e.Picture != null) return false;
        e.Picture = picture;
        e.Node = order.AddLast(e);
        Trim();
        return true;
    }

    /// <summary>Keeps the song's picture (present or to come) from being dropped until <see cref="Unpin"/>.</summary>
    public void Pin(string id)
    {
        if (!entries.TryGetValue(id, out var e)) entries[id] = e = new Entry(id);
        e.Pins++;
    }

    public void Unpin(string id)
    {
        if (!entries.TryGetValue(id, out var e) || e.Pins == 0) return;
        e.Pins--;
        if (e.Pins == 0 && e.Picture == null) entries.Remove(id);
        else if (e.Pins == 0) Trim();
    }

    public bool IsPinned(string id) => entries.TryGetValue(id, out var e) && e.Pins > 0;

    /// <summary>Drops every picture (a new run); pins stay.</summary>
    public void Clear()
    {
        foreach (var e in order) Release(e);
        order.Clear();
        foreach (var id in entries.Where(p => p.Value.Pins == 0).Select(p => p.Key).ToList()) entries.Remove(id);
    }

    void Trim()
    {
        for (var node = order.First; node != null && order.Count > Capacity;)
        {
            var next = node.Next;
            var e = node.Value;
            if (e.Pins == 0)
            {
                order.Remove(node);
                Release(e);
                entries.Remove(e.Id);
            }
            node = next;
        }
    }

    static void Release(Entry e)
    {
        e.Picture?.UnloadGpuCopy();
        e.Picture = null;
        e.Node = null;
    }
}
