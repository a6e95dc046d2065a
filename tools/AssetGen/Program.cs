using AssetGen;

// Draws the game's pictures, synthesises its sounds and copies its runtime font into an assets folder.
// Usage: AssetGen [assets-folder] [--font-text F] [--font-heavy F] [--font-display F] [--font-cjk F]
//                 [--runtime-font F] [--runtime-font-licence F] [--only pictures|sounds|icon]
var fonts = new FontOptions();
string? root = null;
string only = "";
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
    switch (a)
    {
        case "--font-text": fonts.Text = Next(); break;
        case "--font-heavy": fonts.Heavy = Next(); break;
        case "--font-display": fonts.Display = Next(); break;
        case "--font-cjk": fonts.Cjk = Next(); break;
        case "--runtime-font": fonts.RuntimeFont = Next(); break;
        case "--runtime-font-licence": fonts.RuntimeLicence = Next(); break;
        case "--only": only = Next(); break;
        case "-h":
        case "--help":
            Console.WriteLine("AssetGen [assets-folder] [--font-text F] [--font-heavy F] [--font-display F] [--font-cjk F]");
            Console.WriteLine("         [--runtime-font F] [--runtime-font-licence F] [--only pictures|sounds|icon]");
            Console.WriteLine("Default assets folder: src/PinTrail/assets of the repository around the current directory.");
            return 0;
        default:
            if (a.StartsWith('-') || root != null)
            {
                Console.Error.WriteLine($"AssetGen: unexpected argument '{a}' (see --help)");
                return 2;
            }
            root = a;
            break;
    }
}
root ??= DefaultRoot();
var output = new Output(Path.GetFullPath(root));
Console.WriteLine($"AssetGen: writing into {output.Root}");

try
{
    if (only == "icon")
    {
        Icon.All(output);
    }
    else if (only != "sounds")
    {
        using var set = FontSet.Load(fonts);
        HudArt.ScoreBoard(output, set);
        HudArt.Circles(output);
        HudArt.Turkey(output, set);
        HudArt.Hints(output, set);
        HudArt.Callouts(output, set);
        MenuArt.Titles(output, set);
        MenuArt.Panels(output);
        MenuArt.Illustration(output);
        MenuArt.GameOver(output, set);
        MenuArt.TextGameOver(output, set);
        MenuArt.FinalLight(output);
        MenuArt.ScorePanel(output, set);
        Buttons.All(output, set);
        Textures.Ball(output);
        Textures.Lane(output);
        Textures.Pin(output);
        Textures.Backdrop(output);
        RuntimeFont(output, fonts);
        Icon.All(output);
    }
    if (only is not ("pictures" or "icon"))
    {
        Sounds.All(output);
    }
}
catch (FontMissingException e)
{
    Console.Error.WriteLine("AssetGen: " + e.Message);
    return 1;
}
output.Summary(Console.Out);
return 0;

// The game draws its live texts (scores, dialog texts) with this face; its licence travels with it.
static void RuntimeFont(Output output, FontOptions fonts)
{
    foreach (var (path, option) in new[] { (fonts.RuntimeFont, "--runtime-font"), (fonts.RuntimeLicence, "--runtime-font-licence") })
    {
        if (!File.Exists(path))
        {
            throw new FontMissingException($"{path} not found: install fonts-lato or set {option}");
        }
    }
    string name = Path.GetFileName(fonts.RuntimeFont);
    string ext = Path.GetExtension(name).ToLowerInvariant();
    if (ext != ".ttf" && ext != ".otf")
    {
        throw new FontMissingException($"{name}: the game needs a .ttf or .otf file, not {ext}");
    }
    string family = name.Split('-', '.')[0];
    output.Copy("fonts/" + name, fonts.RuntimeFont);
    output.Copy($"fonts/LICENSE-{family}.txt", fonts.RuntimeLicence);
    // the button labels' face: the family's heaviest cut, as heavy as the lettering of the pictures
    if (!File.Exists(fonts.RuntimeButtonFont))
    {
        throw new FontMissingException($"{fonts.RuntimeButtonFont} not found: install fonts-lato or set ASSETGEN_RUNTIME_BUTTON_FONT");
    }
    output.Copy("fonts/" + Path.GetFileName(fonts.RuntimeButtonFont), fonts.RuntimeButtonFont);
}

static string DefaultRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
    {
        if (File.Exists(Path.Combine(d.FullName, "PinTrail.slnx")))
        {
            return Path.Combine(d.FullName, "src", "PinTrail", "assets");
        }
    }
    return Path.Combine("src", "PinTrail", "assets");
}
