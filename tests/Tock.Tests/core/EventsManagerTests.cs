/*
 * Pins down how the static event hub behaves: declaration order, handler order, null and duplicate
 * handlers, changes during a firing, exceptions, threads and allocation. Handlers mostly append to
 * the calls list, and the tests compare that list with the expected sequence. Since the hub's
 * events are static, handlers would outlive a test; the base class resets the process state before
 * and after each one.
 */
using Tock.Core;

namespace Tock.Tests.Core;

public sealed class EventsManagerTests : FreshProcess
{
    private readonly List<string> calls = [];

    /// <summary>
    /// Hands out names rather than delegates, so each case is readable in the results. It is
    /// computed when read, after Firings below has been initialised.
    /// </summary>
    public static TheoryData<string> AllFirings => [.. Firings.Keys];

    /// <summary>
    /// Keyed by event name, since the firing method's name does not always follow it:
    /// OnSecondChance is fired by CallOnSecondChange, and OnLogInLeaderBoard by CallLogIn. A new
    /// event needs an entry here to be covered by the test without subscribers.
    /// </summary>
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

    // Five groups, each one's events declared before its firing operations.
    private static readonly string[] DeclarationOrder =
    [
        "OnStartAnimation", "OnPlayClicked", "OnNextPlay", "OnLose", "OnRestart", "OnSecondChance",
        "CallOnStartAnimation", "CallOnPlayClicked", "CallOnNextPlay", "CallOnLose", "CallOnRestart", "CallOnSecondChange",
        "OnResetData", "OnfirstTime", "CallOnResetData", "CallFirstTime",
        "OnAddScore", "OnResetScore", "CallAddScore", "CallResetScore",
        "OnCheckSound", "OnClickSound", "CallCheckSound", "CallClickSound",
        "OnLogInLeaderBoard", "OnReportScore", "CallLogIn", "CallReportScore",
    ];

    [Fact]
    public void EachGroupDeclaresItsEventsThenItsFirings()
    {
        // Methods are numbered in declaration order; an event stands where its add accessor does.
        var hub = typeof(EventsManager);
        // Merges events and firing methods into one list sorted by metadata token. The Call prefix
        // keeps out the add and remove accessors and the methods inherited from object.
        var declared = hub.GetEvents().Select(e => (e.Name, e.AddMethod!.MetadataToken))
            .Concat(hub.GetMethods().Where(m => m.Name.StartsWith("Call", StringComparison.Ordinal)).Select(m => (m.Name, m.MetadataToken)))
            .OrderBy(m => m.MetadataToken)
            .Select(m => m.Name);

        Assert.Equal(DeclarationOrder, declared);
    }

    /// <summary>
    /// An event without handlers is a null delegate, so a firing that invoked it unguarded would
    /// throw here.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllFirings))]
    public void FiringWithNoSubscriberDoesNothing(string name)
    {
        var error = Xunit.Record.Exception(Firings[name]);

        Assert.Null(error);
    }

    [Fact]
    public void HandlersRunInSubscriptionOrderAndADuplicateRunsInBothPlaces()
    {
        // Three distinct handlers, so a hub that ran the newest first could not pass for one in order.
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        Action c = () => calls.Add("c");
        EventsManager.OnLose += a;
        EventsManager.OnLose += b;
        EventsManager.OnLose += c;
        EventsManager.OnLose += a;

        EventsManager.CallOnLose();
        Assert.Equal(["a", "b", "c", "a"], calls);

        calls.Clear();
        // Removing a handler takes away its last occurrence: a, b, c, a becomes a, b, c and not b,
        // c, a.
        EventsManager.OnLose -= a;
        EventsManager.CallOnLose();
        Assert.Equal(["a", "b", "c"], calls);
    }

    [Fact]
    public void UnsubscribingAnUnknownOrNullHandlerAndSubscribingNullChangeNothing()
    {
        EventsManager.OnAddScore += RecordCall;
        // This lambda is a new delegate equal to none in the list, so removing it must leave
        // RecordCall in place.
        EventsManager.OnAddScore -= () => calls.Add("stranger");
        EventsManager.OnAddScore -= null;
        EventsManager.OnAddScore += null;

        EventsManager.CallAddScore();

        Assert.Equal(["record"], calls);
    }

    /// <summary>
    /// A firing works on the handler list as it stood at the start, because adding to a delegate
    /// makes a new one. The first handler adds late on each firing, yet the second firing runs late
    /// once: the copy added during it waits for the third.
    /// </summary>
    [Fact]
    public void AHandlerSubscribedDuringAFiringRunsFromTheNextFiring()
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

    /// <summary>
    /// Zero, a negative and the largest int show that the hub neither filters nor alters the value.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void PayloadEventsDeliverExactlyTheValueFired(int value)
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

    /// <summary>
    /// The exception is neither caught nor wrapped, so handlers later in the list do not run for
    /// that firing.
    /// </summary>
    [Fact]
    public void AThrowingHandlerEndsTheFiringAndReachesTheCaller()
    {
        EventsManager.OnClickSound += () => calls.Add("before");
        EventsManager.OnClickSound += () => throw new InvalidOperationException("boom");
        EventsManager.OnClickSound += () => calls.Add("after");

        var error = Assert.Throws<InvalidOperationException>(EventsManager.CallClickSound);

        Assert.Equal("boom", error.Message);
        Assert.Equal(["before"], calls);
    }

    /// <summary>
    /// Eight threads add 500 handlers each to one event, and a single firing must then count 4000.
    /// An update that was not atomic could overwrite another thread's addition and leave the count
    /// short.
    /// </summary>
    [Fact]
    public void ConcurrentSubscriptionsFromManyThreadsAllLand()
    {
        const int threads = 8;
        const int perThread = 500;
        var count = 0;
        // Holds the threads until all are started, so that their subscriptions overlap.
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
    public void FiringAllocatesNothing()
    {
        var hits = 0;
        EventsManager.OnLose += () => hits++;
        EventsManager.OnNextPlay += v => hits += v;
        // Fires both once before measuring, so one-time costs of a first call are not counted.
        EventsManager.CallOnLose();
        EventsManager.CallOnNextPlay(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            EventsManager.CallOnLose();
            EventsManager.CallOnNextPlay(1);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each pair of firings adds 2: one warm-up pair and 1000 measured ones make 2002, which
        // proves the handlers did run.
        Assert.Equal(2002, hits);
    }

    private void RecordCall() => calls.Add("record");
}
