using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using PinTrail.Autopilot;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.EngineCore;

/// <summary>A behaviour of plain fields, as the pool takes them; it tells the log what happens to it.</summary>
public sealed class PoolProbe : Behaviour
{
    public int Value;
    public string Label = "";

    public override void Awake() => Engine.Log.Write($"{GameObject.Name} awake {Value} {Label}");

    public override void Start()
    {
        Engine.Log.Write($"{GameObject.Name} start {Value}");
        Value += 100;
        Label = "changed";
        Engine.StartRoutine(Tick(), this);
    }

    public override void OnDestroy() => Engine.Log.Write($"{GameObject.Name} destroy {Value}");

    private IEnumerator Tick()
    {
        for (int i = 0; ; i++)
        {
            Engine.Log.Write($"{GameObject.Name} tick {i}");
            yield return null;
        }
    }
}

/// <summary>Its own list makes it something the pool must not take back.</summary>
public sealed class ListHolder : Behaviour
{
    public List<int> Seen = new();
}

public sealed class TemplatePoolTests : IDisposable
{
    // A rack in small: a trigger root with a behaviour, a dynamic hull with a drawn lathe, a static box, a nested child.
    private const string Rack = """
    { "root": { "name": "Rack", "components": [
        { "type": "BoxCollider", "IsTrigger": true, "Center": [0, 1, 0], "Size": [4, 2, 1] },
        { "type": "PoolProbe", "Value": 3, "Label": "built" } ],
      "children": [
        { "name": "Pin", "position": [1, 0.5, 2], "rotation": [0, 30, 0], "components": [
            { "type": "Rigidbody", "Mass": 0.9, "Friction": 0.3, "Restitution": 0.8 },
            { "type": "HullCollider", "Profile": [[0, 0], [0.3, 0], [0.5, 1], [0.2, 2], [0, 2.2]], "Segments": 8 },
            { "type": "MeshRenderer", "Shape": "Lathe", "Profile": [[0, 0], [0.3, 0], [0.5, 1], [0.2, 2], [0, 2.2]], "Color": "#FFEEDD" } ] },
        { "name": "Deck", "position": [0, -1, 0], "scale": [2, 1, 2], "components": [
            { "type": "BoxCollider", "Size": [6, 0.5, 6] },
            { "type": "MeshRenderer", "Shape": "Box", "Size": [6, 0.5, 6] } ],
          "children": [ { "name": "Lamp", "position": [0, 3, 0], "components": [ { "type": "MeshRenderer", "Shape": "Sphere", "Unlit": true } ] } ] }
    ] } }
    """;

    private const string Holder = """
    { "root": { "name": "Holder", "components": [ { "type": "ListHolder" } ] } }
    """;

    private readonly string _assets = Directory.CreateTempSubdirectory("pintrail-pool-").FullName;

