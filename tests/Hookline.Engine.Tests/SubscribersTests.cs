/*
 * Checks that event handlers are called one at a time, so one that throws neither stops those
 * after it nor escapes to the caller.
 */
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests;

public sealed class SubscribersTests : EngineTestBase
{
    [Fact]
    public void A_throwing_subscriber_is_logged_with_its_place_and_the_later_ones_still_run_in_order()
    {
        var calls = new List<string>();
        Action<int>? handlers = null;
        handlers += n => calls.Add("first " + n);
        // Invoking the combined delegate directly would end here, and the third handler would
        // never run.
        handlers += _ => throw new InvalidOperationException("broken subscriber");
        handlers += n => calls.Add("third " + n);

        Subscribers.CallEach(handlers, h => h(7), "the test event");

        Assert.Equal(["first 7", "third 7"], calls);
        var error = Assert.Single(LogEntries, e => e.Level == LogLevel.Error);
        Assert.Contains("InvalidOperationException in the test event: broken subscriber", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void No_subscribers_is_no_call_and_no_log()
    {
        var before = LogEntries.Count;
        // The type is spelled out because null gives the compiler nothing to infer it from.
        Subscribers.CallEach<Action>(null, _ => throw new InvalidOperationException("called"), "nothing");
        Assert.Equal(before, LogEntries.Count);
    }
}
