using System.Numerics;
using PinTrail.Platform.Numerics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.Game;

/// <summary>
/// On a pin group: the pit behind and beside its deck. A pin of the group that leaves the deck (past its back edge,
/// or over a gutter beside it) drops into the pit and is gone: it lies down (a pin off the deck is knocked, and the
/// count by tilt says so), leaves the world, and a body-less stand-in falls from where it was into the pit. It never
/// rides on with the ball onto the next alley, where it would stand in or knock into the next rack.
/// </summary>
public sealed class PinPit : Behaviour
{
    /// <summary>The deck's back edge, from the head pin's spot along the lane.</summary>
    public float Back = 10.5f;
    /// <summary>The deck's side edges (the lane's), from its middle; beside the deck a pin past them is over the side pit.</summary>
    public float Side = 5.6f;
    /// <summary>Where the deck begins, from the head pin's spot: a pin in a gutter before it is not over the pit.</summary>
    public float Front = -2f;
    /// <summary>How far a stand-in falls below the deck before it is gone.</summary>
    public float Depth = 5f;

    // lying on its side: tilted a quarter turn about the lane's cross axis
    private static readonly Quaternion Lying = SimMath.FromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    public override void FixedUpdate()
    {
        var group = Transform;
        var origin = group.Position;
        for (int i = 0; i < group.ChildCount; i++)
        {
            var pin = group.GetChild(i);
            var go = pin.GameObject;
            if (!go.ActiveSelf || !Bowling.IsPinName(go.Name, exact: true)) continue;
            var p = pin.Position - origin;
            bool behind = p.Z > Back;
            bool beside = p.Z > Front && (p.X > Side || p.X < -Side);
            if (behind || beside) Drop(go);
        }
    }

    private void Drop(GameObject pin)
    {
        if (Transform.Find("DeckPit/Falling" + pin.Name[^5..]) is { } stand)
        {
            stand.Position = pin.Transform.Position;
            stand.Rotation = pin.Transform.Rotation;
            stand.GameObject.SetActive(true);
        }
        // out of the world first: a body still in it would write its own pose back
        pin.SetActive(false);
        pin.Transform.Rotation = Lying;
    }

    // by name without splitting a path: this runs every frame
    private static Transform? Child(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.Name == name) return t.GetChild(i);
        return null;
    }

    /// <summary>The stand-ins fall on: drawing only, nothing reads where they are.</summary>
    public override void Update()
    {
        if (Child(Transform, "DeckPit") is not { } pit) return;
        float floor = Transform.Position.Y - Depth;
        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < pit.ChildCount; i++)
        {
            var t = pit.GetChild(i);
            if (!t.GameObject.ActiveSelf) continue;
            var at = t.Position;
            // falling from rest: the speed of a fall of the height already dropped, and a little to start it
            float fallen = MathF.Max(0, Transform.Position.Y + 4f - at.Y);
            float speed = 3f + MathF.Sqrt(2 * 9.81f * 4 * fallen); // drawing only
            at.Y -= speed * dt;
            t.Position = at;
            if (at.Y < floor) t.GameObject.SetActive(false);
        }
    }
}
