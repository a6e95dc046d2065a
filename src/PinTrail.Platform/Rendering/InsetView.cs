using System.Numerics;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Rendering;

/// <summary>
/// A second camera whose picture is drawn over the game screen in a rectangle of its own (picture in picture),
/// after the 3D scene and before the GUI. It never takes the place of the main <see cref="Camera"/>.
/// </summary>
public sealed class InsetCamera : Component
{
    public float FieldOfView = 40f;
    public float Near = 0.3f;
    public float Far = 400f;
    public Color Background = new(0.05f, 0.06f, 0.1f);
    /// <summary>Where the picture goes, as fractions of the game screen (x, y from the top-left, width, height).</summary>
    public Vector4 Area = new(0.64f, 0.15f, 0.333f, 0.1875f);
    /// <summary>0 draws nothing (and renders nothing); 1 is fully shown.</summary>
    public float Alpha;
    public Color Frame = new(1f, 0.82f, 0.24f);

    /// <summary>The rectangle in game-screen pixels.</summary>
    public Rect ScreenRect(float screenW, float screenH) =>
        new(MathF.Round(Area.X * screenW), MathF.Round(Area.Y * screenH), MathF.Round(Area.Z * screenW), MathF.Round(Area.W * screenH));
}

/// <summary>A soft dark disc on the floor under its object, fading as the object rises; drawn for meshes that roll or fall.</summary>
public sealed class BlobShadow : Component
{
    public float Radius = 1f;
    /// <summary>The floor's height in the world.</summary>
    public float GroundY;
    /// <summary>The object's own height above the floor when it rests there (a ball's radius; 0 for a pin's base).</summary>
    public float Rest;
    /// <summary>How far above its rest the shadow has faded out.</summary>
    public float FadeHeight = 3f;
    public float Strength = 0.6f;
    /// <summary>Height of the object's middle above its origin: the shadow falls that far away from the light, times the slope.</summary>
    public float CasterHeight;
}

/// <summary>
/// A closed box (a machine's housing): meshes whose objects stand inside it are not drawn, as nothing outside could
/// see them. Meshes of the box's own object and its children are drawn as usual.
/// </summary>
public sealed class Concealer : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    /// <summary>Does the point lie inside the box (in the box object's own frame)?</summary>
    public bool Contains(Vector3 world)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation)) / t.LossyScale - Center;
        var half = Size / 2;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }
}
