using BoltBubbles.DrivingGen;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Scenes;

// dotnet run --project tools/DrivingGen -- generate   writes the driving vehicles, levels and their carousel
// dotnet run --project tools/DrivingGen -- check      exit 1 when a committed file is stale
string mode = args.Length > 0 ? args[0] : "generate";
var files = DrivingContent.Files(ContentPaths.Root);
int stale = 0;
foreach (var (relative, text) in files)
{
    string path = Path.Combine(ContentPaths.Root, relative);
    if (mode == "check")
    {
        if (!GeneratedFiles.IsUpToDate(path, text, DrivingContent.Rewrite, out var why))
        {
            Console.Error.WriteLine(why);
            stale++;
        }
    }
    else if (GeneratedFiles.Write(path, text))
    {
        Console.WriteLine($"{relative}: written");
    }
}
if (mode == "check")
    Console.WriteLine(stale == 0 ? $"{files.Count} driving files up to date" : $"{stale} driving file(s) stale");
return stale == 0 ? 0 : 1;