    public TemplatePoolTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Resources"));
        File.WriteAllText(Path.Combine(_assets, "Resources", "Rack.json"), Rack);
        File.WriteAllText(Path.Combine(_assets, "Resources", "Holder.json"), Holder);
    }

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    private TestGame NewGame()
    {
        var g = new TestGame(new LaunchConfig { AssetsRoot = _assets, Seed = 1 });
        g.Engine.Registry.Register<PoolProbe>();
        g.Engine.Registry.Register<ListHolder>();
        return g;
    }

    private static Template Load(TestGame g, string path) => g.Engine.Resources.Load<Template>(path)!;

    /// <summary>Plays a built rack for a while, changes it as named, destroys it and waits until it may come back.</summary>
    private static GameObject Spent(TestGame g, string change)
    {
        var rack = g.Engine.Instantiate(Load(g, "Rack"), new Vector3(0, 0, 5));
        g.Host.RunFrames(3);
        var pin = rack.Transform.Find("Pin")!.GameObject;
        var deck = rack.Transform.Find("Deck")!.GameObject;
        switch (change)
        {
            case "names and tags":
                rack.Name = "Rack7";
                pin.Tag = "Knocked";
                break;
            case "poses":
                rack.Transform.Position = new Vector3(9, 9, 9);
                pin.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 2, 3);
                deck.Transform.LocalScale = new Vector3(5, 5, 5);
                break;
            case "switched off":
                deck.SetActive(false);
                rack.GetComponent<PoolProbe>()!.Enabled = false;
                break;
            case "component fields":
                var body = pin.GetComponent<Rigidbody>()!;
                body.Mass = 7;
                body.UseGravity = false;
                pin.GetComponent<MeshRenderer>()!.Color = Color.FromHex("#000000");
                rack.GetComponent<BoxCollider>()!.IsTrigger = false;
                break;
            case "array contents":
                pin.GetComponent<HullCollider>()!.Profile[2] = new Vector2(3, 3);
                pin.GetComponent<MeshRenderer>()!.Profile[1] = new Vector2(4, 4);
                break;
            case "a body in motion":
                pin.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 20, 30);
                pin.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(5, 0, 0);
                g.Host.RunFrames(20);
                break;
        }
        g.Engine.Destroy(rack);
        g.Host.RunFrames(3);
        return rack;
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("names and tags")]
    [InlineData("poses")]
    [InlineData("switched off")]
    [InlineData("component fields")]
    [InlineData("array contents")]
    [InlineData("a body in motion")]
    public void A_rack_handed_out_again_is_what_a_fresh_build_is(string change)
    {
        var pooled = NewGame();
        var spent = Spent(pooled, change);
        var fresh = NewGame();

        var again = pooled.Engine.Instantiate(Load(pooled, "Rack"), new Vector3(2, 0, 1));
        var built = fresh.Engine.Instantiate(Load(fresh, "Rack"), new Vector3(2, 0, 1));

        Assert.Same(spent, again);
        Assert.Equal(1, pooled.Engine.Pool.Reused);
        Assert.False(again.IsDestroyed);
        Assert.Equal(Describe(built), Describe(again));
        // and they move alike: the first frames of a fall, the bodies made anew
        pooled.Host.RunFrames(5);
        fresh.Host.RunFrames(5);
        Assert.Equal(Motion(built), Motion(again));
    }

    [Fact]
    public void Each_life_awakes_starts_and_ends_in_order_and_the_old_routine_ends_with_it()
    {
        var g = NewGame();
        GameObject? firstRack = null;
        List<string> Life(GameObject? expected)
        {
            int mark = g.Log.Lines.Count;
            var rack = g.Engine.Instantiate(Load(g, "Rack"), Vector3.Zero);
            if (expected != null) Assert.Same(expected, rack);
            firstRack ??= rack;
            g.Host.RunFrames(2);
            g.Engine.Destroy(rack);
            g.Host.RunFrame();
            var lines = g.Log.Lines.Skip(mark).Where(l => l.StartsWith("Rack ", StringComparison.Ordinal)).ToList();
            g.Host.RunFrames(3);
            // nothing of it goes on once it is gone
            Assert.DoesNotContain(g.Log.Lines.Skip(mark + lines.Count), l => l.StartsWith("Rack ", StringComparison.Ordinal));
            return lines;
        }

        var first = Life(null);
        Assert.Equal(["Rack awake 3 built", "Rack start 3", "Rack tick 0", "Rack tick 1", "Rack tick 2", "Rack destroy 103"], first);
        Assert.Equal(first, Life(firstRack));
        Assert.Equal(1, g.Engine.Pool.Reused);
    }

    [Fact]
    public void A_destroyed_rack_reads_as_destroyed_for_a_whole_frame_before_it_can_come_back()
    {
        var g = NewGame();
        var template = Load(g, "Rack");
        var rack = g.Engine.Instantiate(template, Vector3.Zero);
        g.Host.RunFrame();
        g.Engine.Destroy(rack);
        g.Host.RunFrame();
        // right after the destroy and through the next frame, new ones are built; the old one reads as destroyed
        Assert.NotSame(rack, g.Engine.Instantiate(template, Vector3.Zero));
        g.Host.RunFrame();
        Assert.True(rack.IsDestroyed);
        Assert.NotSame(rack, g.Engine.Instantiate(template, Vector3.Zero));
        g.Host.RunFrame();
        Assert.Same(rack, g.Engine.Instantiate(template, Vector3.Zero));
    }

    [Theory]
    [InlineData("a child taken out")]
    [InlineData("a child destroyed first")]
    [InlineData("a child added")]
    [InlineData("a component added")]
    [InlineData("part of a larger tree")]
    public void A_tree_no_longer_as_built_is_not_kept(string change)
    {
        var g = NewGame();
        var rack = g.Engine.Instantiate(Load(g, "Rack"), Vector3.Zero);
        g.Host.RunFrame();
        var deck = rack.Transform.Find("Deck")!;
        switch (change)
        {
            case "a child taken out":
                deck.SetParent(null);
                break;
            case "a child destroyed first":
                g.Engine.Destroy(deck.GameObject);
                g.Host.RunFrame();
                break;
            case "a child added":
                g.Engine.Add(new GameObject("Extra")).Transform.SetParent(rack.Transform);
                break;
            case "a component added":
                deck.GameObject.AddComponent<ListHolder>();
                break;
            case "part of a larger tree":
                var holder = g.Engine.Add(new GameObject("Holder"));
                rack.Transform.SetParent(holder.Transform);
                g.Engine.Destroy(holder);
                break;
        }
        g.Engine.Destroy(rack);
        g.Host.RunFrames(3);
        Assert.NotSame(rack, g.Engine.Instantiate(Load(g, "Rack"), Vector3.Zero));
        Assert.Equal(0, g.Engine.Pool.Reused);
    }

    [Fact]
    public void A_template_whose_components_keep_their_own_lists_is_built_each_time()
    {
        var g = NewGame();
        var holder = g.Engine.Instantiate(Load(g, "Holder"), Vector3.Zero);
        holder.GetComponent<ListHolder>()!.Seen.Add(1);
        g.Engine.Destroy(holder);
        g.Host.RunFrames(3);
        var next = g.Engine.Instantiate(Load(g, "Holder"), Vector3.Zero);
        Assert.NotSame(holder, next);
        Assert.Empty(next.GetComponent<ListHolder>()!.Seen);
    }

    [Fact]
    public void Autopilot_games_through_the_pool_are_the_games_without_it()
    {
        string Play(bool pool, out int reused)
        {
            var g = new TestGame(new LaunchConfig { Seed = 99 });
            g.Engine.Pool.Enabled = pool;
            var w = new StringWriter();
            Assert.Equal(0, Autoplay.Run(g.Host, 2, 3, w));
            reused = g.Engine.Pool.Reused;
            return w.ToString();
        }

        var with = Play(pool: true, out int reused);
        var without = Play(pool: false, out int none);
        Assert.Equal(without, with);
        Assert.True(reused >= 10, $"the lane ring reused {reused} alleys and racks");
        Assert.Equal(0, none);
    }

    /// <summary>
    /// Every field of every object, transform and component of the tree, in tree order: values, array contents,
    /// resources by name, the tree's own objects by their place in it. Only the engine's own caches are left out.
    /// </summary>
    private static string Describe(GameObject root)
    {
        var objects = new List<object>();
        void Walk(Transform t)
        {
            objects.Add(t.GameObject);
            objects.Add(t);
            objects.AddRange(t.GameObject.Components);
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(root.Transform);
        var sb = new StringBuilder();
        foreach (var o in objects)
        {
            sb.Append(o.GetType().Name).Append(':');
            for (var type = o.GetType(); type != null && type != typeof(object); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                    sb.Append(' ').Append(f.Name).Append('=').Append(Show(f.GetValue(o), objects));
                }
            sb.AppendLine();
        }
        return sb.ToString();
    }

    private static string Show(object? v, List<object> tree) => v switch
    {
        null => "null",
        string s => '"' + s + '"',
        GameObject or Transform or Component => "#" + tree.FindIndex(o => ReferenceEquals(o, v)),
        IList list and not Array => "[" + string.Join(",", list.Cast<object?>().Select(x => Show(x, tree))) + "]",
        Array a => "{" + string.Join(",", a.Cast<object?>().Select(x => Show(x, tree))) + "}",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private static string Motion(GameObject root)
    {
        var pin = root.Transform.Find("Pin")!;
        var body = pin.GameObject.GetComponent<Rigidbody>()!;
        return FormattableString.Invariant($"{pin.Position} {pin.Rotation} {body.Velocity} {body.AngularVelocity} {body.IsSleeping}");
    }
}
