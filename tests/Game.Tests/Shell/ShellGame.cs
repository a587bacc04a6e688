using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Shell;

/// <summary>
/// The real game world on the headless clock, started in one of the shell's scene files, with a
/// scripted finger and keyboard, a log capture and links caught instead of opened.
/// </summary>
public sealed class ShellGame : IDisposable
{
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly List<(LogLevel Level, string Message)> Lines = [];
    public readonly List<string> OpenedLinks = [];

    public ShellGame(string scene, PreferenceStore? prefs = null, Action<Settings>? settings = null)
    {
        BoltBubbles.Engine.Core.Log.Line += OnLine;
        // Survivors of an earlier test's world must not win over this one's.
        ExitPanel.Instance = null;
        ExitCanvas.Instance = null;
        SoundManager.Instance = null;
        ParentGate.Instance = null;
        GrownUpsCorner.Instance = null;
        BoltBubbles.Game.Ads.GoogleAdMobController.Instance = null;
        World = Program.CreateWorld(prefs ?? new PreferenceStore(), seed: 1);
        settings?.Invoke(World.Device.Settings);
        World.InputSource = Input;
        World.Device.UrlOpener = uri =>
        {
            OpenedLinks.Add(uri.AbsoluteUri);
            return true;
        };
        Assert.True(World.Scenes.Load(scene), $"scene {scene} missing");
        World.Step();
        Assert.True(Errors.Count == 0, "the scene loads cleanly:\n" + string.Join("\n", Errors));
    }

    public PreferenceStore Prefs => World.Prefs;

    public string Scene => World.Scenes.ActiveSceneName;

    public Node Node(string path) => World.Find(path) ?? throw new Xunit.Sdk.XunitException($"no active node {path}");

    public T Get<T>(string path) where T : class => Node(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on {path}");

    /// <summary>Where a widget's centre is on the 1920 × 1080 reference screen (origin top left, y down).</summary>
    public static Vector2 ScreenOf(Node widget) => new(InputState.ScreenWidth / 2 + widget.Position.X, InputState.ScreenHeight / 2 - widget.Position.Y);

    /// <summary>A child's tap: down for a few frames, then up, on the widget's centre.</summary>
    public void Tap(string path) => TapAt(ScreenOf(Node(path)));

    public void TapAt(Vector2 screen)
    {
        Input.Press(screen);
        World.Step(3);
        Input.Release(screen);
        World.Step();
    }

    public void Key(string key)
    {
        Input.KeyDown(key);
        World.Step();
        Input.KeyUp(key);
        World.Step();
    }

    public void Wait(float seconds) => World.Step((int)MathF.Ceiling(seconds * 60));

    public Node? Selected => World.GetSystem<EventSystem>()?.CurrentSelected;

    public List<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    public bool Logged(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    private void OnLine(LogLevel level, string message)
    {
        lock (Lines)
            Lines.Add((level, message));
    }

    public void Dispose() => BoltBubbles.Engine.Core.Log.Line -= OnLine;
}
