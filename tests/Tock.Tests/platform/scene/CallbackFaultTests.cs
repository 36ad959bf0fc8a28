/*
 * Checks that an exception in a component callback is logged as an error and does not stop the
 * frame or the other components. FaultyComponent throws in the one callback it is told to, with a
 * unique marker as the message. Tests step the scene and raise the application notifications, then
 * compare the log with the counters kept by the components. Given a name that matches no callback,
 * the same class serves as a plain recorder of notifications.
 */
using Tock.Platform.Logging;
using Tock.Platform.Scenes;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Platform.Scenes;

public sealed class CallbackFaultTests : IDisposable
{
    private readonly LogRecorder log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Each string must equal one that FaultyComponent passes to MaybeThrow, or nothing would
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("Awake")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("Quit")]
    [InlineData("Focus")]
    [InlineData("Pause")]
    public void AThrowingCallbackIsLoggedWithItsComponentAndObjectAndTheFrameGoesOn(string callback)
    {
        var scene = TestScene.Create();
        // The name is unique to this run, so searching the log for it finds the lines about this
        // object.
        var objectName = $"Faulty-{callback}-{Guid.NewGuid():N}";
        var before = scene.SpawnWith("Before", new Probe("before"));
        var faultyObject = new GameObject(objectName);
        var faulty = faultyObject.AddComponent(new FaultyComponent(callback));
        // Shares the object with the faulty component and comes after it, so a fault that skipped
        // the rest of the object would show in its updates.
        var sibling = faultyObject.AddComponent(new Probe("sibling"));
        scene.Spawn(faultyObject);
        var after = scene.SpawnWith("After", new Probe("after"));

        scene.StepFrames(3);
        scene.RaiseQuit();
        scene.RaiseFocus(false);
        scene.RaisePause(true);
        // Two more frames follow the notifications, so a fault in one of those would also show if
        // it broke later frames. With the three above that makes five.
        scene.StepFrames(2);

        var lines = log.Mentioning(objectName);
        Assert.NotEmpty(lines);
        Assert.All(lines, line => Assert.Equal(LogLevel.Error, line.Level));
        Assert.Contains(lines, line =>
            line.Message.Contains(nameof(FaultyComponent), StringComparison.Ordinal)
            && line.Message.Contains($"'{objectName}'", StringComparison.Ordinal)
            && line.Message.Contains(faulty.Marker, StringComparison.Ordinal));

        // Everyone else, before and after the faulty one, had every frame.
        Assert.Equal(5, before.Updates);
        Assert.Equal(5, sibling.Updates);
        Assert.Equal(5, after.Updates);
        Assert.Equal(5, scene.Time.FrameCount);
        // Update throws again in each of the five frames, while the other callbacks run once each.
        Assert.Equal(callback == "Update" ? 5 : 1, faulty.Throws);
    }

    [Fact]
    public void AComponentWhoseStartThrowsStillUpdatesInLaterFrames()
    {
        var scene = TestScene.Create();
        var faulty = scene.SpawnWith($"StartFault-{Guid.NewGuid():N}", new FaultyComponent("Start"));

        scene.StepFrames(4);

        Assert.Equal(1, faulty.Throws);
        // Four updates in four frames: the failed Start is not tried again and doesn't cost the
        // component its first frame.
        Assert.Equal(4, faulty.Updates);
    }

    [Fact]
    public void NotificationsReachEveryActiveComponentWithTheirFlag()
    {
        var scene = TestScene.Create();
        var a = scene.SpawnWith("A", new FaultyComponent("none"));
        var b = scene.SpawnWith("B", new FaultyComponent("none"));
        var hidden = scene.SpawnWith("Hidden", new FaultyComponent("none"));
        // An inactive object gets no notifications, not even Quit.
        hidden.GameObject.SetActive(false);

        scene.RaiseFocus(false);
        scene.RaisePause(true);
        scene.RaiseQuit();

        // The entries stand in the order they were raised, and the flag arrives unchanged.
        Assert.Equal(["Focus:False", "Pause:True", "Quit"], a.Notifications);
        Assert.Equal(["Focus:False", "Pause:True", "Quit"], b.Notifications);
        Assert.Empty(hidden.Notifications);
    }

    /// <summary>
    /// Callbacks do their counting or recording before they may throw, so a call that fails still
    /// shows up in the counters.
    /// </summary>
    private sealed class FaultyComponent(string throwIn) : Component
    {
        /// <summary>
        /// Used as the exception message, which lets a test tell that the logged error is the one
        /// thrown here.
        /// </summary>
        public string Marker { get; } = $"marker-{Guid.NewGuid():N}";

        public int Throws { get; private set; }

        public int Updates { get; private set; }

        public List<string> Notifications { get; } = [];

        protected internal override void Awake() => MaybeThrow("Awake");

        protected internal override void Start() => MaybeThrow("Start");

        protected internal override void Update()
        {
            Updates++;
            MaybeThrow("Update");
        }

        protected internal override void OnApplicationQuit()
        {
            Notifications.Add("Quit");
            MaybeThrow("Quit");
        }

        protected internal override void OnApplicationFocus(bool hasFocus)
        {
            Notifications.Add($"Focus:{hasFocus}");
            MaybeThrow("Focus");
        }

        protected internal override void OnApplicationPause(bool isPaused)
        {
            Notifications.Add($"Pause:{isPaused}");
            MaybeThrow("Pause");
        }

        /// <summary>
        /// Throws when the name matches exactly; the count goes up first because nothing after the
        /// throw would run.
        /// </summary>
        private void MaybeThrow(string callback)
        {
            if (callback == throwIn)
            {
                Throws++;
                throw new InvalidOperationException(Marker);
            }
        }
    }
}
