using System.Numerics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;

namespace PinTrail.Game;

/// <summary>
/// On a rack's masking unit: its meshes fade out as the main camera comes near the unit's box, and are gone before
/// the camera could reach them, so the view never fills with a slab of the housing nor looks into it. The main
/// camera's <see cref="PinCamera"/> applies it once it has moved, every frame. Only values are kept here, so a rack
/// still comes back from the template pool whole.
/// </summary>
public sealed class HousingFade : Component
{
    /// <summary>The unit's box in its own frame (the front mask and the housing behind it).</summary>
    public Vector3 Center = new(0, 13.65f, 4.15f);
    public Vector3 Size = new(34, 9.3f, 13.1f);
    /// <summary>Distances from the camera to the box where the fade begins and where it is complete.</summary>
    public float FadeFrom = 60f;
    public float FadeTo = 30f;

    // the meshes' own opacity, in the order of the tree, taken the first time
    private float[] _alpha = [];

    /// <summary>Fades the unit's meshes for a camera at <paramref name="eye"/>.</summary>
    internal void Apply(Vector3 eye)
    {
        float k = Math.Clamp((Distance(eye) - FadeTo) / MathF.Max(1e-3f, FadeFrom - FadeTo), 0, 1);
        k = k * k * (3 - 2 * k);
        if (_alpha.Length == 0) _alpha = new float[Count(Transform)];
        int i = 0;
        Fade(Transform, k, ref i);
    }

    private static int Count(Transform t)
    {
        int n = t.GameObject.GetComponent<MeshRenderer>() is null ? 0 : 1;
        for (int c = 0; c < t.ChildCount; c++) n += Count(t.GetChild(c));
        return n;
    }

    private void Fade(Transform t, float k, ref int i)
    {
        if (t.GameObject.GetComponent<MeshRenderer>() is { } m && i < _alpha.Length)
        {
            var c = m.Color;
            // the first pass meets the meshes as the template made them
            if (_alpha[i] == 0 && c.A > 0) _alpha[i] = c.A;
            m.Color = new Color(c.R, c.G, c.B, _alpha[i] * k);
            i++;
        }
        for (int c = 0; c < t.ChildCount; c++) Fade(t.GetChild(c), k, ref i);
    }

    /// <summary>How far the point is from the unit's box (0 inside it).</summary>
    internal float Distance(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation)) - Center;
        var outside = Vector3.Max(Vector3.Abs(local) - Size / 2, Vector3.Zero);
        return outside.Length();
    }
}
