using System.Numerics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;

namespace PinTrail.Game;

/// <summary>
/// On a rack's masking unit: its meshes fade out as the main camera comes near the unit's box, and are gone before
/// the camera could reach them, so the view never fills with a slab of the housing nor looks into it. Decoration
/// only: nothing else reads it.
/// </summary>
public sealed class HousingFade : Behaviour
{
    /// <summary>The unit's box in its own frame (the front mask and the housing behind it).</summary>
    public Vector3 Center = new(0, 13.65f, 4.15f);
    public Vector3 Size = new(34, 9.3f, 13.1f);
    /// <summary>Distances from the camera to the box where the fade begins and where it is complete.</summary>
    public float FadeFrom = 60f;
    public float FadeTo = 30f;

    private MeshRenderer[] _meshes = [];
    private float[] _alpha = [];
    private Camera? _camera;

    public override void Start()
    {
        var found = new List<MeshRenderer>();
        Collect(Transform, found);
        _meshes = [.. found];
        _alpha = [.. _meshes.Select(m => m.Color.A)];
    }

    public override void LateUpdate()
    {
        if (_camera is null || _camera.GameObject.IsDestroyed || !_camera.GameObject.ActiveInHierarchy)
        {
            _camera = null;
            foreach (var c in Engine.ComponentsOf<Camera>())
                if (c.GameObject.ActiveInHierarchy)
                {
                    _camera = c;
                    break;
                }
            if (_camera is null) return;
        }
        float d = Distance(_camera.Transform.Position);
        float k = Math.Clamp((d - FadeTo) / MathF.Max(1e-3f, FadeFrom - FadeTo), 0, 1);
        k = k * k * (3 - 2 * k);
        for (int i = 0; i < _meshes.Length; i++)
        {
            var c = _meshes[i].Color;
            _meshes[i].Color = new Color(c.R, c.G, c.B, _alpha[i] * k);
        }
    }

    private static void Collect(PinTrail.Platform.Scene.Transform t, List<MeshRenderer> into)
    {
        if (t.GameObject.GetComponent<MeshRenderer>() is { } m) into.Add(m);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>How far the point is from the unit's box (0 inside it).</summary>
    internal float Distance(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation)) - Center;
        var outside = Vector3.Max(Vector3.Abs(local) - Size / 2, Vector3.Zero);
        return outside.Length();
    }
}
