using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Learning;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Learning;

/// <summary>The real "Learning" scene (or any scene) on the headless clock, with a finger, a log capture and a vibration count.</summary>
public sealed class LearningGame : IDisposable
{
    public readonly World World;
    public readonly ScriptedInput Finger = new();
    public readonly List<(LogLevel Level, string Message)> Lines = [];
    public int Vibrations;

    public LearningGame(int? activity, int? vehicle, string scene = Scenes.Learning, int seed = 1)
    {
        var prefs = new PreferenceStore();
        if (activity is int a)
            prefs.SetInt(Keys.ActivityNumber, a);
        if (vehicle is int v)
            prefs.SetInt(Keys.CurrentVehicle, v);
        Log.Line += OnLine;
        LearningManager.Instance = null;
        SoundManager.Instance = null;
        ExitPanel.Instance = null;
        ExitCanvas.Instance = null;
        World = Program.CreateWorld(prefs, seed);
        World.InputSource = Finger;
        World.Device.Vibrated += () => Vibrations++;
        Assert.True(World.Scenes.Load(scene), $"scene {scene} missing");
        World.Step();
    }

    public PreferenceStore Prefs => World.Prefs;

    public string Scene => World.Scenes.ActiveSceneName;

    public LearningManager Manager => LearningManager.Current ?? throw new Xunit.Sdk.XunitException("no learning controller");

    public List<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    public List<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning && !l.Message.StartsWith("audio:", StringComparison.Ordinal)).Select(l => l.Message).ToList();

    /// <summary>A node by its path from the scene's roots, shown or not.</summary>
    public Node Node(string path)
    {
        var parts = path.Trim('/').Split('/');
        var root = World.Roots.FirstOrDefault(r => r.Name == parts[0]) ?? throw new Xunit.Sdk.XunitException("no root " + parts[0]);
        return parts.Length == 1 ? root : root.Find(string.Join('/', parts.Skip(1))) ?? throw new Xunit.Sdk.XunitException("no node " + path);
    }

    public static Sprite? SpriteOf(Node node) => node.GetComponent<SpriteRenderer>()?.Sprite;

    public void Step(int frames = 1) => World.Step(frames);

    public void Seconds(double s) => World.Step((int)Math.Ceiling(s * 60));

    /// <summary>The reference screen point (1920 × 1080, y down) of a world point.</summary>
    public static Vector2 Screen(Vector3 world) => new((float)(world.X / (5.0 * 16 / 9) * 960 + 960), (float)(540 - world.Y / 5.0 * 540));

    /// <summary>Presses a node, drags it to <paramref name="to"/> over <paramref name="steps"/> frames and lets go.</summary>
    public void Drag(Node node, Vector3 to, int steps = 10, bool release = true) => DragFrom(node.Position, to, steps, release);

    public void DragFrom(Vector3 from, Vector3 to, int steps = 10, bool release = true)
    {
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

    /// <summary>Taps a control of the camera-space canvas (its position is in reference screen units, y up).</summary>
    public void Press(string path)
    {
        var p = Node(path).LocalPosition;
        var at = new Vector2(960 + p.X, 540 - p.Y);
        Finger.Press(at);
        Step();
        Finger.Release(at);
        Step(2);
    }

    private void OnLine(LogLevel level, string message)
    {
        lock (Lines)
            Lines.Add((level, message));
    }

    public void Dispose() => Log.Line -= OnLine;
}
