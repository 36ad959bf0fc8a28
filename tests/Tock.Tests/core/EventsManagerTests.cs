using Tock.Core;

namespace Tock.Tests.Core;

public sealed class EventsManagerTests : FreshProcess
{
    private readonly List<string> calls = [];

    public static TheoryData<string> AllFirings => [.. Firings.Keys];

    private static readonly Dictionary<string, Action> Firings = new()
    {
        ["OnStartAnimation"] = EventsManager.CallOnStartAnimation,
        ["OnPlayClicked"] = EventsManager.CallOnPlayClicked,
        ["OnNextPlay"] = () => EventsManager.CallOnNextPlay(3),
        ["OnLose"] = EventsManager.CallOnLose,
        ["OnRestart"] = EventsManager.CallOnRestart,
        ["OnSecondChance"] = EventsManager.CallOnSecondChange,
        ["OnResetData"] = () => EventsManager.CallOnResetData(0),
        ["OnfirstTime"] = EventsManager.CallFirstTime,
        ["OnAddScore"] = EventsManager.CallAddScore,
        ["OnResetScore"] = EventsManager.CallResetScore,
        ["OnCheckSound"] = EventsManager.CallCheckSound,
        ["OnClickSound"] = EventsManager.CallClickSound,
        ["OnLogInLeaderBoard"] = EventsManager.CallLogIn,
        ["OnReportScore"] = EventsManager.CallReportScore,
    };

    [Theory]
    [MemberData(nameof(AllFirings))]
    public void Firing_with_no_subscriber_does_nothing(string name)
    {
        var error = Xunit.Record.Exception(Firings[name]);

        Assert.Null(error);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_and_a_duplicate_runs_in_both_places()
    {
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        EventsManager.OnLose += a;
        EventsManager.OnLose += b;
        EventsManager.OnLose += a;

        EventsManager.CallOnLose();
        Assert.Equal(["a", "b", "a"], calls);

        calls.Clear();
        EventsManager.OnLose -= a;
        EventsManager.CallOnLose();
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void Unsubscribing_an_unknown_or_null_handler_and_subscribing_null_change_nothing()
    {
        EventsManager.OnAddScore += RecordCall;
        EventsManager.OnAddScore -= () => calls.Add("stranger");
        EventsManager.OnAddScore -= null;
        EventsManager.OnAddScore += null;

        EventsManager.CallAddScore();

        Assert.Equal(["record"], calls);
    }

    [Fact]
    public void A_handler_subscribed_during_a_firing_runs_from_the_next_firing()
    {
        Action late = () => calls.Add("late");
        EventsManager.OnRestart += () =>
        {
            calls.Add("first");
            EventsManager.OnRestart += late;
        };

        EventsManager.CallOnRestart();
        Assert.Equal(["first"], calls);

        calls.Clear();
        EventsManager.CallOnRestart();
        Assert.Equal(["first", "late"], calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void Payload_events_deliver_exactly_the_value_fired(int value)
    {
        var nextPlay = new List<int>();
        var resetData = new List<int>();
        EventsManager.OnNextPlay += nextPlay.Add;
        EventsManager.OnResetData += resetData.Add;

        EventsManager.CallOnNextPlay(value);
        EventsManager.CallOnResetData(value);

        Assert.Equal([value], nextPlay);
        Assert.Equal([value], resetData);
    }

    [Fact]
    public void A_throwing_handler_ends_the_firing_and_reaches_the_caller()
    {
        EventsManager.OnClickSound += () => calls.Add("before");
        EventsManager.OnClickSound += () => throw new InvalidOperationException("boom");
        EventsManager.OnClickSound += () => calls.Add("after");

        var error = Assert.Throws<InvalidOperationException>(EventsManager.CallClickSound);

        Assert.Equal("boom", error.Message);
        Assert.Equal(["before"], calls);
    }

    [Fact]
    public void Concurrent_subscriptions_from_many_threads_all_land()
    {
        const int threads = 8;
        const int perThread = 500;
        var count = 0;
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            go.Wait();
            for (var i = 0; i < perThread; i++)
            {
                EventsManager.OnReportScore += () => Interlocked.Increment(ref count);
            }
        })).ToList();
        workers.ForEach(w => w.Start());

        go.Set();
        workers.ForEach(w => w.Join());
        EventsManager.CallReportScore();

        Assert.Equal(threads * perThread, count);
    }

    [Fact]
    public void Firing_allocates_nothing()
    {
        var hits = 0;
        EventsManager.OnLose += () => hits++;
        EventsManager.OnNextPlay += v => hits += v;
        EventsManager.CallOnLose();
        EventsManager.CallOnNextPlay(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            EventsManager.CallOnLose();
            EventsManager.CallOnNextPlay(1);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2002, hits);
    }

    private void RecordCall() => calls.Add("record");
}
