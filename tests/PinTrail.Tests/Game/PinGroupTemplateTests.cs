using System.Numerics;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Game;

/// <summary>The pin group is ten uses of one pin template, each renamed and placed by the group file.</summary>
public sealed class PinGroupTemplateTests
{
    [Fact]
    public void TenPinsKeepTheirNamesOrderPlacesAndPhysics()
    {
        var game = new TestGame();
        var group = game.Engine.Instantiate(game.Engine.Resources.Load<Template>("Component/BowlingGroup")!, Vector3.Zero);
        var children = group.Transform.Children.Select(c => c.GameObject).ToList();

        Assert.Equal(
            Enumerable.Range(1, 10).Select(n => $"BowlingPin{n:00}").Append("Pinsetter").Append("DeckFrame").Append("DeckPit").Append("MaskingUnit"),
            children.Select(c => c.Name));
        // the rack: rows one pin spacing apart, pin 1 at the group's origin
        Vector3[] rack =
        [
            new(0, 0, 0), new(-1.524f, 0, 2.6396f), new(1.524f, 0, 2.6396f),
            new(-3.048f, 0, 5.2793f), new(0, 0, 5.2793f), new(3.048f, 0, 5.2793f),
            new(-4.572f, 0, 7.9189f), new(-1.524f, 0, 7.9189f), new(1.524f, 0, 7.9189f), new(4.572f, 0, 7.9189f),
        ];
        for (int i = 0; i < 10; i++)
        {
            var pin = children[i];
            Assert.Equal(rack[i], pin.Transform.LocalPosition);
            Assert.Equal([typeof(Rigidbody), typeof(HullCollider), typeof(MeshRenderer), typeof(BlobShadow)], pin.Components.Select(c => c.GetType()));
            var body = pin.GetComponent<Rigidbody>()!;
            Assert.Equal((0.9f, 0.3f, 0.8f, 0.002f, 0.005f), (body.Mass, body.Friction, body.Restitution, body.LinearDamping, body.AngularDamping));
            var hull = pin.GetComponent<HullCollider>()!;
            Assert.Equal(12, hull.Segments);
            Assert.Equal(13, hull.Profile.Length);
            Assert.Equal(new Vector2(0.605f, 1.45f), hull.Profile[4]);
            Assert.Equal(new Vector2(0, 3.81f), hull.Profile[^1]);
            var mesh = pin.GetComponent<MeshRenderer>()!;
            Assert.Equal(MeshShape.Lathe, mesh.Shape);
            Assert.Equal(hull.Profile, mesh.Profile);
            Assert.Same(game.Engine.Resources.Load<Texture>("Textures/Pin"), mesh.Texture);
        }
        // each pin has its own components, not ones shared through the template
        Assert.NotSame(children[0].GetComponent<Rigidbody>(), children[1].GetComponent<Rigidbody>());
        Assert.NotSame(children[0].GetComponent<HullCollider>()!.Profile, children[1].GetComponent<HullCollider>()!.Profile);
    }

    /// <summary>Everything below the object, itself included.</summary>
    private static IEnumerable<GameObject> Tree(GameObject root)
    {
        yield return root;
        foreach (var c in root.Transform.Children)
            foreach (var d in Tree(c.GameObject)) yield return d;
    }

    [Theory]
    [InlineData("Component/BowlingGroup", "MaskingUnit")]
    [InlineData("Component/AlleyGroup", "Hall")]
    [InlineData("Component/AlleyGroup1", "Hall")]
    [InlineData("Component/RoadGroup", "Hall")]
    public void The_hall_and_the_pinsetter_housing_are_only_drawn_never_touched(string template, string part)
    {
        var game = new TestGame();
        var root = game.Engine.Instantiate(game.Engine.Resources.Load<Template>(template)!, Vector3.Zero);
        var decor = Tree(root.Transform.Find(part)!.GameObject).ToList();
        Assert.True(decor.Count(d => d.GetComponent<MeshRenderer>() != null) >= 3, $"{part} draws something");
        Assert.All(decor, d => Assert.DoesNotContain(d.Components, c => c is Collider or Rigidbody));
        // nothing in it may pass for a pin or a pinsetter: the roll check and the lift find those by their first letter
        Assert.All(decor, d => Assert.False(d.Name.StartsWith('B') || d.Name.StartsWith('P'), d.Name));
    }
}
