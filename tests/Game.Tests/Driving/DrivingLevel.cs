using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Game.Driving;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Driving;

/// <summary>A real driving level on the headless clock, past its start sequence (or not), with the vehicle at hand.</summary>
public sealed class DrivingLevel : IDisposable
{
    public World World { get; }
    public ScriptedInput Finger { get; } = new();
    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    public DrivingLevel(string scene = "Level0", PreferenceStore? prefs = null, int truck = 0, int seed = 1)
    {
        Log.Line += OnLine;
        StartPoint.Instance = null;
        prefs ??= new PreferenceStore();
        if (!prefs.HasKey(Keys.TruckNumber))
            prefs.SetInt(Keys.TruckNumber, truck);
        World = Program.CreateWorld(prefs, seed);
        // The level's own controls are under test: no house card over them at the start (the ad tests show one).
        World.Device.Settings.Set(Game.Ads.AdsSettings.EnabledKey, "false");
        World.InputSource = Finger;
        Assert.True(World.Scenes.Load(scene), $"scene {scene} missing");
        // Past the settings loader's one reload, until the start point has made the vehicle.
        Assert.True(World.StepUntil(() => Prefs.GetInt(Keys.Loaded) == SettingsLoader.Settled && World.FindComponent<CarController>() != null, 30),
            "the level opens with its vehicle");
    }

    public PreferenceStore Prefs => World.Prefs;

    public GameManager Manager => World.FindComponent<GameManager>() ?? throw new Xunit.Sdk.XunitException("no GameManager");

    public CarController Car => World.FindComponent<CarController>() ?? throw new Xunit.Sdk.XunitException("no vehicle");

    public Rigidbody2D Body => Car.GetComponent<Rigidbody2D>()!;

    public CarInput Input => World.FindComponent<CarInput>()!;

    public Pause Pause => World.FindComponent<Pause>()!;

    public float X => Car.Node.Position.X;

    public TrackBuilder Track => World.FindComponent<TrackBuilder>()!;

    /// <summary>Moves the whole vehicle (body and wheels) to x, at the same height above the track, keeping its motion.</summary>
    public void Teleport(float x)
    {
        var root = StartPoint.Instance!.CurrentTruck!;
        float dx = x - X;
        float dy = Track.HeightAt(x) - Track.HeightAt(X);
        foreach (var rb in root.GetComponentsInChildren<Rigidbody2D>())
            rb.Node.Position += new Vector3(dx, dy, 0);
    }

    /// <summary>Takes the coins off the track, so only the distance marks change the balance.</summary>
    public void ClearCoins()
    {
        foreach (var item in World.FindComponents<ScoreItem>())
            if (item.type == ScoreType.Coin)
                Engine.Nodes.Component.Destroy(item.Node);
        Step();
    }

    public Node Node(string path) => World.Find(path) ?? throw new Xunit.Sdk.XunitException($"no active node {path}");

    public void Step(int frames = 1) => World.Step(frames);

    public void Seconds(double s) => World.Step((int)Math.Ceiling(s * 60));

    /// <summary>Through the start sequence (about four real seconds): the fuel ticks from here on.</summary>
    public DrivingLevel Started()
    {
        Assert.True(World.StepUntil(() => Manager.Started, 600), "the run starts");
        Seconds(4.2);
        return this;
    }

    public List<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    public bool Logged(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    private void OnLine(LogLevel level, string message)
    {
        lock (Lines)
            Lines.Add((level, message));
    }

    public void Dispose()
    {
        Log.Line -= OnLine;
        Time0();
    }

    private void Time0() => World.Time.TimeScale = 1;
}
