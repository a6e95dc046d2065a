/*
 * Checks the arithmetic behind the window picture without opening a window. The first two theories
 * compare Letterbox.Fit with worked pixel boxes and map points back through ToScreen, the second
 * with a strip reserved on top. The remaining tests examine generated mesh data directly: triangle
 * winding, texture coordinates, positions and normals.
 */
using System.Numerics;
using PinTrail.Platform.Raylib;
using PinTrail.Platform.Rendering;

namespace PinTrail.Tests.Window;

public sealed class RenderingMathTests
{
    [Theory]
    [InlineData(720, 1280, 1000, 1000, 219, 0, 562, 1000)]
    [InlineData(720, 1280, 720, 1280, 0, 0, 720, 1280)]
    [InlineData(720, 1280, 1920, 1080, 656, 0, 608, 1080)]
    [InlineData(720, 1280, 400, 2000, 0, 644, 400, 711)]
    public void The_game_screen_is_letterboxed_centred_at_its_aspect(int sw, int sh, int ww, int wh, int x, int y, int w, int h)
    {
        // In the first case the height limits the scale: 1000 / 1280 = 0.78125. The width 720 *
        // 0.78125 = 562.5 becomes 562, and (1000 - 562) / 2 = 219 is the left edge.
        var box = Letterbox.Fit(sw, sh, ww, wh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        // The window centre is the game screen's centre; the box's corner is the screen's origin.
        var centre = box.ToScreen(new Vector2(ww / 2f, wh / 2f));
        // Box edges are whole pixels, so the centre may be off by up to one game pixel: (500 -
        // 219) / 0.78125 is about 359.7, not 360.
        Assert.Equal(sw / 2f, centre.X, 1f);
        Assert.Equal(sh / 2f, centre.Y, 1f);
        Assert.Equal(Vector2.Zero, box.ToScreen(new Vector2(box.X, box.Y)));
    }

    [Theory]
    [InlineData(540, 960, 19, 70, 501, 890)]
    [InlineData(400, 2000, 0, 672, 400, 711)]
    [InlineData(1920, 1080, 678, 78, 563, 1002)]
    public void A_strip_reserved_above_the_game_screen_is_fitted_with_it_at_the_same_scale(int ww, int wh, int x, int y, int w, int h)
    {
        // The fit is for 720 × 1380. In a 540 × 960 window the scale is 960 / 1380, about 0.696,
        // which leaves 70 pixels for the strip and 890 for the game screen.
        var box = Letterbox.Fit(720, 1280, ww, wh, reservedTop: 100);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        Assert.Equal(100 * box.Scale, box.TopStrip, 0.5f);
        // strip and game screen together stay inside the window, the strip right above the game screen
        Assert.InRange(box.Y - box.TopStrip, 0, wh - box.Height - box.TopStrip);
        // Points in the strip have negative screen y, and its top edge lies 100 game pixels above
        // the origin.
        Assert.Equal(-100f, box.ToScreen(new Vector2(box.X, box.Y - box.TopStrip)).Y, 1f);
        Assert.Equal(Vector2.Zero, box.ToScreen(new Vector2(box.X, box.Y)));
    }

    public static TheoryData<string> Shapes => new() { "Box", "Sphere", "Cylinder", "Lathe" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_wind_every_triangle_outwards(string name)
    {
        var shape = Enum.Parse<MeshShape>(name);
        // The lathe profile runs from bottom to top as radius and height. It starts and ends at
        // radius 0, which closes the shape.
        Vector2[] pin = [new(0, 0), new(0.25f, 0), new(0.6f, 1.1f), new(0.35f, 2.3f), new(0.3f, 3.5f), new(0, 3.81f)];
        var g = MeshGeometry.For(shape, pin, 24);
        Assert.True(g.TriangleCount > 0);
        // Every shape here is star-shaped about a point on its axis, so outward means away from that point.
        var centre = shape == MeshShape.Lathe ? new Vector3(0, 1.9f, 0) : Vector3.Zero;
        for (int i = 0; i < g.Indices.Count; i += 3)
        {
            var a = g.Positions[g.Indices[i]];
            var b = g.Positions[g.Indices[i + 1]];
            var c = g.Positions[g.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product follows the vertex order, so its dot product with the direction
            // from the centre to the triangle's middle is positive for an outward face. A triangle
            // without area gives 0 and fails as well.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > 0, $"triangle {i / 3} of {name} faces inwards");
        }
    }

    [Fact]
    public void The_sphere_maps_the_whole_texture_once_around()
    {
        var g = MeshGeometry.Sphere(24);
        // The limits are compared exactly: the texture must reach 0 and 1 in both directions
        // without a gap or overrun. Positions must lie on the unit sphere within a small
        // tolerance.
        Assert.Equal(0f, g.Uvs.Min(u => u.X));
        Assert.Equal(1f, g.Uvs.Max(u => u.X));
        Assert.Equal(0f, g.Uvs.Min(u => u.Y));
        Assert.Equal(1f, g.Uvs.Max(u => u.Y));
        Assert.All(g.Positions, p => Assert.Equal(1f, p.Length(), 1e-4f));
    }

    [Fact]
    public void The_arrow_lies_flat_and_points_along_plus_z()
    {
        var g = MeshGeometry.Arrow();
        Assert.All(g.Positions, p => Assert.Equal(0f, p.Y));
        var tip = g.Positions.MaxBy(p => p.Z);
        // The furthest vertex along z must sit on the axis, half a unit from the origin, so
        // turning the arrow about y aims its tip.
        Assert.Equal(new Vector3(0, 0, 0.5f), tip);
        Assert.All(g.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}
