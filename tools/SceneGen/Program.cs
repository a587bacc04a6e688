using BoltBubbles.SceneGen;

// dotnet run --project tools/SceneGen -- generate [CONTENT]   writes the generated scenes
// dotnet run --project tools/SceneGen -- check [CONTENT]      exit 1 when a committed scene is stale
string mode = args.Length > 0 ? args[0] : "generate";
string content = args.Length > 1 ? args[1] : FindContent();
string path = Path.Combine(content, TruckAssemblingScene.FileName);
string text = TruckAssemblingScene.Generate(content);
switch (mode)
{
    case "generate":
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        bool same = File.Exists(path) && File.ReadAllText(path) == text;
        if (!same)
            File.WriteAllText(path, text);
        Console.WriteLine(same ? $"{TruckAssemblingScene.FileName}: up to date" : $"{TruckAssemblingScene.FileName}: written");
        return 0;
    case "check":
        if (File.Exists(path) && File.ReadAllText(path) == text)
        {
            Console.WriteLine($"{TruckAssemblingScene.FileName}: up to date");
            return 0;
        }
        Console.Error.WriteLine($"{TruckAssemblingScene.FileName} is stale: run dotnet run --project tools/SceneGen -- generate");
        return 1;
    default:
        Console.Error.WriteLine("usage: SceneGen generate|check [CONTENT]");
        return 2;
}

static string FindContent()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", ".content-root")))
            return Path.Combine(dir.FullName, "content");
    return Path.Combine(Directory.GetCurrentDirectory(), "content");
}
