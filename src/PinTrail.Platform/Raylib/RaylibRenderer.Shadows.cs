using System.Numerics;
using PinTrail.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Platform.Raylib;

// Contact shadows: one soft disc on the floor under each ball and pin, cheaper than a shadow map by far (placed by
// the draw list).
public sealed unsafe partial class RaylibRenderer
{
    private Texture2D _blob;
    private Mesh _floorQuad;
    private bool _shadowsReady;
    // the light's direction of travel in the game's own coordinates, as the last 3D pass set it
    private Vector3 _sun = -Vector3.UnitY;

    private void DrawShadows(List<(Vector3 At, float Diameter, float Alpha)> shadows)
    {
        if (shadows.Count == 0) return;
        if (!_shadowsReady)
        {
            var image = RL.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
            _blob = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            RL.SetTextureFilter(_blob, TextureFilter.Bilinear);
            _floorQuad = UploadGeometry(MeshGeometry.Plane());
            _shadowsReady = true;
        }
        Rlgl.DrawRenderBatchActive();
        // shadows darken what is under them but must not hide what is drawn after them
        Rlgl.DisableDepthMask();
        UseProgram(Shading.Textured | Shading.Unlit, Vector2.One, 0);
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = _blob;
        foreach (var (at, d, alpha) in shadows)
        {
            var model = Matrix4x4.CreateScale(d, 1, d) * Matrix4x4.CreateTranslation(at) * Mirror;
            map->Color = new RColor(0, 0, 0, (int)(255 * alpha));
            RL.DrawMesh(_floorQuad, _material, Matrix4x4.Transpose(model));
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DisposeShadows()
    {
        if (!_shadowsReady) return;
        RL.UnloadTexture(_blob);
        RL.UnloadMesh(_floorQuad);
        _shadowsReady = false;
    }
}
