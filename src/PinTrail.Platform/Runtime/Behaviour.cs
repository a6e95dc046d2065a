using PinTrail.Platform.Physics;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Runtime;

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
/// Update, LateUpdate and OnGUI. A template instance that Instantiate hands out again after its Destroy (see
/// <see cref="TemplatePool"/>) starts a new life with its fields as the template set them: the same hooks, in the
/// same order, once more. See docs/architecture.md.
/// </summary>
public abstract class Behaviour : Component, IContactReceiver
{
    public Engine Engine => GameObject?.Engine as Engine ?? throw new InvalidOperationException("The component is not in a running engine.");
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
