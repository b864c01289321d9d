using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

/// <summary>One tie start or stop met while reading, kept to pair ties once the whole part is read.</summary>
public class Tie_Container
{
    public Note? pre_note { get; set; }
    /// <summary>The container has become the partner of an earlier tie start.</summary>
    public bool be_used { get; set; }
    public Measure? measure { get; set; }
    /// <summary>The tie counter when the container was made; the notes of one chord share it.</summary>
    public int id { get; set; }
}

/// <summary>
/// Pairs each tie start with the first container after it, in list order, that has a greater id,
/// is not taken yet and belongs to a note of the same voice.
/// </summary>
internal static class TiePairing
{
    public static void Pair(List<Tie_Container> containers)
    {
        // Ids never fall along the list, so "a greater id" is "from the first container of a
        // greater id on". Per voice, a skip list over taken containers finds the first free one
        // without scanning the taken ones again.
        var byVoice = new Dictionary<int, VoiceQueue>();
        for (int i = 0; i < containers.Count; i++)
        {
            int voice = containers[i].pre_note!.voice;
            if (!byVoice.TryGetValue(voice, out var queue))
                byVoice[voice] = queue = new VoiceQueue();
            queue.Positions.Add(i);
        }
        foreach (var queue in byVoice.Values)
            queue.Prepare();

        foreach (var container in containers)
        {
            var start = container.pre_note!;
            if (start.notation?.tied is not { type: SlurType.start } tie)
                continue;
            var queue = byVoice[start.voice];
            int from = queue.FirstWithIdAbove(containers, container.id);
            int slot = queue.FirstFree(from);
            if (slot < 0)
                continue;
            var partner = containers[queue.Positions[slot]];
            tie.relation_note = partner.pre_note;
            tie.relation_measure = partner.measure;
            partner.be_used = true;
            queue.Take(slot);
        }
    }

    private sealed class VoiceQueue
    {
        public readonly List<int> Positions = new();
        private int[] next = [];

        public void Prepare()
        {
            // next[k] is k itself while slot k is free, else a later slot to look at; the last is a sentinel.
            next = new int[Positions.Count + 1];
            for (int k = 0; k < next.Length; k++)
                next[k] = k;
        }

        public int FirstWithIdAbove(List<Tie_Container> containers, int id)
        {
            int lo = 0, hi = Positions.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (containers[Positions[mid]].id > id)
                    hi = mid;
                else
                    lo = mid + 1;
            }
            return lo;
        }

        public int FirstFree(int slot)
        {
            int root = slot;
            while (next[root] != root)
                root = next[root];
            // Shorten the path behind us.
            while (next[slot] != root)
            {
                int after = next[slot];
                next[slot] = root;
                slot = after;
            }
            return root < Positions.Count ? root : -1;
        }

        public void Take(int slot) => next[slot] = slot + 1;
    }
}
