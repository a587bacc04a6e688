using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.SceneGen;

/// <summary>Every file the scene generator writes, and the check that the committed ones are current.</summary>
public static class Generator
{
    public const string Rewrite = "dotnet run --project tools/SceneGen -- generate";

    /// <summary>Folders below the content folder whose every .yaml file is generated: one left over there is stale.</summary>
    public static readonly string[] OwnedFolders = ["prefabs/vehicles"];

    /// <summary>Every generated file by path below the content folder. Add a new scene or vehicle use here.</summary>
    public static SortedDictionary<string, string> Files(string contentRoot)
    {
        var kit = VehicleKit.Load(contentRoot);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (file, text) in TruckAssemblingScene.Files(kit))
            files.Add(file, text);
        foreach (var (file, text) in LearningFiles.Files())
            files.Add(file, text);
        foreach (var (file, text) in DrivingScenes.Files(kit))
            files.Add(file, text);
        foreach (var (file, text) in CopterScenes.Files(kit))
            files.Add(file, text);
        foreach (var (file, text) in GarageScene.Files(kit))
            files.Add(file, text);
        foreach (var (file, text) in RacingMenuScene.Files(kit))
            files.Add(file, text);
        return files;
    }

    /// <summary>Writes every file whose text changed and removes stale files of the owned folders; returns the paths touched.</summary>
    public static List<string> Write(string contentRoot)
    {
        var files = Files(contentRoot);
        var touched = files.Where(f => GeneratedFiles.Write(Path.Combine(contentRoot, f.Key), f.Value)).Select(f => f.Key).ToList();
        foreach (var stale in Leftovers(contentRoot, files))
        {
            File.Delete(Path.Combine(contentRoot, stale));
            touched.Add(stale + " (removed)");
        }
        return touched;
    }

    /// <summary>What is out of date, one line each ("" when nothing is).</summary>
    public static List<string> Stale(string contentRoot)
    {
        var files = Files(contentRoot);
        var faults = new List<string>();
        foreach (var (file, text) in files)
            if (!GeneratedFiles.IsUpToDate(Path.Combine(contentRoot, file), text, Rewrite, out var why))
                faults.Add(why.Replace(contentRoot + Path.DirectorySeparatorChar, "", StringComparison.Ordinal));
        foreach (var left in Leftovers(contentRoot, files))
            faults.Add($"{left} is no longer generated: run {Rewrite}");
        return faults;
    }

    private static IEnumerable<string> Leftovers(string contentRoot, SortedDictionary<string, string> files) =>
        OwnedFolders.Select(f => Path.Combine(contentRoot, f)).Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.yaml", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(contentRoot, f).Replace('\\', '/'))
            .Where(f => !files.ContainsKey(f))
            .Order(StringComparer.Ordinal);
}
