using BoltBubbles.SceneGen;

// dotnet run --project tools/SceneGen -- generate [CONTENT]   writes the generated scenes
// dotnet run --project tools/SceneGen -- check [CONTENT]      exit 1 when a committed scene is stale
string mode = args.Length > 0 ? args[0] : "generate";
string content = args.Length > 1 ? args[1] : FindContent();
var scenes = new List<(string File, string Text)>
{
    (TruckAssemblingScene.FileName, TruckAssemblingScene.Generate(content)),
    (GarageSceneData.Cem2.FileName, GarageScene.Generate(content, GarageSceneData.Cem2)),
};
switch (mode)
{
    case "generate":
        foreach (var (file, text) in scenes)
        {
            string path = Path.Combine(content, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            bool same = File.Exists(path) && File.ReadAllText(path) == text;
            if (!same)
                File.WriteAllText(path, text);
            Console.WriteLine(same ? $"{file}: up to date" : $"{file}: written");
        }
        return 0;
    case "check":
        int stale = 0;
        foreach (var (file, text) in scenes)
        {
            string path = Path.Combine(content, file);
            if (File.Exists(path) && File.ReadAllText(path) == text)
            {
                Console.WriteLine($"{file}: up to date");
                continue;
            }
            Console.Error.WriteLine($"{file} is stale: run dotnet run --project tools/SceneGen -- generate");
            stale++;
        }
        return stale == 0 ? 0 : 1;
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
