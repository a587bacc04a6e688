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
    public ScriptedInput Finger { get; } = new();
    public List<string> Errors { get; } = [];

    private Workshop(World world) => World = world;

    public static Workshop Open(int? truckNumber = 0, int seed = 1)
    {
        var prefs = new PreferenceStore();
        if (truckNumber is int n)
            prefs.SetInt(Keys.TruckNumber, n);
        var world = Program.CreateWorld(prefs, seed);
        var w = new Workshop(world);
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
    public static Vector2 Screen(Vector3 world) => new((float)(world.X / (5.0 * 16 / 9) * 960 + 960), (float)(540 - world.Y / 5.0 * 540));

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

    public void Tap(Node node)
    {
        Finger.Press(Screen(node.Position));
        Step();
        Finger.Release(Screen(node.Position));
        Step();
    }
}
