using System.Numerics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Platform.Raylib;

// The inset camera: the world drawn a second time into a texture of the inset's size, then laid over the 3D scene.
public sealed unsafe partial class RaylibRenderer
{
    private RenderTexture2D _inset;
    private int _insetW, _insetH;
    // set while no picture of this showing is in the texture yet
    private bool _insetFresh = true;

    /// <summary>Draws the inset camera's picture into its texture, if it is shown; the camera, or null.</summary>
    private InsetCamera? RenderInset(Engine engine, Letterbox box)
    {
        var cam = FindFirst<InsetCamera>(engine);
        if (cam is null || cam.Alpha <= 0.004f)
        {
            _insetFresh = true;
            return null;
        }
        var rect = cam.ScreenRect(_window.ScreenWidth, _window.ScreenHeight);
        int w = Math.Max(1, (int)MathF.Round(rect.Width * box.Scale)), h = Math.Max(1, (int)MathF.Round(rect.Height * box.Scale));
        if (w != _insetW || h != _insetH)
        {
            DisposeInset();
            _inset = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(_inset.Texture, TextureFilter.Bilinear);
            _insetW = w;
            _insetH = h;
            _insetFresh = true;
        }

        // a picture this small reads as smooth at half the frame rate, and the world is drawn twice only every other frame
        if (_insetFresh || (engine.Time.FrameCount & 1) == 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            RL.BeginTextureMode(_inset);
            RL.ClearBackground(ToRl(cam.Background));
            Draw3D(engine, new View(cam.Transform, cam.FieldOfView, cam.Near, cam.Far, w / (float)h, cam.Background, 0, 0, cam.Background));
            RL.EndTextureMode();
        }
        _insetFresh = false;
        return cam;
    }

    /// <summary>Lays the inset's picture over the game screen, in its pixels, with its frame.</summary>
    private void LayInset(InsetCamera cam, Letterbox box, int glY)
    {
        var rect = cam.ScreenRect(_window.ScreenWidth, _window.ScreenHeight);
        Rlgl.Viewport(box.X, glY, box.Width, box.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(box.X, glY, box.Width, box.Height);
        ScreenProjection(0);
        byte a = (byte)(255 * Math.Clamp(cam.Alpha, 0f, 1f));
        var frame = ToRl(cam.Frame);
        frame.A = a;
        var bg = ToRl(cam.Background);
        bg.A = a;
        var target = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        // the texture's own alpha is thinned where translucent meshes were drawn: lay it on its background
        RL.DrawRectangleRec(target, bg);
        RL.DrawTexturePro(_inset.Texture, new Rectangle(0, 0, _insetW, -_insetH), target, Vector2.Zero, 0, new RColor((byte)255, (byte)255, (byte)255, a));
        RL.DrawRectangleLinesEx(new Rectangle(rect.X - 3, rect.Y - 3, rect.Width + 6, rect.Height + 6), 3, frame);
        Rlgl.DrawRenderBatchActive();
    }

    private void DisposeInset()
    {
        if (_insetW == 0) return;
        RL.UnloadRenderTexture(_inset);
        _insetW = _insetH = 0;
    }
}
