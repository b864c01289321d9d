#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

internal static class SortedSearch
{
    /// <summary>
    /// In a list sorted by <paramref name="key"/>, the index of the last item whose key is at or
    /// before <paramref name="value"/> (of several with one key, the later), or -1 when none is.
    /// </summary>
    public static int LastAtOrBefore<T>(IReadOnlyList<T> items, Func<T, int> key, int value)
    {
        int low = 0;
        int high = items.Count - 1;
        int found = -1;
        while (low <= high)
        {
            int middle = low + (high - low) / 2;
            if (key(items[middle]) <= value)
            {
                found = middle;
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }
        return found;
    }
}
