using System.Numerics;
using Tock.Platform.Ads;
using Tock.Platform.Audio;
using Tock.Platform.GameServices;
using Tock.Platform.Input;
using Tock.Platform.Logging;
using Tock.Platform.Routines;
using Tock.Platform.Storage;
using Tock.Platform.Threading;
using Tock.Platform.Tweens;
using Tock.Platform.UI;

namespace Tock.Platform.Scenes;

/// <summary>
/// The live world: objects, their components, and the facilities they use. The host steps it once
/// per displayed frame (tests step it as fast as they like), and one <see cref="Step"/> is, in order:
/// <list type="number">
/// <item>Work posted from other threads (advert notifications) runs.</item>
/// <item>Input: presses of this frame go to the topmost button under them (see <see cref="Button"/>),
/// then controls pressed by name; the buttons' hover and pressed states follow the pointer.</item>
/// <item>Start: components that entered the scene since the last frame run <see cref="Component.Start"/>.
/// Every <see cref="Component.Awake"/> of a spawned tree has run before any of these.</item>
/// <item>Update: every started, active component, in the order the components were added.</item>
/// <item>Routines whose wait has passed resume.</item>
/// <item>Tweens advance, in the order they were started.</item>
/// <item>Removals: objects destroyed this frame, and delayed removals that are due, leave the scene;
/// their tweens and routines end with them.</item>
/// </list>
/// A callback that throws is logged with its component and object and the frame goes on.
/// Input comes before Update so that a press lands on an image that the previous frame's tweens
/// filled before that image's own per-frame test sees it full.
/// </summary>
public sealed partial class Scene
{
    private readonly List<Transform> roots = [];
    private readonly List<Component> components = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<Transform> leavingParents = [];
    private readonly List<(GameObject Target, double Due)> delayedDestroys = [];
    private readonly List<GameObject> spawnScratch = [];
    private bool anyRemoved;

    // Component passes under way; the component lists are compacted only outside them, so a
    // Load from inside a callback does not pull the list from under the pass.
    private int passDepth;
    private Camera? mainCamera;
    private Button? pressedButton;
    private bool pressHeld;
    private Button? shownButton;

    public Scene(IKeyValueStore store, RandomSource random)
    {
        Store = store;
        Random = random;
        Tweens = new TweenRunner(random);
        Routines = new RoutineRunner(Time);
        Input = new PointerInput(ToWorld);
    }

    public string Name { get; private set; } = "";

    /// <summary>The scene loaded last, for the few static queries that have no component to start from.</summary>
    public static Scene? Active { get; private set; }

    public GameTime Time { get; } = new();

    public RandomSource Random { get; }

    public IKeyValueStore Store { get; }

    public TweenRunner Tweens { get; }

    public RoutineRunner Routines { get; }

    public PointerInput Input { get; }

    public AudioQueue Audio { get; } = new();

    public FrameDispatcher Dispatcher { get; } = new();

    /// <summary>The advertising service, when the host provides one.</summary>
    public IAdService? Ads { get; set; }

    /// <summary>The game-services service, when the host provides one.</summary>
    public IGameServices? GameServices { get; set; }

    /// <summary>The first camera to enter the scene; once it is removed, the next camera to enter.</summary>
    public Camera? MainCamera
    {
        get => mainCamera is { IsAlive: true } ? mainCamera : null;
        internal set => mainCamera = value;
    }

    /// <summary>Raised after <see cref="Load"/> replaces one screen by another, with the previous and new names.</summary>
    public event Action<string, string>? ActiveSceneChanged;

    public int RootCount => roots.Count;

    public Transform GetRoot(int index) => roots[index];

    /// <summary>Components live in the scene; for leak checks.</summary>
    public int ComponentCount => components.Count;

    /// <summary>
    /// Replaces the screen: every root not kept across scenes is removed at once, then
    /// <paramref name="layout"/> builds the new one. A change from an earlier screen is announced.
    /// </summary>
    public void Load(string name, Action<Scene> layout)
    {
        var previous = Name;
        for (var i = 0; i < roots.Count; i++)
        {
            if (!roots[i].GameObject.KeepAcrossScenes)
            {
                destroyQueue.Add(roots[i].GameObject);
            }
        }

        ApplyRemovals();
        Name = name;
        Active = this;
        layout(this);
        if (previous.Length > 0)
        {
            ActiveSceneChanged?.Invoke(previous, name);
        }
    }

