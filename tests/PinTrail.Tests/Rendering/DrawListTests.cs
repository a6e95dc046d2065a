using System.Numerics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;
using Color = PinTrail.Platform.Rendering.Color;

namespace PinTrail.Tests.Rendering;

public sealed class DrawListTests
{
    // a camera at the origin looking along +z, 60° high, square picture, fog of the background's colour ending at 400
    private static readonly Transform Eye = new GameObject("eye").Transform;

    private static ViewVolume View(float far = 1000, float fogHides = 400) => new(Eye, 60, 1, 0.3f, far, fogHides);

    [Theory]
    [InlineData(0, 0, 50, 1, true)] // straight ahead
    [InlineData(0, 0, -50, 1, false)] // behind
    [InlineData(0, 0, -0.5f, 1, true)] // around the eye
    [InlineData(0, 0, 420, 10, false)] // wholly in the fog past its end
    [InlineData(0, 0, 405, 10, true)] // reaching back out of it
    [InlineData(40, 0, 50, 1, false)] // right of the 30° half angle (tan 30° · 50 = 28.9)
    [InlineData(-40, 0, 50, 1, false)] // left of it
    [InlineData(-40, 0, 50, 10, true)] // large enough to reach in
    [InlineData(0, 40, 50, 1, false)] // above
    [InlineData(0, -27, 50, 1, true)] // just inside below
    public void A_sphere_is_seen_when_any_of_it_is_inside_the_frustum_and_before_the_fog(float x, float y, float z, float radius, bool seen)
    {
        Assert.Equal(seen, View().Sees(new Vector3(x, y, z), radius, out float distance));
        Assert.Equal(new Vector3(x, y, z).Length(), distance, 3);
    }

    [Fact]
    public void The_far_plane_holds_without_fog_and_a_wide_picture_sees_further_to_the_side()
    {
        Assert.False(View(far: 100, fogHides: float.PositiveInfinity).Sees(new Vector3(0, 0, 150), 10, out _));
        Assert.True(View(far: 1000, fogHides: float.PositiveInfinity).Sees(new Vector3(0, 0, 900), 1, out _));
        var wide = new ViewVolume(Eye, 60, 2, 0.3f, 1000);
        Assert.True(wide.Sees(new Vector3(40, 0, 50), 1, out _));
        Assert.False(wide.Sees(new Vector3(0, 40, 50), 1, out _));
    }

    [Theory]
    [InlineData("#102030", "#102030", 10, 200, 200f)]
    [InlineData("#102030", "#102031", 10, 200, float.PositiveInfinity)] // fog of another colour stays visible against the background
    [InlineData("#102030", "#102030", 0, 0, float.PositiveInfinity)] // no fog
    public void Fog_hides_what_lies_past_its_end_only_in_the_background_colour(string fog, string background, float start, float end, float hides) =>
        Assert.Equal(hides, ViewVolume.FogHides(Color.FromHex(fog), Color.FromHex(background), start, end));

