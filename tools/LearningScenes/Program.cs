using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.LearningScenes;

// dotnet run --project tools/LearningScenes -c Release            writes the learning scenes and clips
// dotnet run --project tools/LearningScenes -c Release -- check   exit 1 when a committed file is stale
bool check = args.Length > 0 && args[0] == "check";
int stale = 0, written = 0;
foreach (var (file, text) in LearningFiles.All())
{
    string path = Path.Combine(ContentPaths.Root, file);
    if (check)
    {
        if (!GeneratedFiles.IsUpToDate(path, text, LearningScene.Rewrite, out var why))
        {
            Console.Error.WriteLine(why);
            stale++;
        }
    }
    else if (GeneratedFiles.Write(path, text))
    {
        Console.WriteLine($"{file}: written");
        written++;
    }
}
Console.WriteLine(check ? (stale == 0 ? "learning scenes: up to date" : $"{stale} stale") : $"learning scenes: {written} written");
return stale == 0 ? 0 : 1;
