/*
 * Pins down how the static events in Delegates behave when raised, added to and removed from,
 * including from several threads. Handlers append to a per-test list, so the order and number of
 * calls can be compared exactly. The events outlive a test, so those that assert between adding
 * and removing do the removal in a finally block.
 */
using DrumPractice.App.Framework;

namespace DrumPractice.App.Tests.Framework;

[Collection(GlobalStateCollection.Name)]
public class DelegatesTests
{
    readonly List<string> calls = new();

    void First(int id) => calls.Add("first " + id);
    void Second(int id) => calls.Add("second " + id);

    [Fact]
    public void Raising_without_handlers_does_nothing()
    {
        // There is no assert: the test passes when raising events with empty handler lists throws
        // nothing.
        Delegates.OnMissEvent(36);
        Delegates.OnPlayEvent("x");
        Delegates.OnDownLoadPercentEvent(1, false, "t");
    }

    [Fact]
    public void Handlers_run_in_order_added_and_a_double_add_runs_twice_until_one_removal()
    {
        Delegates.MissEvent += First;
        Delegates.MissEvent += Second;
        Delegates.MissEvent += First;
        try
        {
            Delegates.OnMissEvent(38);
            Assert.Equal(["first 38", "second 38", "first 38"], calls);

            calls.Clear();
            Delegates.MissEvent -= First;
            Delegates.OnMissEvent(42);
            // The one added last is the one taken out.
            Assert.Equal(["first 42", "second 42"], calls);
        }
        finally
        {
            // First may still be registered twice if an assert failed early, so it is removed
            // twice; removing an absent handler does no harm.
            Delegates.MissEvent -= First;
            Delegates.MissEvent -= Second;
            Delegates.MissEvent -= First;
        }
    }

    [Fact]
    public void A_handler_removed_while_raising_still_runs_in_that_raise_but_not_the_next()
    {
        MissDelegate? late = null;
        MissDelegate early = id =>
        {
            calls.Add("early " + id);
            // The lambda reads late when it runs, by which time it is assigned. The raise works on
            // the handler list as it stood at the start, so "late 1" still comes, while id 2
            // reaches early alone.
            Delegates.MissEvent -= late;
        };
        late = id => calls.Add("late " + id);
        Delegates.MissEvent += early;
        Delegates.MissEvent += late;
        try
        {
            Delegates.OnMissEvent(1);
            Delegates.OnMissEvent(2);
            Assert.Equal(["early 1", "late 1", "early 2"], calls);
        }
        finally
        {
            Delegates.MissEvent -= early;
            Delegates.MissEvent -= late;
        }
    }

    [Fact]
    public void Removing_a_handler_never_added_changes_nothing()
    {
        Delegates.MissEvent += First;
        try
        {
            Delegates.MissEvent -= Second;
            Delegates.OnMissEvent(7);
            Assert.Equal(["first 7"], calls);
        }
        finally
        {
            Delegates.MissEvent -= First;
        }
    }

    [Fact]
    public void Adding_and_removing_from_many_threads_loses_no_handler()
    {
        var count = 0;
        // The handlers share one method and one captured counter, so they compare equal, and each
        // removal takes out one entry. A lost add would leave the count below 64.
        var handlers = Enumerable.Range(0, 64).Select(_ => (MissDelegate)(_ => Interlocked.Increment(ref count))).ToArray();
        Parallel.ForEach(handlers, h => Delegates.MissEvent += h);
        Delegates.OnMissEvent(0);
        Assert.Equal(64, count);
        Parallel.ForEach(handlers, h => Delegates.MissEvent -= h);
        Delegates.OnMissEvent(0);
        // The count staying at 64 shows that the second raise found no handler left.
        Assert.Equal(64, count);
    }
}
