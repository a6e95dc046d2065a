using System.Numerics;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.Game;

/// <summary>Whether the pin view is shown (the "PinView" setting) and how (the "PinCam" setting: "cut", "inset", "off").</summary>
public sealed record PinViewSettings(bool Enabled, string Camera = "cut")
{
    /// <summary>"cut", "inset" or "off"; the pin view switched off is "off".</summary>
    public string Mode => Enabled ? Camera : "off";
}

/// <summary>
/// On the ball of either game: when the ball enters a pin group's trigger, the rack is shown until its pins have
/// settled: with "cut" the main camera's <see cref="PinCamera"/> takes the shot (for at most <see cref="CutHoldSeconds"/>)
/// and then returns to the chase; with "inset" the scene's <see cref="InsetCamera"/> is put behind and above that rack
/// (for at most 2.5 s), then faded out. When the roll is counted, a strike or a spare gets a short callout with a sound.
/// </summary>
public sealed class PinViewDirector : Behaviour
{
    public Texture? StrikePicture;
    public Texture? SparePicture;
    public AudioClip? AudioStrike;
    public AudioClip? AudioSpare;

    internal const float MaxShowSeconds = 2.5f;
    internal const float FadeSeconds = 0.4f;
    /// <summary>The pins must stay still this long to count as settled, and the view stays at least this long.</summary>
    internal const float StillSeconds = 0.35f;
    internal const float MinShowSeconds = 0.9f;
    internal const float CalloutSeconds = 1.4f;
    /// <summary>
    /// The roll check takes the entered rack and its alley away this long after the entry (0.4 s to count, 0.25 s,
    /// then 1.5 s): the view has faded out by then.
    /// </summary>
    internal const float RackRemovedAfter = 0.4f + 0.25f + 1.5f;
    /// <summary>The main camera's way back from the rack to the chase.</summary>
    internal const float ReturnSeconds = 0.5f;
    /// <summary>The cut holds on the rack this long at most: it must be back before the rack is taken away.</summary>
    internal const float CutHoldSeconds = RackRemovedAfter - ReturnSeconds - 0.05f;
    // From the rack's origin (the head pin): behind the foul-line side of the rack and above it, looking down the deck.
    internal static readonly Vector3 CameraOffset = new(0, 5.4f, -10.5f);
    internal const float CameraPitch = 22f;

    internal enum Phase { Hidden, Showing, Fading }

    internal Phase State;
    internal float ShowTime;
    internal float FadeTime;
    internal float StillTime;
    internal GameObject? Group;
    internal int StandingAtEntry;
    internal string? Callout;
    internal float CalloutTime;
    /// <summary>This showing is the main camera's cut (not the inset).</summary>
    internal bool Cut;
    /// <summary>The entered rack's origin (its head pin) as it was at the entry.</summary>
    internal Vector3 ShotOrigin;

    /// <summary>How much of the main view is the rack shot: 1 on the rack, easing to 0 on the way back, 0 at the chase.</summary>
    internal float ShotWeight => !Cut ? 0 : State switch
    {
        Phase.Showing => 1,
        Phase.Fading => 1 - SmoothStep(Math.Clamp(FadeTime / ReturnSeconds, 0, 1)),
        _ => 0,
    };

    private static float SmoothStep(float t) => t * t * (3 - 2 * t);

    private InsetCamera? _camera;
    // read each time: the settings dialog may switch the inset while a game is on
    private string Mode => Engine.GetService<PinViewSettings>()?.Mode ?? "cut";
    private MainGameScript? _main;
    // the main game's controller or the classic one
    private BowlingController? _controller;
    private int _lastStep;
    private readonly List<Transform> _pins = new();
    private readonly List<(Vector3 Position, Quaternion Rotation)> _last = new();
    private readonly GuiStyle _calloutStyle = new();

