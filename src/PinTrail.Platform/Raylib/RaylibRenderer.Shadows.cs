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
            _shadowsReady = true;
        }
        Rlgl.DrawRenderBatchActive();
        // shadows darken what is under them but must not hide what is drawn after them
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // all discs in one batch of quads; each gets the colour fog gives black at its distance
        Rlgl.SetTexture(_blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (at, d, alpha) in shadows)
        {
            float fog = _passFogOn ? Math.Clamp((Vector3.Distance(at, _viewEye) - _passFog.X) * _passFog.Y, 0f, 1f) : 0f;
            var tint = _passFogColor * fog * 255f;
            Rlgl.Color4ub((byte)tint.X, (byte)tint.Y, (byte)tint.Z, (byte)(255 * alpha));
            float r = d / 2, x = -at.X; // mirrored like everything else
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x - r, at.Y, at.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x - r, at.Y, at.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x + r, at.Y, at.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x + r, at.Y, at.Z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DisposeShadows()
    {
        if (!_shadowsReady) return;
        RL.UnloadTexture(_blob);
        _shadowsReady = false;
    }
}
