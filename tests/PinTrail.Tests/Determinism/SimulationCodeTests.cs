using System.Text.RegularExpressions;

namespace PinTrail.Tests.Determinism;

/// <summary>
/// The code that decides a game uses only maths whose bits are the same on every machine (docs/architecture.md,
/// "The same game on every machine"): no C-library functions, no fused or estimated operations, no System.Numerics
/// method and no SIMD type. The source is read, comments and strings aside; the first breach names its file and line.
/// A line that ends in "// drawing only" is code for the renderer kept beside the simulation's.
/// </summary>
public sealed partial class SimulationCodeTests
{
    /// <summary>Folders and files that only draw, and the stable kernels themselves.</summary>
    private static readonly string[] Exempt =
    [
        "PinTrail.Platform/Raylib/", "PinTrail.Platform/Rendering/", "PinTrail.Platform/Gui/", "PinTrail.Platform/Ui/",
        "PinTrail.Platform/Audio/", "PinTrail.Platform/Numerics/",
        // the inset's camera and its wait for the pins to settle: what is shown, never what happens
        "PinTrail/game/PinView.cs", "PinTrail/scenery/CameraController.cs",
        // the pin camera's shot and the housings' fade: also only what is shown
        "PinTrail/game/PinCamera.cs", "PinTrail/game/HousingFade.cs",
        // the ten-pin lane's pin camera and inset: only what is shown
        "PinTrail/tenpin/TenPinCamera.PinCam.cs",
    ];

    [GeneratedRegex(@"\b(?:MathF?|float|double)\s*\.\s*(?:Sin|Cos|Tan|SinCos|Asin|Acos|Atan|Atan2|Sinh|Cosh|Tanh|Pow|Exp|Log|Log2|Log10|Cbrt|Hypot|FusedMultiplyAdd|MultiplyAddEstimate|ReciprocalEstimate|ReciprocalSqrtEstimate)\s*\(" +
                    @"|\b(?:Vector2|Vector3|Vector4|Quaternion|Matrix3x2|Matrix4x4|Plane)\s*\.\s*[A-Z]\w*\s*\(" +
                    @"|\.\s*Length(?:Squared)?\s*\(\s*\)" +
                    @"|\bVector(?:64|128|256|512)\b|\bVector\s*<|\bIsHardwareAccelerated\b")]
    private static partial Regex Forbidden();

    [GeneratedRegex(@"//[^\n]*|/\*[\s\S]*?\*/|@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""")]
    private static partial Regex CommentsAndStrings();

    private static string SourceRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PinTrail.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src");
    }

    [Fact]
    public void The_code_that_decides_a_game_uses_only_maths_that_is_the_same_everywhere()
    {
        var root = SourceRoot();
        int files = 0;
        foreach (var project in new[] { "PinTrail", "PinTrail.Platform" })
            foreach (var path in Directory.EnumerateFiles(Path.Combine(root, project), "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
                if (rel.Contains("/bin/", StringComparison.Ordinal) || rel.Contains("/obj/", StringComparison.Ordinal)) continue;
                if (Exempt.Any(e => rel.StartsWith(e, StringComparison.Ordinal))) continue;
                files++;
                // blanked, not removed: the line numbers stay
                var source = File.ReadAllText(path);
                var lines = source.Split('\n');
                var text = CommentsAndStrings().Replace(source, m => Regex.Replace(m.Value, @"[^\n]", " "));
                for (var hit = Forbidden().Match(text); hit.Success; hit = hit.NextMatch())
                {
                    int line = text.AsSpan(0, hit.Index).Count('\n') + 1;
                    if (lines[line - 1].TrimEnd().EndsWith("// drawing only", StringComparison.Ordinal)) continue;
                    Assert.Fail($"{rel}:{line}: '{hit.Value.Trim()}' gives other bits on another processor or system; use SimMath (see docs/architecture.md)");
                }
            }
        Assert.True(files > 50, $"only {files} files read under {root}");
    }

    [Theory]
    [InlineData("float a = MathF.Sin(x);", true)]
    [InlineData("var q = Quaternion.Normalize(q);", true)]
    [InlineData("float l = v.Length();", true)]
    [InlineData("var x = Vector128.Create(1f);", true)]
    [InlineData("float f = MathF.FusedMultiplyAdd(a, b, c);", true)]
    [InlineData("float s = MathF.Sqrt(x) + MathF.Abs(y) + MathF.Max(a, b);", false)]
    [InlineData("var v = new Vector3(1, 2, 3) * 2f + Vector3.UnitY;", false)]
    [InlineData("int n = list.Count + text.Length;", false)]
    [InlineData("float a = SimMath.Sin(x);", false)]
    public void The_scan_tells_the_maths_that_differs_from_the_maths_that_does_not(string code, bool forbidden) =>
        Assert.Equal(forbidden, Forbidden().IsMatch(code));
}