    public override void Start()
    {
        foreach (var c in Engine.ComponentsOf<InsetCamera>())
        {
            _camera = c;
            break;
        }
        if (_camera != null)
        {
            _camera.Alpha = 0;
            FitInset(_camera, Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
        }
        _main = GameObject.GetComponent<MainGameScript>();
        _controller = _main ?? GameObject.GetComponent<BowlingController>();
    }

    /// <summary>
    /// On a landscape screen the inset keeps the square it is on the portrait one, as big against the screen's height,
    /// in the top right corner under the score board (which runs across the whole width there); portrait keeps the
    /// scene's place for it.
    /// </summary>
    internal static void FitInset(InsetCamera inset, float w, float h)
    {
        if (w <= h) return;
        var a = inset.Area;
        float portraitW = h * 720f / 1280f;
        float side = a.W * h;
        float right = (1 - a.X - a.Z) * portraitW;
        float top = ScoreBoard.Height(w) + (a.Y * h - ScoreBoard.Height(portraitW));
        inset.Area = new Vector4((w - right - side) / w, top / h, side / w, a.W);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (!Bowling.IsPinGroupName(go.Name)) return;
        Group = go;
        _pins.Clear();
        _last.Clear();
        StandingAtEntry = 0;
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var t = go.Transform.GetChild(i);
            if (!Bowling.IsPinName(t.GameObject.Name, exact: true)) continue;
            _pins.Add(t);
            _last.Add((t.Position, t.Rotation));
            // the pins knocked by the last ball hang up in the pinsetter; the ball may already be among the rest
            if (t.Position.Y < go.Transform.Position.Y + 1) StandingAtEntry++;
        }
        var mode = Mode;
        if (mode == "cut")
        {
            // a rack reached while the last one is still shown: the shot moves on to it
            if (_camera != null) _camera.Alpha = 0;
            Cut = true;
            ShotOrigin = go.Transform.Position;
        }
        else
        {
            if (mode != "inset" || _camera is null) return;
            Cut = false;
            _camera.Transform.Position = go.Transform.Position + CameraOffset;
            _camera.Transform.EulerAngles = new Vector3(CameraPitch, 0, 0);
            _camera.Alpha = 1;
        }
        State = Phase.Showing;
        ShowTime = 0;
        StillTime = 0;
        WriteAtFrame("pin view shown: ", go.Name, " at frame ");
    }

    public override void LateUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        WatchCount();
        if (CalloutTime > 0) CalloutTime -= dt;

