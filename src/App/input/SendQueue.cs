namespace DrumPractice.App.Input;

/// <summary>The byte-array output queues of the kit links: taking and removing go under the queue's lock.</summary>
internal static class SendQueue
{
    public static byte[]? TakeOldest(Queue<byte[]> queue, object queueLock)
    {
        lock (queueLock) return queue.TryDequeue(out var next) ? next : null;
    }

    /// <summary>Removes every entry that is this very array, keeping the order of the rest.</summary>
    public static void RemoveEvery(Queue<byte[]> queue, object queueLock, byte[] b)
    {
        lock (queueLock)
        {
            var kept = queue.Where(x => !ReferenceEquals(x, b)).ToArray();
            queue.Clear();
            foreach (var x in kept) queue.Enqueue(x);
        }
    }
}
