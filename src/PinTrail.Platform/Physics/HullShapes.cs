using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PinTrail.Platform.Numerics;

namespace PinTrail.Platform.Physics;

/// <summary>
/// Every pin of a rack has the same profile: its point cloud and mass properties are worked out once per profile
/// (and placement about the centre of mass) and each body gets a copy that shares the points. Building them anew
/// for every pin was an eighth of a headless game. The points depend on the simulation's rules (sine and cosine), so
/// a profile is kept once per rule set.
/// </summary>
internal static class HullShapes
{
    private readonly record struct Mass(JVector Center, float Volume);

    private static readonly Dictionary<HullKey, (List<JVector> Points, Mass Mass)> s_profiles = new();
    private static readonly Dictionary<(HullKey, JVector), PointCloudShape> s_placed = new();
    private static readonly Lock s_gate = new();

    /// <summary>Centre of mass (object frame) and volume of the hull; null when the profile makes no solid.</summary>
    public static (Vector3 Center, float Volume)? MassOf(HullCollider hull)
    {
        lock (s_gate)
        {
            var e = Profile(hull);
            return e is { } p ? (p.Mass.Center.ToNumerics(), p.Mass.Volume) : null;
        }
    }

    /// <summary>The hull's shape with its points moved by <paramref name="shift"/>; its point data is shared.</summary>
    public static PointCloudShape Placed(HullCollider hull, Vector3 shift)
    {
        lock (s_gate)
        {
            var key = new HullKey(hull.Profile, hull.Segments, hull.Center, SimMath.Rules);
            if (!s_placed.TryGetValue((key, shift.ToJitter()), out var prototype))
            {
                prototype = new PointCloudShape(Profile(hull)!.Value.Points) { Shift = shift.ToJitter() };
                s_placed[(key.Own(), shift.ToJitter())] = prototype;
            }
            return prototype.Clone();
        }
    }

    private static (List<JVector> Points, Mass Mass)? Profile(HullCollider hull)
    {
        var key = new HullKey(hull.Profile, hull.Segments, hull.Center, SimMath.Rules);
        if (s_profiles.TryGetValue(key, out var found)) return found.Points.Count >= 4 ? found : null;
        var points = PhysicsBody.HullPoints(hull);
        var mass = default(Mass);
        if (points.Count >= 4)
        {
            new PointCloudShape(points).CalculateMassInertia(out _, out JVector com, out float m);
            mass = new Mass(com, m);
        }
        s_profiles[key.Own()] = (points, mass);
        return points.Count >= 4 ? (points, mass) : null;
    }

    /// <summary>A profile by its contents; <see cref="Own"/> copies the points before the key is stored.</summary>
    private readonly struct HullKey(Vector2[] profile, int segments, Vector3 center, int rules) : IEquatable<HullKey>
    {
        private readonly Vector2[] _profile = profile;
        private readonly int _segments = segments;
        private readonly Vector3 _center = center;
        private readonly int _rules = rules;

        public HullKey Own() => new((Vector2[])_profile.Clone(), _segments, _center, _rules);

        public bool Equals(HullKey other) =>
            _segments == other._segments && _rules == other._rules && _center == other._center && _profile.AsSpan().SequenceEqual(other._profile);

        public override bool Equals(object? obj) => obj is HullKey k && Equals(k);

        public override int GetHashCode()
        {
            var h = new HashCode();
            h.Add(_segments);
            h.Add(_rules);
            h.Add(_center);
            foreach (var p in _profile) h.Add(p);
            return h.ToHashCode();
        }
    }
}
