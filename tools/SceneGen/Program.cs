using BoltBubbles.Engine.Core;
using BoltBubbles.SceneGen;

// dotnet run --project tools/SceneGen -- generate [CONTENT]   writes every generated scene and prefab
// dotnet run --project tools/SceneGen -- check [CONTENT]      exit 1 when a committed file is stale
string mode = args.Length > 0 ? args[0] : "generate";
if (args.Length > 1)
    ContentPaths.Root = Path.GetFullPath(args[1]);
if (!ContentPaths.Found)
{
    Console.Error.WriteLine($"no content folder (with .content-root) at {ContentPaths.Root}: run from the repository or give CONTENT");
    return 2;
}
string content = ContentPaths.Root;
switch (mode)
{
    case "generate":
        var touched = Generator.Write(content);
        foreach (var file in touched)
            Console.WriteLine($"{file}: written");
        Console.WriteLine(touched.Count == 0 ? "generated files: up to date" : $"generated files: {touched.Count} written");
        return 0;
    case "check":
        var stale = Generator.Stale(content);
        foreach (var line in stale)
            Console.Error.WriteLine(line);
        Console.WriteLine(stale.Count == 0 ? "generated files: up to date" : $"generated files: {stale.Count} stale");
        return stale.Count == 0 ? 0 : 1;
    default:
        Console.Error.WriteLine("usage: SceneGen generate|check [CONTENT]");
        return 2;
}