    private static MeshRenderer Mesh(List<GameObject> world, string name, Vector3 at, Color? color = null, Texture? texture = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var mr = go.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = Vector3.One, Color = color ?? Color.White, Texture = texture });
        world.Add(go);
        return mr;
    }

    private static Texture Picture(byte alpha) => new("p", 2, 2, [.. Enumerable.Repeat<byte>(255, 15), alpha]);

    [Fact]
    public void Opaque_meshes_go_by_program_and_near_to_far_see_through_pictures_keep_the_world_order_and_translucent_ones_go_far_to_near()
    {
        var world = new List<GameObject>();
        var far = Mesh(world, "far", new Vector3(0, 0, 80));
        var near = Mesh(world, "near", new Vector3(0, 0, 10));
        var signBack = Mesh(world, "sign back", new Vector3(0, 0, 60), texture: Picture(0));
        var signFront = Mesh(world, "sign front", new Vector3(0, 0, 20), texture: Picture(0));
        var wood = Mesh(world, "wood", new Vector3(0, 0, 40), texture: Picture(255));
        var glassNear = Mesh(world, "glass near", new Vector3(0, 0, 15), new Color(1, 1, 1, 0.5f));
        var glassFar = Mesh(world, "glass far", new Vector3(0, 0, 70), new Color(1, 1, 1, 0.5f));
        Mesh(world, "behind", new Vector3(0, 0, -30));
        Mesh(world, "in the fog", new Vector3(0, 0, 500));
        var hidden = Mesh(world, "off", new Vector3(0, 0, 30));
        hidden.GameObject.SetActive(false);

        var list = new DrawList();
        list.Build(world, View(), -Vector3.UnitY, t => DrawList.AllOpaque(t.Pixels));
        // the plain ones near to far, then the pictured one
        Assert.Equal([near, far, wood], list.Opaque.Select(o => o.Mesh));
        Assert.Equal([signBack, signFront], list.Cutouts);
        Assert.Equal([glassFar, glassNear], list.Transparent.Select(o => o.Mesh));
    }

    [Fact]
    public void A_housing_hides_what_stands_inside_it_but_not_its_own_parts()
    {
        var world = new List<GameObject>();
        var housing = new GameObject("housing");
        housing.Transform.Position = new Vector3(0, 0, 50);
        housing.AddComponent(new Concealer { Size = new Vector3(10, 10, 10) });
        world.Add(housing);
        var shell = Mesh(world, "shell", new Vector3(0, 0, 50));
        shell.Transform.SetParent(housing.Transform);
        var lifted = Mesh(world, "lifted pin", new Vector3(2, 3, 52));
        var outside = Mesh(world, "pin on the deck", new Vector3(0, 0, 60));

        var list = new DrawList();
        list.Build(world, View(), -Vector3.UnitY, _ => true);
        Assert.Equal([shell, outside], list.Opaque.Select(o => o.Mesh));
        Assert.DoesNotContain(lifted, list.Opaque.Select(o => o.Mesh));
    }

    [Fact]
    public void A_shadow_falls_away_from_the_light_and_fades_as_its_caster_rises()
    {
        var world = new List<GameObject>();
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 1, 30);
        var shadow = ball.AddComponent(new BlobShadow { Radius = 1, Rest = 1, FadeHeight = 2, Strength = 0.5f });
        world.Add(ball);
        var sun = Vector3.Normalize(new Vector3(1, -1, 0));

        var list = new DrawList();
        list.Build(world, View(), sun, _ => true);
        var (at, diameter, alpha) = Assert.Single(list.Shadows);
        Assert.True(at.X > 0.5f, $"cast away from the light: {at}");
        Assert.Equal((2f, 0.5f), (diameter, alpha));

        ball.Transform.Position = new Vector3(0, 2, 30);
        list.Build(world, View(), sun, _ => true);
        var risen = Assert.Single(list.Shadows);
        Assert.True(risen.Alpha < alpha && risen.Diameter > diameter, "fainter and wider once half risen");

        ball.Transform.Position = new Vector3(0, 4, 30);
        list.Build(world, View(), sun, _ => true);
        Assert.Empty(list.Shadows);
        Assert.Equal(0.5f, shadow.Strength);
    }

    [Theory]
    [InlineData(1, -1, true)]
    [InlineData(37, -1, true)] // past the vector part, the tail is read one by one
    [InlineData(37, 0, false)]
    [InlineData(37, 36, false)] // in the tail
    [InlineData(64, 5, false)] // in the vector part
    [InlineData(64, 63, false)]
    public void A_picture_is_opaque_only_when_every_alpha_is_full(int pixels, int seeThrough, bool opaque)
    {
        var rgba = Enumerable.Repeat((byte)255, pixels * 4).ToArray();
        if (seeThrough >= 0) rgba[seeThrough * 4 + 3] = 254;
        Assert.Equal(opaque, DrawList.AllOpaque(rgba));
    }
}
