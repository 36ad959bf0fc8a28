using System.Collections;
using Tock.Platform.Routines;

namespace Tock.Platform.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The scene calls, in this order over a
/// component's life: <see cref="Awake"/> when its object enters the scene, <see cref="Start"/>
/// before its first frame, then <see cref="Update"/> once a frame; the application
/// notifications whenever the host raises them. See <see cref="Scene"/> for the order of a frame.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>The scene the component lives in; only valid once its object is in one.</summary>
    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a scene.");

    /// <summary>False once the component's object has been removed from its scene.</summary>
    public bool IsAlive => gameObject is { IsDestroyed: false };

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool isPaused)
    {
    }
}
