using System.Collections.Concurrent;

namespace DrumPractice.Engine;

/// <summary>
/// Hand-over from other threads (HTTP, MIDI input, the download worker) to the main thread:
/// posted actions run at the start of the next frame, in posting order.
/// </summary>
public sealed class MainThread
{
    private readonly ConcurrentQueue<Action> queue = new();
    private int threadId = Environment.CurrentManagedThreadId;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == threadId;

    /// <summary>Runs what was posted before the drain began; actions posted meanwhile wait a frame.</summary>
    internal void Drain(Scene scene)
    {
        threadId = Environment.CurrentManagedThreadId;
        for (int count = queue.Count; count > 0 && queue.TryDequeue(out var action); count--)
        {
            try { action(); }
            catch (Exception e) { scene.ReportError(e, "Posted action"); }
        }
    }
}
