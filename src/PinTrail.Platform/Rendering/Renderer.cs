using System.Numerics;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Rendering;

public enum MeshShape { Box, Sphere, Cylinder, Lathe, Arrow, Plane }

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape = MeshShape.Box;
    /// <summary>Box: edge lengths. Sphere: x is the radius. Cylinder: x radius, y height. Plane: x width, z length.
    /// Arrow: x width, z length.</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Lathe profile, (radius, height) from bottom to top, revolved about the up axis.</summary>
    public Vector2[] Profile = [];
    public int Segments = 24;
    public Vector3 Offset;
    public Color Color = Color.White;
    public Texture? Texture;
    /// <summary>How often the texture repeats across the mesh.</summary>
    public Vector2 Tiling = Vector2.One;
    /// <summary>Drawn without lighting (signs, glows).</summary>
    public bool Unlit;
    /// <summary>Strength of a sharp highlight from the light (polished surfaces); 0 for matte ones.</summary>
    public float Specular;
    /// <summary>The renderer's mesh for these fields; it checks them on every draw, so a reused object keeps it.</summary>
    [KeptOnReuse] internal object? RendererData;
}

public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 3000f;
    public Color Background = new(0.05f, 0.06f, 0.1f);
    public Color FogColor = new(0.05f, 0.06f, 0.1f);
    /// <summary>Distance where fog starts and where it is complete; 0 for no fog.</summary>
    public float FogStart;
    public float FogEnd;
}

/// <summary>A directional light along its object's forward axis, plus an ambient term.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public Color Ambient = new(0.3f, 0.3f, 0.35f);
}
