using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Workshop;

namespace BoltBubbles.Game.Tests.Workshop;

/// <summary>The real "TruckAssembling" scene on the headless clock, with a finger to press and drag.</summary>
public sealed class Workshop
{
    public World World { get; }
    public ScriptedInput Finger { get; }
    public List<string> Errors { get; } = [];

    private Workshop(World world, ScriptedInput finger)
    {
        World = world;
        Finger = finger;
        _current = world;
    }

    // The world of the workshop opened last: its camera maps world points to the screen (it moves in for the wash).
    [ThreadStatic]
    private static World? _current;

    /// <summary>The workshop a flow has just reached in <paramref name="world"/>, played with <paramref name="finger"/>.</summary>
    public static Workshop Attach(World world, ScriptedInput finger) => new(world, finger);

    public static Workshop Open(int? truckNumber = 0, int seed = 1)
    {
        var prefs = new PreferenceStore();
        if (truckNumber is int n)
            prefs.SetInt(Keys.TruckNumber, n);
        var world = Program.CreateWorld(prefs, seed);
        var w = new Workshop(world, new ScriptedInput());
        world.InputSource = w.Finger;
        using (var log = Log.Capture())
        {
            Assert.True(world.Scenes.Load(BoltBubbles.Game.Shell.Scenes.TruckAssembling));
            world.Step();
            w.Errors.AddRange(log.Messages.Where(m => m.Contains("error", StringComparison.OrdinalIgnoreCase) || m.Contains(".yaml", StringComparison.Ordinal)));
        }
        return w;
    }

    public AssemblyManager Manager => AssemblyManager.Instance!;

    public BoltBubbles.Engine.Particles.ParticleSystem Confetti() => Node("/Confetti").GetComponent<BoltBubbles.Engine.Particles.ParticleSystem>()!;

    /// <summary>A node by its path from the scene's root ("/Tools/soapTool"), shown or not.</summary>
    public Node Node(string path) => FindPath(path) ?? throw new InvalidOperationException("no node " + path);

    private Node? FindPath(string path)
    {
        var parts = path.Trim('/').Split('/');
        var root = World.Roots.FirstOrDefault(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root?.Find(string.Join('/', parts.Skip(1)));
    }

    public void Step(int frames = 1) => World.Step(frames);

    public void Seconds(double s) => World.Step((int)Math.Ceiling(s * 60));

    /// <summary>The reference screen point (1920 × 1080, y down) of a world point.</summary>
    public static Vector2 Screen(Vector3 world) =>
        _current != null && BoltBubbles.Engine.Drawing.Camera.Main(_current) is { } camera
            ? camera.WorldToScreen(world)
            : new((float)(world.X / (5.0 * 16 / 9) * 960 + 960), (float)(540 - world.Y / 5.0 * 540));

    /// <summary>Presses on a node, drags the finger to <paramref name="to"/> in <paramref name="steps"/> frames, and lets go unless told to hold.</summary>
    public void Drag(Node node, Vector3 to, int steps = 12, bool release = true)
    {
        var from = node.Position;
        Finger.Press(Screen(from));
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Finger.Move(Screen(Vector3.Lerp(from, to, i / (float)steps)));
            Step();
        }
        if (release)
        {
            Finger.Release(Screen(to));
            Step();
        }
    }

    public void Tap(Node node) => TapScreen(Screen(node.Position));

    /// <summary>Presses a control of the camera-space canvas (its position is in reference screen units, y up).</summary>
    public void PressControl(string path)
    {
        var p = Node(path).LocalPosition;
        TapScreen(new Vector2(960 + p.X, 540 - p.Y));
    }

    public void TapScreen(Vector2 screen)
    {
        Finger.Press(screen);
        Step();
        Finger.Release(screen);
        Step();
    }

    // ---------------------------------------------------------------- a child playing

    public Node Truck => Manager.ChosenTruck!;

    public Node Bubbles => AssemblyManager.BubbleGroup(Truck)!;

