namespace BoltBubbles.Engine.Scenes;

/// <summary>
/// The content check (--check-content): reads the catalogue, every scene and every prefab, builds each
/// without a world and resolves every type, field, node path, asset and bound operation; draws every sprite
/// and renders every sound. A fault in one file never stops the check of the others.
/// Register asset providers before running it, or asset fields report "no asset provider".
/// </summary>
public static class ContentChecker
{
    /// <summary>Prints each fault as "file:line: field: what is wrong", then a summary. Returns 0 when clean, 1 on any fault.</summary>
    public static int Run(string contentRoot, TextWriter output)
    {
        List<ContentFault> faults;
        int scenes = 0, prefabs = 0;
        try
        {
            faults = Check(contentRoot, out scenes, out prefabs);
        }
        catch (Exception e)
        {
            // The check must report, not crash, whatever it meets.
            faults = [new ContentFault(contentRoot, 1, "(check)", $"the check stopped: {e.GetType().Name}: {e.Message}")];
        }
        foreach (var f in faults)
            output.WriteLine(f);
        output.WriteLine(faults.Count == 0
            ? $"content check: ok ({scenes} scenes, {prefabs} prefabs)"
            : $"content check: {faults.Count} fault{(faults.Count == 1 ? "" : "s")} ({scenes} scenes, {prefabs} prefabs)");
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>Every fault of the content folder, by file and line.</summary>
    public static List<ContentFault> Check(string contentRoot) => Check(contentRoot, out _, out _);

    private static List<ContentFault> Check(string contentRoot, out int sceneCount, out int prefabCount)
    {
        sceneCount = prefabCount = 0;
        // Nothing checked is not "ok": a wrong folder must fail the check, not pass it.
        if (!Directory.Exists(contentRoot))
            return [new ContentFault(contentRoot, 1, "(folder)", "the content folder does not exist")];
        var source = new FileSceneSource(contentRoot);
        var faults = new List<ContentFault>(source.Catalogue.Faults);
        string scenesFolder = source.Catalogue.ScenesFolder;
        string catalogueLabel = "scenes/" + SceneCatalogue.FileName;

        var cataloguedFiles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in source.Catalogue.SceneNames)
        {
            if (source.Catalogue.FullPathOf(name) is not { } path)
                continue; // known to the game, no file yet
            string full = Path.GetFullPath(path);
            cataloguedFiles.Add(full);
            if (!File.Exists(full))
                faults.Add(new ContentFault(catalogueLabel, source.Catalogue.LineOf(name), name, $"file not found: scenes/{source.Catalogue.FileOf(name)}"));
        }

        var sceneFiles = Directory.Exists(scenesFolder)
            ? Directory.EnumerateFiles(scenesFolder, "*.yaml", SearchOption.AllDirectories)
                .Where(f => Path.GetFileName(f) != SceneCatalogue.FileName || Path.GetDirectoryName(Path.GetFullPath(f)) != Path.GetFullPath(scenesFolder))
                .Order(StringComparer.Ordinal).ToList()
            : [];
        sceneCount = sceneFiles.Count;
        if (sceneFiles.Count == 0)
            faults.Add(new ContentFault(catalogueLabel, 1, "(file)", $"no scene files in {Path.GetRelativePath(contentRoot, scenesFolder).Replace('\\', '/')}/"));
        foreach (var file in sceneFiles)
        {
            string label = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
            if (!cataloguedFiles.Contains(Path.GetFullPath(file)))
                faults.Add(new ContentFault(label, 1, "(file)", $"not named in {catalogueLabel}, so no scene loads it"));
            try
            {
                var doc = source.ParseFile(file);
                faults.AddRange(doc.Faults);
                faults.AddRange(BuildFaults(doc));
                if (doc.Roots.Count == 0 && doc.Faults.Count == 0)
                    faults.Add(new ContentFault(label, 1, "(file)", "the scene has no nodes"));
            }
            catch (SceneFileException e)
            {
                faults.Add(e.Fault);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                faults.Add(Stopped(label, e));
            }
        }

        var prefabNames = source.Prefabs.Names.ToList();
        prefabCount = prefabNames.Count;
        foreach (var name in prefabNames)
        {
            try
            {
                var doc = source.Prefabs.Get(name);
                if (doc == null)
                    continue;
                faults.AddRange(doc.Faults);
                if (doc.Roots.Count == 1)
                    faults.AddRange(BuildFaults(doc));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                faults.Add(Stopped($"prefabs/{name}.yaml", e));
            }
        }

        faults.AddRange(SpriteFaults(contentRoot));
        faults.AddRange(SoundFaults(contentRoot));

        return faults.Distinct()
            .OrderBy(f => f.File, StringComparer.Ordinal).ThenBy(f => f.Line).ThenBy(f => f.Field, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>A fault the check did not foresee still names its file, and the check goes on with the next one.</summary>
    private static ContentFault Stopped(string label, Exception e) =>
        new(label, 1, "(file)", $"cannot be checked: {e.GetType().Name}: {e.Message}");

    /// <summary>Every SVG under sprites/ drawn once, small: what would not draw in the game is a fault here.</summary>
    private static List<ContentFault> SpriteFaults(string contentRoot)
    {
        string root = Path.Combine(contentRoot, "sprites");
        if (!Directory.Exists(root))
            return [];
        var faults = new System.Collections.Concurrent.ConcurrentBag<ContentFault>();
        var files = Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories).ToList();
        Parallel.ForEach(files, file =>
        {
            if (Drawing.SvgSpriteCatalogue.Problem(file) is { } problem)
                faults.Add(new ContentFault(Label(contentRoot, file), 1, "(svg)", problem));
        });
        return [.. faults];
    }

    /// <summary>Every clip under sounds/ rendered once: a recipe that fails or renders silence is a fault.</summary>
    private static List<ContentFault> SoundFaults(string contentRoot)
    {
        string root = Path.Combine(contentRoot, "sounds");
        if (!Directory.Exists(root))
            return [];
        var faults = new System.Collections.Concurrent.ConcurrentBag<ContentFault>();
        var files = Directory.EnumerateFiles(root)
            .Where(f => f.EndsWith(".yaml", StringComparison.Ordinal) || f.EndsWith(".wav", StringComparison.Ordinal)).ToList();
        Parallel.ForEach(files, file =>
        {
            if (Audio.SoundLibrary.Problem(file) is { } p)
                faults.Add(new ContentFault(Label(contentRoot, file), p.Line, "(sound)", p.Problem));
        });
        return [.. faults];
    }

    private static string Label(string contentRoot, string file) => Path.GetRelativePath(contentRoot, file).Replace('\\', '/');

    private static List<ContentFault> BuildFaults(SceneDocument doc)
    {
        var builder = new SceneBuilder(BuildMode.Check);
        var roots = builder.Build(doc);
        var faults = builder.Faults;
        LayoutCheck.Run(roots, builder, faults);
        return faults;
    }
}