    /// <summary>
    /// Brings a built object tree to life: every component's <see cref="Component.Awake"/> runs now,
    /// in tree order, and its <see cref="Component.Start"/> waits for the next frame's start pass.
    /// A root with a live parent joins the scene under that parent.
    /// </summary>
    public GameObject Spawn(GameObject root)
    {
        if (root.Scene is not null)
        {
            throw new InvalidOperationException($"'{root.Name}' is already in the scene.");
        }

        spawnScratch.Clear();
        Collect(root.Transform, spawnScratch);
        for (var i = 0; i < spawnScratch.Count; i++)
        {
            spawnScratch[i].Scene = this;
        }

        if (root.Transform.Parent is null)
        {
            roots.Add(root.Transform);
        }

        // Awake may spawn more objects, which reuses the scratch list: work from a copy.
        var spawned = spawnScratch.ToArray();
        for (var i = 0; i < spawned.Length; i++)
        {
            for (var c = 0; c < spawned[i].ComponentCount; c++)
            {
                Register(spawned[i].GetComponentAt(c));
            }
        }

        for (var i = 0; i < spawned.Length; i++)
        {
            for (var c = 0; c < spawned[i].ComponentCount; c++)
            {
                AwakeOnce(spawned[i].GetComponentAt(c));
            }
        }

        return root;
    }

    /// <summary>A copy of the template as a root object at a world position.</summary>
    public GameObject Instantiate(Template template, Vector3 worldPosition)
    {
        var root = template.Build();
        root.Transform.LocalPosition = worldPosition;
        return Spawn(root);
    }

    /// <summary>A copy of the template under <paramref name="parent"/>, at the template's own local placement.</summary>
    public GameObject Instantiate(Template template, Transform parent)
    {
        var root = template.Build();
        root.Transform.SetParent(parent, worldPositionStays: false);
        return Spawn(root);
    }

    /// <summary>Removes the object and its children after this frame's callbacks, or after a delay of game time.</summary>
    public void Destroy(GameObject target, float delay = 0f)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        if (delay > 0f)
        {
            delayedDestroys.Add((target, Time.Time + delay));
        }
        else
        {
            destroyQueue.Add(target);
        }
    }

    /// <summary>Marks the object (a root) to survive <see cref="Load"/>.</summary>
    public void KeepAcrossScenes(GameObject target) => target.KeepAcrossScenes = true;

    public void Step(float deltaSeconds)
    {
        Time.Advance(deltaSeconds);
        Audio.Clear();
        Dispatcher.RunPending(static (work, e) => Log.Error($"Work posted to the frame thread ({work.Method.DeclaringType?.Name}.{work.Method.Name}) threw: {e}"));
        RoutePresses();
        UpdateButtonStates();
        Input.EndFrame();
        RunStarts();
        RunUpdates();
        Routines.Update();
        Tweens.Update(Time.DeltaTime);
        QueueDueRemovals();
        ApplyRemovals();
    }

    public void RaiseQuit() => Notify(Callback.Quit, false);

    public void RaiseFocus(bool hasFocus) => Notify(Callback.Focus, hasFocus);

    public void RaisePause(bool isPaused) => Notify(Callback.Pause, isPaused);

    internal void OnComponentAdded(Component component)
    {
        Register(component);
        AwakeOnce(component);
    }

    internal void OnParentChanged(Transform transform)
    {
        if (transform.GameObject.IsDestroyed)
        {
            return;
        }

        if (transform.Parent is null)
        {
            if (!roots.Contains(transform))
            {
                roots.Add(transform);
            }
        }
        else
        {
            roots.Remove(transform);
        }
    }

    private void Register(Component component)
    {
        components.Add(component);
        pendingStart.Add(component);
    }

    private void AwakeOnce(Component component)
    {
        if (component.Awoken)
        {
            return;
        }

        component.Awoken = true;
        Invoke(component, Callback.Awake, false);
    }

    private static void Collect(Transform transform, List<GameObject> into)
    {
        into.Add(transform.GameObject);
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Collect(transform.GetChild(i), into);
        }
    }

    private static void Invoke(Component component, Callback callback, bool flag)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake:
                    component.Awake();
                    break;
                case Callback.Start:
                    component.Start();
                    break;
                case Callback.Update:
                    component.Update();
                    break;
                case Callback.Quit:
                    component.OnApplicationQuit();
                    break;
                case Callback.Focus:
                    component.OnApplicationFocus(flag);
                    break;
                case Callback.Pause:
                    component.OnApplicationPause(flag);
                    break;
            }
        }
        catch (Exception e)
        {
            var name = component.IsAlive ? component.GameObject.Name : "(removed)";
            Log.Error($"{component.GetType().Name} on '{name}' threw in {callback}: {e}");
        }
    }

    private enum Callback
    {
        Awake,
        Start,
        Update,
        Quit,
        Focus,
        Pause,
    }
}
