using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Numerics;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Scene;

namespace PinTrail.TenPin;

/// <summary>
/// The ten pins on their spots and the pinsetter over them. After a counted ball it lowers its table, lifts the
/// pins still standing, sweeps the fallen ones into the pit with its bar and sets the standing ones back on their
/// spots; after a finished frame it sets a fresh rack. Its root stands on the head pin's spot.
/// </summary>
internal sealed class TenPinRack
{
    private readonly GameObject[] _pins = new GameObject[10];
    private readonly Rigidbody[] _bodies = new Rigidbody[10];
    private readonly Vector3[] _spots = new Vector3[10];
    private readonly bool[] _lifted = new bool[10];
    private readonly GameObject? _table, _bar;
    private readonly Vector3 _tableRest, _barRest;

    /// <summary>How far the pins rise with the table (units).</summary>
    private const float Lift = 5.5f;

    public TenPinRack(GameObject root, GameObject? pinsetter)
    {
        Root = root;
        for (int n = 1; n <= 10; n++)
        {
            var pin = root.Transform.Find($"BowlingPin{n:00}")?.GameObject ?? throw new InvalidOperationException($"the rack has no BowlingPin{n:00}");
            _pins[n - 1] = pin;
            _bodies[n - 1] = pin.GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"BowlingPin{n:00} has no Rigidbody");
            _spots[n - 1] = pin.Transform.LocalPosition;
        }
        _table = pinsetter?.Transform.Find("Table")?.GameObject;
        _bar = pinsetter?.Transform.Find("SweepBar")?.GameObject;
        _tableRest = _table?.Transform.LocalPosition ?? Vector3.Zero;
        _barRest = _bar?.Transform.LocalPosition ?? Vector3.Zero;
    }

    public GameObject Root { get; }

    /// <summary>Pins standing on the deck now (active ones).</summary>
    public int StandingCount
    {
        get
        {
            int n = 0;
            foreach (var p in _pins) if (p.ActiveSelf) n++;
            return n;
        }
    }

    public GameObject Pin(int index) => _pins[index];

    /// <summary>All ten upright on their spots, still.</summary>
    public void SetFresh()
    {
        for (int i = 0; i < 10; i++) Place(i, true);
        RestMachine();
    }

    /// <summary>The pins still standing go back on their spots, upright and still; the swept ones stay out.</summary>
    public void Respot()
    {
        for (int i = 0; i < 10; i++)
            if (_pins[i].ActiveSelf) Place(i, true);
        RestMachine();
    }

    private void Place(int i, bool active)
    {
        var pin = _pins[i];
        _bodies[i].UseGravity = true;
        _bodies[i].Velocity = Vector3.Zero;
        _bodies[i].AngularVelocity = Vector3.Zero;
        _lifted[i] = false;
        if (pin.ActiveSelf != active) pin.SetActive(active);
        pin.Transform.LocalPosition = _spots[i];
        pin.Transform.LocalRotation = Quaternion.Identity;
        _bodies[i].Velocity = Vector3.Zero;
        _bodies[i].AngularVelocity = Vector3.Zero;
    }

    /// <summary>Every pin still moves less than a few centimetres a second (or sleeps).</summary>
    public bool Settled()
    {
        for (int i = 0; i < 10; i++)
        {
            if (!_pins[i].ActiveSelf || _bodies[i].IsSleeping) continue;
            if (SimMath.LengthSquared(_bodies[i].Velocity) > 0.3f * 0.3f) return false;
            if (SimMath.LengthSquared(_bodies[i].AngularVelocity) > 0.5f * 0.5f) return false;
        }
        return true;
    }

    /// <summary>
    /// A pin that left the deck (into the pit, over the kickbacks, down a gutter) is down even if it stands: it is
    /// marked in <paramref name="knocked"/>; returns the new count.
    /// </summary>
    public int AddFallenOff(bool[] knocked, int count)
    {
        for (int i = 0; i < 10; i++)
        {
            if (!_pins[i].ActiveSelf || knocked[i]) continue;
            var p = _pins[i].Transform.Position;
            var root = Root.Transform.Position;
            float lateral = MathF.Abs(p.X - root.X);
            if (p.Y < root.Y - 0.5f || lateral > Lane.HalfWidth * TenPinScript.Scale || p.Z > Lane.PitStart * TenPinScript.Scale)
            {
                knocked[i] = true;
                count++;
            }
        }
        return count;
    }

    private readonly bool[] _down = new bool[10];

    /// <summary>The sweep begins for the pins <paramref name="knocked"/> marks down.</summary>
    public void BeginSweep(bool[] knocked)
    {
        for (int i = 0; i < 10; i++) _down[i] = knocked[i] && _pins[i].ActiveSelf;
    }

    /// <summary>
    /// The pinsetter's cycle at <paramref name="t"/> (0 to 1): the table comes down and takes the standing pins up,
    /// the bar sweeps the deck back to the pit (the fallen pins go with it), the table sets the standing pins down.
    /// </summary>
    public void Sweep(float t)
    {
        // table: down 0–0.2, up with the pins 0.2–0.35, hold, down again 0.75–0.9, up 0.9–1
        float table = t < 0.2f ? t / 0.2f : t < 0.35f ? 1f - (t - 0.2f) / 0.15f : t < 0.75f ? 0f : t < 0.9f ? (t - 0.75f) / 0.15f : 1f - (t - 0.9f) / 0.1f;
        float lift = t < 0.2f ? 0f : t < 0.35f ? (t - 0.2f) / 0.15f : t < 0.75f ? 1f : t < 0.9f ? 1f - (t - 0.75f) / 0.15f : 0f;
        // bar: down 0.3–0.4, back to the pit 0.4–0.7, up and home 0.7–0.8
        float barDown = t < 0.3f ? 0f : t < 0.4f ? (t - 0.3f) / 0.1f : t < 0.7f ? 1f : t < 0.8f ? 1f - (t - 0.7f) / 0.1f : 0f;
        float barBack = t < 0.4f ? 0f : t < 0.7f ? (t - 0.4f) / 0.3f : t < 0.8f ? 1f : 0f;
        if (_table != null) _table.Transform.LocalPosition = _tableRest - new Vector3(0f, 5.5f * table, 0f);
        float barZ = -1.5f + 12f * barBack;
        if (_bar != null) _bar.Transform.LocalPosition = new Vector3(_barRest.X, _barRest.Y - 5.5f * barDown, _barRest.Z + 12f * barBack);
        for (int i = 0; i < 10; i++)
        {
            var pin = _pins[i];
            if (!pin.ActiveSelf) continue;
            if (_down[i])
            {
                // the bar has passed it: it is in the pit
                if (barBack > 0f && pin.Transform.LocalPosition.Z < barZ) pin.SetActive(false);
                continue;
            }
            if (t >= 0.2f && !_lifted[i])
            {
                _lifted[i] = true;
                _bodies[i].UseGravity = false;
            }
            if (_lifted[i])
            {
                _bodies[i].Velocity = Vector3.Zero;
                _bodies[i].AngularVelocity = Vector3.Zero;
                pin.Transform.LocalPosition = _spots[i] + new Vector3(0f, Lift * lift, 0f);
                pin.Transform.LocalRotation = Quaternion.Identity;
            }
        }
        // the bar's last pass takes whatever it missed
        if (t >= 0.7f)
            for (int i = 0; i < 10; i++)
                if (_down[i] && _pins[i].ActiveSelf) _pins[i].SetActive(false);
    }

    private void RestMachine()
    {
        if (_table != null) _table.Transform.LocalPosition = _tableRest;
        if (_bar != null) _bar.Transform.LocalPosition = _barRest;
    }
}
