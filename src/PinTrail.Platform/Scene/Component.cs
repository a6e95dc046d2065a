using PinTrail.Platform.Physics;

namespace PinTrail.Platform.Scene;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    /// <summary>Set when the component is attached; components made with <c>new</c> are usable before that.</summary>
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject?.Engine ?? throw new InvalidOperationException("The component is not in a running engine.");
    internal bool Awoken;
    internal bool Destroyed;

    /// <summary>Engine-internal life cycle: the object entered the world (after its scene or template was built).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine-internal life cycle: the object is being destroyed.</summary>
    internal virtual void OnDetached() { }

    /// <summary>Engine-internal: the object's active state in the hierarchy changed.</summary>
    internal virtual void OnActiveChanged(bool active) { }
}

/// <summary>
/// The component base of game code. Every hook is empty; the engine calls them in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object enters the world active, after every object of its scene or
/// template exists; a component added to a live object awakes at once.</item>
/// <item><see cref="Start"/>: once, early in the first frame in which it is active and enabled (one made during
/// Start starts next frame).</item>
/// <item><see cref="FixedUpdate"/>: every fixed step, then <see cref="OnTriggerEnter"/> and
/// <see cref="OnCollisionEnter"/> for what that step's physics found.</item>
/// <item><see cref="Update"/>, then the routines, then <see cref="LateUpdate"/>: every frame.</item>
/// <item><see cref="OnGUI"/>: every frame, in the GUI pass.</item>
/// <item><see cref="OnDestroy"/>: at the end of the frame it is destroyed in, or when a scene load removes it,
/// if it had awoken.</item>
/// </list>
/// Hooks run only while it is enabled on an active object; paused, only <see cref="RunsWhilePaused"/> ones get
/// Update, LateUpdate and OnGUI. See docs/architecture.md.
/// </summary>
public abstract class Behaviour : Component
{
    public bool Enabled { get; set; } = true;
    internal bool Started;

    /// <summary>Update, LateUpdate and OnGUI go on while the engine is paused (whatever offers the way back).</summary>
    public virtual bool RunsWhilePaused => false;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnGUI() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnDestroy() { }

    public bool IsActiveAndEnabled => Enabled && GameObject != null && GameObject.ActiveInHierarchy && !Destroyed;
}
