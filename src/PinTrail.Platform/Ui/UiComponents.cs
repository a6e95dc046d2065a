using System.Numerics;
using System.Reflection;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Ui;

public static class UiComponents
{
    /// <summary>The retained UI component types scene files may name.</summary>
    public static void Register(ComponentRegistry registry)
    {
        registry.Register<Canvas>().Register<UiImage>().Register<UiText>().Register<UiButton>();
    }
}

/// <summary>
/// Root of a UI tree. Its elements are laid out on a reference canvas (720 × 1280 by default) that is scaled
/// uniformly to fit the game screen and centred on it, so nothing authored on the reference is ever cut off.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 720;
    public float ReferenceHeight = 1280;
    /// <summary>
    /// The content's box in canvas units (centre x, centre y, width, height): on a landscape screen the canvas is
    /// scaled so that this box fits the screen's height and centred on it, as the whole reference would leave the
    /// texts small there. Zero keeps the reference in every shape.
    /// </summary>
    public Vector4 LandscapeFit;
    /// <summary>Font defaults for the canvas' texts; none leaves them to the renderer.</summary>
    public GuiSkin? Skin;
    /// <summary>
    /// In a right-to-left language (Arabic, Hebrew) the canvas is seen in a mirror: each element's place across the
    /// canvas, the texts' left and right alignment and the pictures marked <see cref="UiImage.Pointing"/> flip.
    /// Dialogs set it; the HUD and the score sheet stay as they are, as on a real lane.
    /// </summary>
    public bool MirrorRightToLeft;

    internal override void OnAttached() => GameObject.Engine?.GetService<UiSystem>()?.AddCanvas(this);
    internal override void OnDetached() => GameObject.Engine?.GetService<UiSystem>()?.RemoveCanvas(this);
}

/// <summary>
/// A picture, stretched over Size canvas units (times the object's scale), centred on the object. A zero Size takes
/// the picture's own size in pixels as canvas units.
/// </summary>
public sealed class UiImage : Component
{
    private static readonly Texture White = Texture.Solid("UiWhite", 1, 1, 255, 255, 255);
    private readonly GuiStyle _style = new();

    public Texture? Texture;
    public Color Color = Color.White;
    public Vector2 Size;
    /// <summary>Without a picture, draw a plain rectangle of Color (a shade behind a dialog) instead of nothing.</summary>
    public bool FlatColor;
    /// <summary>On a landscape screen it covers the whole screen (a shade behind a dialog), not its box.</summary>
    public bool FillScreen;
    /// <summary>The picture points one way (an arrow): a mirrored canvas mirrors it too.</summary>
    public bool Pointing;

    internal Vector2 DrawSize => Size == Vector2.Zero && Texture != null ? new Vector2(Texture.Width, Texture.Height) : Size;

    internal GuiStyle Style(bool mirrored = false)
    {
        _style.Normal.Background = Texture ?? (FlatColor ? White : null);
        _style.Normal.Tint = Color;
        _style.MirrorBackground = mirrored && Pointing;
        return _style;
    }
}

/// <summary>A text in a box of Size canvas units centred on the object; FontSize is in canvas units too.</summary>
public sealed class UiText : Component
{
    private readonly GuiStyle _style = new();

    public string Text { get; set; } = "";
    /// <summary>A catalogue key: when set, the text shown is the catalogue's for the game's language, not Text.</summary>
    public string Key = "";
    public int FontSize = 32;
    public Color Color = Color.White;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public Vector2 Size;
    public bool WordWrap;
    /// <summary>Font file relative to the assets folder; empty takes the canvas skin's.</summary>
    public string Font = "";
    /// <summary>Moves the text within its rectangle, in canvas pixels.</summary>
    public Vector2 ContentOffset;
    /// <summary>An outline round the letters, in canvas pixels (0: none), in OutlineColor.</summary>
    public float Outline;
    /// <summary>A shadow of the letters this far below and right, in canvas pixels, in OutlineColor.</summary>
    public Vector2 Shadow;
    public Color OutlineColor = Color.Black;
    /// <summary>A text too wide for the box is made smaller, then put on two lines: never cut.</summary>
    public bool Fit;

    /// <summary>Shows a text made by the game (a score, a formatted catalogue text); it replaces the key.</summary>
    public void SetText(string? text)
    {
        Text = text ?? "";
        Key = "";
    }

    /// <summary>The text drawn: the catalogue's for the key, else Text.</summary>
    public string Shown(PinTrail.Platform.Text.TextCatalogue? texts) => Key.Length > 0 ? (texts ?? PinTrail.Platform.Text.TextCatalogue.Empty).Get(Key) : Text;

