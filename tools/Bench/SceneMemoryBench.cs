using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Scenes;

/// <summary>
/// What parsing each scene file costs in managed memory: the bytes allocated while parsing, and the bytes the parsed
/// document keeps (on its own, its prefabs already parsed), with what the prefabs keep between them.
/// </summary>
static class SceneMemoryBench
{
    public static void Run(string[] names)
    {
        var all = new FileSceneSource(ContentPaths.Root);
        var scenes = names.Length > 0 ? names.ToList() : all.SceneNames.ToList();
        // Once through everything first, so the parser's own first-use costs are not counted.
        foreach (var name in all.SceneNames)
            all.Parse(name);
        all = null;

        if (names.Length > 0)
        {
            // These scenes parsed in one source, as a window run holds the shown scene and those one press away.
            long start = Settled();
            var together = new FileSceneSource(ContentPaths.Root);
            foreach (var name in scenes)
                together.Parse(name);
            long kept = Settled() - start;
            Console.WriteLine($"scene memory: {string.Join(", ", scenes)} parsed together keep {kept / 1024.0:F0} KB, their prefabs included");
            GC.KeepAlive(together);
        }

        long before = Settled();
        var source = new FileSceneSource(ContentPaths.Root);
        foreach (var name in source.Prefabs.Names)
            source.Prefabs.Get(name);
        long prefabsKept = Settled() - before;
        Console.WriteLine($"scene memory: the {source.Prefabs.Names.Count()} prefabs parsed keep {prefabsKept / 1024.0:F0} KB");

        var docs = new List<SceneDocument>();
        long total = 0;
        foreach (var name in scenes)
        {
            if (source.Catalogue.FullPathOf(name) is not { } path || !File.Exists(path))
            {
                Console.WriteLine($"scene memory: {name}: not a scene file");
                continue;
            }
            long start = Settled();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var doc = source.ParseFile(path);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            docs.Add(doc);
            long kept = Settled() - start;
            total += kept;
            Console.WriteLine($"scene memory: {name,-22} {doc.NodeCount,6} nodes: parse allocates {allocated / 1024.0,7:F0} KB, keeps {kept / 1024.0,6:F0} KB");
        }
        Console.WriteLine($"scene memory: the {docs.Count} scene files keep {total / 1024.0:F0} KB between them (prefabs aside)");
        GC.KeepAlive(source);
        GC.KeepAlive(docs);
    }

    private static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
