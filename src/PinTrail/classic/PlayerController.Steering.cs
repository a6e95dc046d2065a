using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Physics;

namespace PinTrail.Classic;

// Steering: the pointer pass and the push force.
public sealed partial class PlayerController
{
    /// <summary>The frame's steering, read in <c>Update</c>: the drag, the keys and the pad, during play only.</summary>
    internal void CheckMouseKey()
    {
        if (!BeginSteering(GameOverType == Endings.None && StartGameFlag == StartCodes.Started, basePush: 3.5f)) return;
        var input = Engine.Input;
        SteerByAxes(input);
        if (!ReadDrag(input)) return;

        moveVertical += input.Value(GameAction.DragY);

        // A large jump of the pointer is dropped, not limited.
        float m = 0.5f * moveHorizontal;
        if (m > 2.5f || m < -2.5f) m = 0;
        moveHorizontal = m;

        Angel += m / 3f;
        TurnArrow();
    }

    /// <summary>Keys and the pad turn the heading at a steady rate and push as an upward drag does.</summary>
    private void SteerByAxes(PinTrail.Platform.Input.InputState input)
    {
        float push = input.Value(GameAction.Push);
        if (push > 0) moveVertical += push;
        if (SteerAtRate(input)) TurnArrow();
    }

    public override void FixedUpdate() => GameObject.GetComponent<Rigidbody>()?.AddForce(Push(1.2f));
}