    public Node Content => Manager.PartsScroller!.Node.GetChild(0).GetChild(0);

    /// <summary>Drops every part still in the tray onto its shadow, one after another.</summary>
    public void BuildAll()
    {
        foreach (var part in Content.Children.ToList())
            Place(part);
        Seconds(1);
    }

    public void Place(Node part)
    {
        var shadow = Manager.ShaddedParts[int.Parse(part.Name)];
        Drag(part, shadow.Position);
        Seconds(0.6);
    }

    public Node Seat => Truck.Find("Driver/Dinos")!;

    public void SeatDriver(int k) => Drag(Manager.DinoGrid!.Find(k.ToString())!, Seat.Position);

    /// <summary>From a seated driver through the lift coming down to the wash with the soap tool in place.</summary>
    public void ToWash()
    {
        Assert.True(World.StepUntil(() => Manager.nextButton!.ActiveInHierarchy, 600), "the next control never came");
        PressControl("/Controls/NextButton");
        Seconds(4.5);
    }

    /// <summary>Rubs the soap over every bubble, in one long stroke.</summary>
    public void Soap()
    {
        var tool = Manager.SoapTool!;
        var tip = tool.Find("SoapCollider")!;
        var offset = tip.Position - tool.Position;
        Finger.Press(Screen(tool.Position));
        Step();
        foreach (var bubble in Bubbles.Children.ToList())
            for (int i = 0; i < 4; i++)
            {
                Finger.Move(Screen(bubble.Position - offset));
                Step();
            }
        Finger.Release(Screen(tool.Position));
        Step();
        Seconds(0.8);
    }

    /// <summary>Slides the sponge back and forth along its rail until the foam is scrubbed (or a minute passes).</summary>
    public void Scrub(double maxSeconds = 60, bool release = true)
    {
        var sponge = Manager.Sponge!;
        var grip = sponge.Position + new Vector3(0, -1.5f, 0);
        Finger.Press(Screen(grip));
        Step();
        double t = 0;
        while (t < maxSeconds && sponge.GetComponent<ToolDrag1>()!.Enabled)
        {
            float x = (float)(-5.6 + (Math.Sin(t * 0.35 - Math.PI / 2) + 1) / 2 * 9.3);
            Finger.Move(Screen(new Vector3(x, grip.Y, 0)));
            Step();
            t += 1 / 60.0;
        }
        if (!release)
            return;
        Finger.Release(Screen(grip));
        Step();
        Seconds(1.2);
    }

    /// <summary>Sprays every bubble (and dirt spot) away.</summary>
    public void Rinse()
    {
        var tool = Manager.WaterTool!;
        Finger.Press(Screen(tool.Position));
        Step();
        var tip = tool.Find("Spray/WaterCollider")!;
        var offset = tip.Position - tool.Position;
        var targets = Bubbles.Children.Concat(Truck.Find("Dirt")!.Children).Select(n => n.Position).ToList();
        foreach (var target in targets)
            for (int i = 0; i < 3; i++)
            {
                Finger.Move(Screen(target - offset));
                Step();
            }
        Finger.Release(Screen(tool.Position));
        Step();
        Seconds(1);
    }

    public Node Tank => Truck.Find("Tank")!;

    /// <summary>From the next control after washing to the nozzle plugged in.</summary>
    public void ToFuel()
    {
        Assert.True(World.StepUntil(() => Manager.NextBtn2!.ActiveInHierarchy, 300));
        PressControl("/Controls/NextBtn2");
        Seconds(5.6);
        Drag(Manager.PetrolTool!, Tank.Position);
        Seconds(0.8);
    }

    /// <summary>Presses the fuel machine <paramref name="times"/> times, waiting out the lock after each.</summary>
    public void Fill(int times = 10)
    {
        for (int i = 0; i < times; i++)
        {
            Tap(Manager.PetrolMachine!);
            Seconds(1.6);
        }
    }
}
