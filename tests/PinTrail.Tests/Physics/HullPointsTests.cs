/*
 * Checks how a lathe profile, given as radius and height pairs, becomes the convex hull physics
 * uses. The first class compares the reduced points with a full cloud computed here, by count and
 * by reach in random directions. The second compares the shapes from HullShapes with a Jitter2
 * point cloud built directly from the same points. Both use fixed random seeds, so a failure
 * repeats.
 */
using System.Numerics;
using PinTrail.Platform.Physics;

namespace PinTrail.Tests.Physics;

public sealed class HullPointsTests
{
    // The game's pin: its neck lies inside the hull of the rest.
    private static readonly Vector2[] Pin =
    [
        new(0f, 0f), new(0.258f, 0f), new(0.45f, 0.4f), new(0.58f, 1.0f), new(0.605f, 1.45f), new(0.55f, 1.9f),
        new(0.38f, 2.3f), new(0.23f, 2.6f), new(0.26f, 2.95f), new(0.32f, 3.3f), new(0.27f, 3.6f), new(0.12f, 3.78f),
        new(0f, 3.81f),
    ];

    private static readonly Vector2[] Cylinder = [new(0.5f, 0f), new(0.5f, 1f), new(0.5f, 2f)];

    public static TheoryData<Vector2[], int> Profiles => new()
    {
        { Pin, 8 * 12 + 2 },
        // Points on the outline's edges stay: they may be the support.
        { Cylinder, 3 * 12 },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Rings_inside_the_hull_are_left_out_without_changing_its_shape(Vector2[] profile, int expectedPoints)
    {
        var hull = new HullCollider { Profile = profile, Segments = 12 };
        var kept = PhysicsBody.HullPoints(hull).Select(p => new Vector3(p.X, p.Y, p.Z)).ToList();
        var all = new List<Vector3>();
        foreach (var p in profile)
            for (int s = 0; s < 12; s++)
            {
                float a = 2f * MathF.PI * s / 12;
                all.Add(new Vector3(p.X * MathF.Cos(a), p.Y, p.X * MathF.Sin(a)));
            }

        Assert.Equal(expectedPoints, kept.Count);
        // A convex shape is defined by how far it reaches in each direction, so equal largest dot
        // products mean the dropped points did not matter.
        var random = new Random(3);
        for (int i = 0; i < 500; i++)
        {
            var d = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            Assert.Equal(all.Max(p => Vector3.Dot(p, d)), kept.Max(p => Vector3.Dot(p, d)), 5);
        }
    }
}

public sealed class SharedHullShapeTests
{
    [Fact]
    public void Equal_profiles_in_different_arrays_share_one_shape_that_matches_a_cloud_built_alone()
    {
        // The spread copies the profile into a new array for each collider, so a match cannot come
        // from comparing references.
        var a = new HullCollider { Profile = [.. PhysicsFixture.PinProfile], Segments = 12 };
        var b = new HullCollider { Profile = [.. PhysicsFixture.PinProfile], Segments = 12 };
        var alone = new Jitter2.Collision.Shapes.PointCloudShape(PhysicsBody.HullPoints(a));
        alone.CalculateMassInertia(out _, out var com, out float volume);

        var (center, shared) = HullShapes.MassOf(a)!.Value;
        Assert.Equal(com.ToNumerics(), center);
        Assert.Equal(volume, shared);
        Assert.Equal(HullShapes.MassOf(b), HullShapes.MassOf(a));

        // Shifts the lone cloud by the same offset as the placed shape, putting its centre of mass
        // at the origin. Without this the inertia and support points would differ by the offset.
        alone.Shift = (-center).ToJitter();
        var placed = HullShapes.Placed(b, -center);
        placed.CalculateMassInertia(out var inertiaPlaced, out _, out _);
        alone.CalculateMassInertia(out var inertiaAlone, out _, out _);
        Assert.Equal(inertiaAlone, inertiaPlaced);
        var random = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            var d = new Jitter2.LinearMath.JVector(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            alone.SupportMap(d, out var p);
            placed.SupportMap(d, out var q);
            Assert.Equal(p, q);
        }
        // Each body gets a shape of its own.
        Assert.NotSame(placed, HullShapes.Placed(b, -center));
    }

    [Fact]
    public void A_profile_of_fewer_than_four_points_gives_no_shape()
    {
        Assert.Null(HullShapes.MassOf(new HullCollider { Profile = [new(0f, 0f), new(0f, 1f)], Segments = 12 }));
        Assert.Null(HullShapes.MassOf(new HullCollider { Profile = [], Segments = 12 }));
    }
}