    // The classic controller's own spelling.
    public int fontSize
    {
        get => FontSize;
        set => FontSize = value;
    }

    internal GuiStyle Style(float scale, float objectScale, bool mirrored = false)
    {
        _style.Normal.TextColor = Color;
        _style.FontSize = (int)(FontSize * scale * objectScale);
        _style.Alignment = mirrored ? Mirrored(Alignment) : Alignment;
        _style.WordWrap = WordWrap;
        _style.Font = Font;
        _style.ContentOffset = ContentOffset * (scale * objectScale);
        _style.Outline = Outline * scale * objectScale;
        _style.Shadow = Shadow * (scale * objectScale);
        _style.OutlineColor = OutlineColor;
        _style.ShrinkToFit = Fit;
        return _style;
    }

    private static TextAnchor Mirrored(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        _ => a,
    };
}

/// <summary>Which public parameterless method a button calls: on Component (a registered type name) of Target.</summary>
public sealed class UiBinding
{
    /// <summary>Object path; empty means the first object in the world that carries Component.</summary>
    public string Target = "";
    public string Component = "";
    public string Method = "";
    /// <summary>When set, Method takes one string and is called with this (one handler for a row of buttons).</summary>
    public string? Argument;

    public override string ToString() => $"{(Target.Length == 0 ? "*" : Target)}.{Component}.{Method}{(Argument is null ? "" : $"(\"{Argument}\")")}";

    /// <summary>The method on the type, or an error; needs no world, so templates can be checked alone.</summary>
    public MethodInfo? FindMethod(ComponentRegistry registry, out string? error)
    {
        var type = registry.Find(Component);
        if (type is null)
        {
            error = $"no component type \"{Component}\"";
            return null;
        }
        var m = type.GetMethod(Method, BindingFlags.Public | BindingFlags.Instance, Argument is null ? Type.EmptyTypes : [typeof(string)]);
        error = m is null
            ? Argument is null ? $"{Component} has no public parameterless method \"{Method}\"" : $"{Component} has no public method \"{Method}(string)\""
            : null;
        return m;
    }
}

/// <summary>A clickable area of Size canvas units; its look comes from an image or text on the same object.</summary>
public sealed class UiButton : Component
{
    public Vector2 Size;
    public UiBinding? OnClick;
    /// <summary>What Enter presses in its dialog when no button has the focus yet.</summary>
    public bool Default;

    private Action? _handler;
    private Component? _target;

    /// <summary>Binds OnClick to its component in the world. False (with the reason) when it does not resolve.</summary>
    public bool TryResolve(out string? error)
    {
        _handler = null;
        _target = null;
        var engine = GameObject?.Engine;
        if (OnClick is null)
        {
            error = "no OnClick binding";
            return false;
        }
        if (engine is null)
        {
            error = "not in a running engine";
            return false;
        }
        var method = OnClick.FindMethod(engine.Registry, out error);
        if (method is null) return false;
        var target = FindTarget(engine, engine.Registry.Find(OnClick.Component)!);
        if (target is null)
        {
            error = OnClick.Target.Length == 0
                ? $"no object carries {OnClick.Component}"
                : $"no {OnClick.Component} on an object at \"{OnClick.Target}\"";
            return false;
        }
        if (OnClick.Argument is { } argument)
        {
            var call = (Action<string>)Delegate.CreateDelegate(typeof(Action<string>), target, method);
            _handler = () => call(argument);
        }
        else _handler = (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        _target = target;
        return true;
    }

    private Component? FindTarget(IEngine engine, Type type)
    {
        if (OnClick!.Target.Length == 0)
        {
            foreach (var go in engine.Objects)
                if (go.GetComponent(type) is { } c) return c;
            return null;
        }
        var roots = engine.Objects.Where(o => o.Transform.Parent is null).ToList();
        return ObjectPaths.FindPath(OnClick.Target, null, roots, [])?.GetComponent(type);
    }

    /// <summary>Where the button takes clicks now, in game-screen pixels.</summary>
    public Rect ScreenRect => Running.GetService<UiSystem>()!.RectOf(Transform, Size);

    private IEngine Running => GameObject?.Engine ?? throw new InvalidOperationException("The component is not in a running engine.");

    // The handler's object may be built after the button (a template added to a running scene), so a failed
    // bind is tried again at the click.
    internal override void OnAttached() => TryResolve(out _);

    internal void Click()
    {
        bool stale = _target is null || _target.Destroyed || _target.GameObject.IsDestroyed;
        if (stale && !TryResolve(out var error))
        {
            Running.Log.Write($"Button {GameObject.Name}: {OnClick} does not resolve ({error})");
            return;
        }
        _handler!();
    }
}
