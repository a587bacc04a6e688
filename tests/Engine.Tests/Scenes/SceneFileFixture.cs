using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.Engine.Tests.Scenes;

public enum ProbeMood
{
    Calm,
    Happy,
    Sleepy,
}

/// <summary>A stand-in asset kind, served by <see cref="ProbeClips"/>.</summary>
public sealed class ProbeClip(string name)
{
    public string Name { get; } = name;
}

public sealed class ProbeClips : IAssetProvider
{
    private static readonly string[] Known = ["horn", "beep", "bell", "toot", "ring", "chime"];

    static ProbeClips() => Assets.AddProvider(new ProbeClips());

    public static void Register()
    {
        // The static constructor does the work once.
    }

    public Type AssetType => typeof(ProbeClip);

    public bool Exists(string name) => Known.Contains(name);

    public object? Load(string name) => Exists(name) ? new ProbeClip(name) : null;

    public IEnumerable<string> Names => Known;
}

/// <summary>One field of every kind a scene file can set, and operations for bindings to call.</summary>
public sealed class Probe : Component
{
    public int Count;
    public float Speed;
    public string Label = "";
    public bool Ready;
    public Vector2 Offset;
    public Vector3 Spot;
    public Color Tint = Color.White;
    public ProbeMood Mood;
    public List<int> Steps = [];
    public Node[] Wheels = [];
    public Node? Partner;
    public Probe? Other;
    public ProbeClip? Clip;
    public List<ProbeClip> Clips = [];
    public Node? Template;
    public BindingList OnPress = [];
    public readonly List<string> Calls = [];

    public void Hit() => Calls.Add("Hit");

    public void HitWith(int n) => Calls.Add($"HitWith({n})");

    public void Named(string s) => Calls.Add($"Named({s})");

    public void Show(Node n) => Calls.Add($"Show({n.Name})");
}

/// <summary>A content folder in a temporary directory: catalogue, scene and prefab files.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("scenes-");

    public ContentFolder()
    {
        ProbeClips.Register();
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "prefabs"));
    }

    public string Root => _dir.FullName;

    /// <summary>Writes a file below the content folder ("scenes/a.yaml", "prefabs/ui/star.yaml").</summary>
    public ContentFolder Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.ReplaceLineEndings("\n"));
        return this;
    }

    /// <summary>A scene file and its catalogue entry (scene name = file name without .yaml).</summary>
    public ContentFolder Scene(string name, string text)
    {
        string catalogue = Path.Combine(Root, "scenes", SceneCatalogue.FileName);
        File.AppendAllText(catalogue, $"{name}: {name}.yaml\n");
        return Write($"scenes/{name}.yaml", text);
    }

    public List<string> Check() => ContentChecker.Check(Root).Select(f => f.ToString()).ToList();

    public void Dispose() => _dir.Delete(recursive: true);
}
