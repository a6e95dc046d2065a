using System.Numerics;
using PinTrail.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Platform.Raylib;

// Contact shadows: one soft disc on the floor under each ball and pin, cheaper than a shadow map by far.
public sealed unsafe partial class RaylibRenderer
{
    private readonly List<BlobShadow> _shadows = new();
    private Texture2D _blob;
    private Mesh _floorQuad;
    private bool _shadowsReady;
    // the light's direction of travel in the game's own coordinates, as the last 3D pass set it
    private Vector3 _sun = -Vector3.UnitY;

    private void DrawShadows()
    {
        if (_shadows.Count == 0) return;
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
        RL.SetShaderValue(_shader, _locTiling, Vector2.One, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_shader, _locUnlit, 1f, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _locSpecular, 0f, ShaderUniformDataType.Float);
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = _blob;
        for (int i = 0; i < _shadows.Count; i++)
        {
            var s = _shadows[i];
            var p = s.Transform.Position;
            float height = p.Y - s.GroundY - s.Rest;
            if (height < -0.5f) continue; // fallen below the floor
            float fade = 1f - Math.Clamp(height / MathF.Max(s.FadeHeight, 1e-3f), 0f, 1f);
            if (fade <= 0) continue;
            float d = 2 * s.Radius * (1 + 0.3f * (1 - fade));
            // cast away from the light, the further the higher the caster's middle stands; a low sun is capped
            float reach = (p.Y - s.GroundY + s.CasterHeight) / MathF.Max(-_sun.Y, 0.5f);
            var at = new Vector3(p.X + _sun.X * reach, s.GroundY + 0.03f, p.Z + _sun.Z * reach);
            var model = Matrix4x4.CreateScale(d, 1, d) * Matrix4x4.CreateTranslation(at) * Mirror;
            map->Color = new RColor(0, 0, 0, (int)(255 * Math.Clamp(s.Strength * fade, 0f, 1f)));
            RL.DrawMesh(_floorQuad, _material, Matrix4x4.Transpose(model));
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
