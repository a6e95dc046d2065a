using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Physics;

namespace PinTrail.Classic;

// Steering: the pointer pass and the push force.
public sealed partial class PlayerController
{
    internal void CheckMouseKey()
    {
        if (GameOverType != 0 || StartGameFlag != 2)
        {
            moveHorizontal = moveVertical = 0;
            return;
        }

        var input = Engine.Input;
        moveVertical = 3.5f;
        SteerByAxes(input);
        if (!PointerDrag.Read(input, ref MouseDownFlag, ref moveHorizontal, ref moveVertical)) return;

        moveVertical += input.GetVirtualAxis("Mouse Y");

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
        float push = input.GetVirtualAxis("Push");
        if (push > 0) moveVertical += push;
        if (PointerDrag.SteerAtRate(input, Engine.Time.DeltaTime, ref Angel)) TurnArrow();
    }

    public override void FixedUpdate() =>
        GameObject.GetComponent<Rigidbody>()?.AddForce(PointerDrag.Push(moveVertical, Angel, 1.2f, speed, Engine.Time.FixedDeltaTime));
}
