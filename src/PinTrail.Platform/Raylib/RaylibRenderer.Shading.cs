/*
 * Builds, caches and feeds the shader variants that meshes are drawn with. The sources are read
 * once and must be in place before the first program is built. For each mesh, its flags pick a
 * cached program or compile one, which then takes the pass's light, eye and fog, and last the
 * mesh's own values. Draw3D fills the shared pass fields and raises the pass number before it
 * draws, and that number tells a program that its values are stale.
 */
using System.Numerics;
using PinTrail.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Platform.Raylib;

// The lighting shader's programs. A software rasteriser pays for every line of a fragment shader on every pixel,
// branches included, so each mesh is drawn with a program built for just what it needs: its picture, the light or
// none, a highlight, the camera's fog.
public sealed unsafe partial class RaylibRenderer
{
    [Flags]
    private enum Shading
    {
        None = 0,
        Textured = 1,
        Unlit = 2,
        Specular = 4,
        Fog = 8,
    }

    private sealed class LitProgram
    {
        public Shader Shader;
        /// <summary>
        /// Uniform locations; a negative one means the program has no such uniform, and the setters
        /// skip it.
        /// </summary>
        public int Tiling, LightDir, LightColor, Ambient, ViewPos, FogColor, FogRange, Specular;
        /// <summary>The 3D pass whose light, eye and fog this program holds.</summary>
        public int Pass = -1;
    }

    /// <summary>
    /// Indexed by the flags' combined value: four flags give 0 to 15, so Textured with Fog sits at
    /// 1 + 8 = 9. Another flag needs a longer array.
    /// </summary>
    private readonly LitProgram?[] _programs = new LitProgram?[16];
    private string _litVs = "", _litFs = "", _glsl = "";
    /// <summary>
    /// Raised by each Draw3D, so it never equals a new program's -1 and the first use always
    /// uploads.
    /// </summary>
    private int _pass;
    /// <summary>
    /// Direction and eye are in mirrored coordinates, x negated, like the geometry sent to the GPU.
    /// </summary>
    private Vector3 _passLightDir, _passLightColor, _passAmbient, _passEye, _passFogColor;
    /// <summary>
    /// X is the fog's start and Y is 1 / (end - start): a fog from 10 to 30 gives (10, 0.05), so
    /// distance 20 is half fogged.
    /// </summary>
    private Vector2 _passFog;
    private bool _passFogOn;

    private void LoadLightingSources(string glsl)
    {
        _glsl = glsl;
        var vs = Path.Combine(_assetsRoot, "shaders", $"lighting.{glsl}.vs");
        var fs = Path.Combine(_assetsRoot, "shaders", $"lighting.{glsl}.fs");
        // A missing file leaves an empty source, which LoadProgram answers with the default
        // shader.
        _litVs = File.Exists(vs) ? File.ReadAllText(vs) : "";
        _litFs = File.Exists(fs) ? File.ReadAllText(fs) : "";
    }

    private static Shading ShadingOf(MeshRenderer mr)
    {
        var s = mr.Texture != null ? Shading.Textured : Shading.None;
        // Unlit wins over a highlight, so an unlit mesh with a specular value shares the plain
        // unlit program. Fog is left out, as it belongs to the pass and not to the mesh.
        if (mr.Unlit) s |= Shading.Unlit;
        else if (mr.Specular > 0) s |= Shading.Specular;
        return s;
    }

    /// <summary>The program for <paramref name="shading"/> (plus this pass's fog), made on first use, holding this pass's light.</summary>
    private LitProgram Program(Shading shading)
    {
        if (_passFogOn) shading |= Shading.Fog;
        var p = _programs[(int)shading] ??= LoadProgram(shading);
        // Uniforms stay in a program between draws, so the pass's values are sent once per program
        // and pass, not per mesh.
        if (p.Pass != _pass)
        {
            p.Pass = _pass;
            Set(p.Shader, p.LightDir, _passLightDir);
            Set(p.Shader, p.LightColor, _passLightColor);
            Set(p.Shader, p.Ambient, _passAmbient);
            Set(p.Shader, p.ViewPos, _passEye);
            Set(p.Shader, p.FogColor, _passFogColor);
            if (p.FogRange >= 0) RL.SetShaderValue(p.Shader, p.FogRange, _passFog, ShaderUniformDataType.Vec2);
        }
        return p;
    }

    private static void Set(Shader shader, int loc, Vector3 v)
    {
        if (loc >= 0) RL.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    }

    private LitProgram LoadProgram(Shading shading)
    {
        string Defined(string source)
        {
            if (source.Length == 0) return source;
            var defines = "";
            if ((shading & Shading.Textured) != 0) defines += "#define TEXTURED\n";
            if ((shading & Shading.Unlit) != 0) defines += "#define UNLIT\n";
            if ((shading & Shading.Specular) != 0) defines += "#define SPECULAR\n";
            if ((shading & Shading.Fog) != 0) defines += "#define FOG\n";
            // the version line must stay first
            int eol = source.IndexOf('\n');
            // The defines go in after the first line; a source with no line break is returned
            // without them.
            return eol < 0 ? source : source[..(eol + 1)] + defines + source[(eol + 1)..];
        }

        // Both sources are needed; if either is empty, the null pointers make raylib hand back its
        // default shader.
        var shader = _litVs.Length == 0 || _litFs.Length == 0
            ? RL.LoadShaderFromMemory((sbyte*)null, (sbyte*)null)
            : RL.LoadShaderFromMemory(Defined(_litVs), Defined(_litFs));
        // A failed program is still returned and cached, so the message comes once per combination
        // and not for every mesh.
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            _log.Write($"lighting shader (GLSL {_glsl}, {shading}) did not load; drawing unlit");
        else
        {
            // DrawMesh finds the matrices to upload through these slots.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(shader, "matNormal");
        }
        return new LitProgram
        {
            Shader = shader,
            Tiling = RL.GetShaderLocation(shader, "tiling"),
            LightDir = RL.GetShaderLocation(shader, "lightDir"),
            LightColor = RL.GetShaderLocation(shader, "lightColor"),
            Ambient = RL.GetShaderLocation(shader, "ambient"),
            ViewPos = RL.GetShaderLocation(shader, "viewPos"),
            FogColor = RL.GetShaderLocation(shader, "fogColor"),
            FogRange = RL.GetShaderLocation(shader, "fogRange"),
            Specular = RL.GetShaderLocation(shader, "specular"),
        };
    }

    /// <summary>Points the material at the program for this mesh and gives it the mesh's own values.</summary>
    private void UseProgram(Shading shading, Vector2 tiling, float specular)
    {
        var p = Program(shading);
        _material.Shader = p.Shader;
        // Sent on every call, since meshes sharing a program may differ in tiling and highlight.
        if ((shading & Shading.Textured) != 0 && p.Tiling >= 0) RL.SetShaderValue(p.Shader, p.Tiling, tiling, ShaderUniformDataType.Vec2);
        if ((shading & Shading.Specular) != 0 && p.Specular >= 0) RL.SetShaderValue(p.Shader, p.Specular, specular, ShaderUniformDataType.Float);
    }

    private void DisposePrograms()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            // The default shader belongs to raylib and may sit in several slots, so it is not
            // unloaded here.
            if (_programs[i] is { } p && p.Shader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(p.Shader);
            _programs[i] = null;
        }
    }
}