        switch (State)
        {
            case Phase.Showing:
                if (Group is null || Group.IsDestroyed)
                {
                    // the passed alley has been taken away: nothing left to look at
                    Hide();
                    break;
                }
                ShowTime += dt;
                StillTime = PinsMoved() ? 0 : StillTime + dt;
                // the game's ending brings up its dialog: the view gives way to it
                bool over = (_controller?.GameOverType ?? 0) != 0;
                float longest = Cut ? CutHoldSeconds : MathF.Min(MaxShowSeconds, RackRemovedAfter - FadeSeconds);
                if (over || ShowTime >= longest || (ShowTime >= MinShowSeconds && StillTime >= StillSeconds))
                {
                    State = Phase.Fading;
                    FadeTime = 0;
                }
                break;
            case Phase.Fading:
                FadeTime += dt;
                if (!Cut && _camera != null) _camera.Alpha = Math.Clamp(1 - FadeTime / FadeSeconds, 0, 1);
                if (FadeTime >= (Cut ? ReturnSeconds : FadeSeconds)) Hide();
                break;
        }
        if (State == Phase.Hidden && _camera != null) _camera.Alpha = 0;
    }

    private void Hide()
    {
        State = Phase.Hidden;
        WriteAtFrame("pin view hidden at frame ", "", "");
    }

    /// <summary>
    /// Writes <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/> and the frame number as one line, built
    /// in place: every roll writes two. The text is the interpolated string's (the number formatted directly, as a
    /// generic formatting call not yet compiled boxes it).
    /// </summary>
    private void WriteAtFrame(string a, string b, string c)
    {
        Span<char> line = stackalloc char[160];
        int n = a.Length + b.Length + c.Length;
        if (n > line.Length - 20)
        {
            Engine.Log.Write($"{a}{b}{c}{Engine.Time.FrameCount}");
            return;
        }
        a.CopyTo(line);
        b.CopyTo(line[a.Length..]);
        c.CopyTo(line[(a.Length + b.Length)..]);
        Engine.Time.FrameCount.TryFormat(line[n..], out int digits, provider: System.Globalization.CultureInfo.CurrentCulture);
        Engine.Log.Write(line[..(n + digits)]);
    }

    /// <summary>Has any pin still on the deck moved since the last frame? Pins thrown off it no longer count.</summary>
    private bool PinsMoved()
    {
        bool moved = false;
        var deck = Group!.Transform.Position;
        for (int i = 0; i < _pins.Count; i++)
        {
            var t = _pins[i];
            if (t.GameObject.IsDestroyed) continue;
            var at = t.Position - deck;
            if (at.Y < -1 || MathF.Abs(at.X) > 8 || at.Z < -4 || at.Z > 14) continue;
            var (p, q) = _last[i];
            var np = t.Position;
            var nq = t.Rotation;
            if (Vector3.DistanceSquared(p, np) > 1e-4f || MathF.Abs(Quaternion.Dot(q, nq)) < 0.99999f) moved = true;
            _last[i] = (np, nq);
        }
        return moved;
    }

    /// <summary>The controller's count of the roll: the frame its roll check leaves the counting step.</summary>
    private void WatchCount()
    {
        int step = _controller?.CheckStrikeStep ?? 0;
        if (_lastStep == 1002 && step != 1002)
        {
            // counted as the controller has just counted them, in this same frame: by their tilt, the pins that
            // dropped into the pit too (out of the world, lying down)
            int knocked = 0;
            foreach (var t in _pins)
                if (!t.GameObject.IsDestroyed && Bowling.IsKnocked(t.Rotation)) knocked++;
            var kind = Kind(StandingAtEntry, knocked);
            if (kind != null) ShowCallout(kind);
        }
        _lastStep = step;
    }

    /// <summary>"Strike" when a full rack fell to one ball, "Spare" when the rest of a rack did; otherwise null.</summary>
    internal static string? Kind(int standingAtEntry, int knocked) =>
        standingAtEntry <= 0 || knocked < standingAtEntry ? null : standingAtEntry == 10 ? "Strike" : "Spare";

    private void ShowCallout(string kind)
    {
        Callout = kind;
        CalloutTime = CalloutSeconds;
        bool sound = _main?.SelSound ?? true;
        var clip = kind == "Strike" ? AudioStrike : AudioSpare;
        if (sound && clip != null) GameObject.GetComponent<AudioSource>()?.PlayOneShot(clip, 0.9f);
    }

    public override void OnGUI()
    {
        if (CalloutTime <= 0 || Callout is null) return;
        var picture = Callout == "Strike" ? StrikePicture : SparePicture;
        if (picture is null) return;
        float w = Engine.Device.ScreenWidth, h = Engine.Device.ScreenHeight;
        float age = CalloutSeconds - CalloutTime;
        // pops in, holds, fades out
        float grow = 0.85f + 0.15f * Math.Clamp(age / 0.12f, 0, 1);
        float alpha = Math.Clamp(CalloutTime / 0.35f, 0, 1);
        float cw = 0.62f * w * grow, ch = cw * picture.Height / Math.Max(1, picture.Width);
        _calloutStyle.Normal.Background = picture;
        _calloutStyle.Normal.Tint = new Color(1, 1, 1, alpha);
        var r = new Rect(0.5f * w - cw / 2, 0.405f * h - ch / 2, cw, ch);
        Engine.Gui.Label(r, "", _calloutStyle);
        // the word on the light, between the stars, where the English picture had it
        var box = Lettering.CalloutBox(r);
        bool strike = Callout == "Strike";
        var word = _word = Lettering.CalloutStyle(box, (strike ? Lettering.Gold : Lettering.Teal) with { A = alpha }, _word);
        word.OutlineColor = Lettering.Night with { A = alpha };
        Engine.Gui.Label(box, Engine.Texts.Get(strike ? "callout.strike" : "callout.spare"), word);
    }

    private GuiStyle? _word;
}
