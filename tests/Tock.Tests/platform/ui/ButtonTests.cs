/*
 * Checks how a button runs its listeners: their order, what happens when one throws, and the rest
 * period after a press. The tests queue presses at a world position with Input.Press and then step
 * the scene, which delivers them. No camera is spawned, since world positions need no screen
 * conversion.
 */
using System.Numerics;
using Tock.Platform.Logging;
using Tock.Platform.Scenes;
using Tock.Platform.UI;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Platform.UI;

public sealed class ButtonTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class per test and disposes it afterwards, so
    /// the recorder lasts for a single test.
    /// </summary>
    private readonly LogRecorder log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOtherListenersAndTheFrameGoOn()
    {
        var scene = TestScene.Create();
        // The unique name picks this button's lines out of the log, and the unique marker ties
        // them to the exception thrown below.
        var name = $"Faulty-Button-{Guid.NewGuid():N}";
        var marker = $"listener-fault-{Guid.NewGuid():N}";
        var obj = new GameObject(name);
        obj.AddComponent(new Image { Size = new Vector2(100f, 100f) });
        var button = obj.AddComponent(new Button());
        var calls = new List<string>();
        button.AddListener(() => calls.Add("first"));
        button.AddListener(() => throw new InvalidOperationException(marker));
        button.AddListener(() => calls.Add("third"));
        scene.Spawn(obj);
        var probe = scene.SpawnWith("Updater", new Probe("updater"));

        scene.Input.Press(Vector2.Zero);
        scene.Step(TestScene.Frame);
        scene.Input.Press(Vector2.Zero);
        scene.Step(TestScene.Frame);
        scene.Step(TestScene.Frame);

        Assert.Equal(["first", "third", "first", "third"], calls);
        // Three steps give three updates, so neither faulty press cut its frame short. The two log
        // lines are one per press, which also shows that the throwing listener stays registered.
        Assert.Equal(3, probe.Updates);
        var lines = log.Mentioning(name);
        Assert.Equal(2, lines.Count);
        Assert.All(lines, line =>
        {
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(marker, line.Message, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void ListenersRunInTheOrderTheyWereAdded()
    {
        var scene = TestScene.Create();
        var obj = new GameObject("Ordered");
        obj.AddComponent(new Image());
        var button = obj.AddComponent(new Button());
        var calls = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // Each lambda needs its own copy: capturing i itself would make all four add 4, its
            // value after the loop.
            var n = i;
            button.AddListener(() => calls.Add(n));
        }

        scene.Spawn(obj);

        scene.Input.Press(Vector2.Zero);
        scene.Step(TestScene.Frame);

        Assert.Equal([0, 1, 2, 3], calls);
    }

    // Frames of 1/64 s; the button rests for one second after each press it takes.
    [Theory]
    [InlineData(new[] { 1, 1, 2, 64 }, new[] { 1 })]
    [InlineData(new[] { 1, 65, 66, 129 }, new[] { 1, 65, 129 })]
    public void ARestingButtonTakesOnePressAndIgnoresTheRestUntilItsRestIsOver(int[] pressFrames, int[] takenFrames)
    {
        var scene = TestScene.Create();
        var obj = new GameObject("Start");
        obj.AddComponent(new Image { RaycastTarget = true });
        var button = obj.AddComponent(new Button { RestAfterPress = 1f });
        var taken = new List<int>();
        var frame = 0;
        // Here the shared variable is captured on purpose, so the listener records the frame
        // number current when it runs.
        button.AddListener(() => taken.Add(frame));
        scene.Spawn(obj);

        // The last entry ends the loop, so pressFrames must be in ascending order. A repeated
        // number queues two presses in one frame, of which one is taken. With 64 frames to the
        // second, a press taken in frame 1 blocks frame 64 but not 65, and one taken in 65 blocks
        // 66 but not 129.
        for (frame = 1; frame <= pressFrames[^1]; frame++)
        {
            foreach (var press in pressFrames)
            {
                if (press == frame)
                {
                    scene.Input.Press(Vector2.Zero);
                }
            }

            scene.Step(TestScene.Frame);
        }

        Assert.Equal(takenFrames, taken);
    }
}
