/*
 * Checks the two ways to observe the static Log: a capture, which belongs to the flow that opened
 * it and records until it is disposed, and a sink, which is registered for the whole process and
 * has to be removed again.
 */
namespace DrumPractice.Engine.Tests;

public class LogTests
{
    private sealed class ListSink : ILogSink
    {
        public readonly List<LogEntry> Entries = new();
        /// <summary>
        /// Writes may come from tests running in parallel, so the list is locked here and again
        /// where the test reads it.
        /// </summary>
        public void Write(in LogEntry entry) { lock (Entries) Entries.Add(entry); }
    }

    [Fact]
    public void A_capture_sees_every_level_of_its_own_flow_and_threads_started_from_it()
    {
        using var capture = Log.Capture();
        Log.Debug("d");
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        var worker = new Thread(() => Log.Info("from worker"));
        worker.Start();
        // Joining first guarantees that the worker's entry is recorded, and last in the list.
        worker.Join();
        Assert.Equal(new[] { "d", "i", "w", "e", "from worker" }, capture.Messages());
        Assert.Equal(new[] { "w" }, capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task Parallel_captures_do_not_see_each_other()
    {
        string[] Run(string name)
        {
            using var capture = Log.Capture();
            for (int i = 0; i < 50; i++) Log.Info(name);
            // Fifty equal entries collapse to one; a message leaking in from the other task would
            // leave a second name.
            return capture.Messages().Distinct().ToArray();
        }
        var a = Task.Run(() => Run("a"));
        var b = Task.Run(() => Run("b"));
        Assert.Equal(new[] { "a" }, await a);
        Assert.Equal(new[] { "b" }, await b);
    }

    [Fact]
    public void Nested_captures_both_record_and_a_closed_one_stops()
    {
        using var outer = Log.Capture();
        using (var inner = Log.Capture())
        {
            Log.Info("both");
            Assert.Single(inner.Entries);
        }
        Log.Info("outer only");
        Assert.Equal(new[] { "both", "outer only" }, outer.Messages());
    }

    [Fact]
    public void Sinks_get_entries_at_or_above_the_minimum_level()
    {
        var sink = new ListSink();
        // The unique tag picks this test's entries out of whatever else reaches the shared log.
        var tag = Guid.NewGuid().ToString();
        Log.AddSink(sink);
        try
        {
            Log.Debug(tag);
            Log.Warning(tag);
        }
        finally { Log.RemoveSink(sink); }
        // Logged after removal: were the sink still attached, Error would appear beside Warning.
        Log.Error(tag);
        lock (sink.Entries)
            Assert.Equal(new[] { LogLevel.Warning }, sink.Entries.Where(e => e.Message == tag).Select(e => e.Level));
    }
}
