/*
 * Times how long a scene takes to load when no image is read. Run registers a sprite provider that
 * answers any name, then looks for the catalogue scene with the most nodes. If that has 1000 or
 * more, it alone is measured; otherwise a generated scene in a temporary folder is measured first,
 * then the game's largest if there is one. Measure takes a content root and a scene name, so real
 * and generated content go through the same timing code.
 */
using System.Diagnostics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;

/// <summary>Scene loading: the largest scene file of the game (or a generated one of the same size), parse and build without art.</summary>
static class SceneBench
{
    public static void Run()
    {
        // Without art: sprites are known by name but never read or rasterised.
        Assets.AddProvider(new NamedSprites());
        var largest = LargestGameScene();
        // The pattern does not match null, so an empty catalogue takes the else branch just as a
        // small scene does.
        if (largest is var (root, name, nodes) && nodes >= 1000)
            Measure(root, name, $"the game's largest scene \"{name}\"");
        else
        {
            if (largest is var (_, n, count))
                Console.WriteLine($"scene load: the game's largest scene \"{n}\" has {count} nodes; measuring a generated 1000-node scene as well");
            string dir = Synthetic();
            try
            {
                Measure(dir, "Big", "a generated scene");
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
            if (largest is var (r2, n2, _))
                Measure(r2, n2, $"the game's largest scene \"{n2}\"");
        }
    }

    private static void Measure(string contentRoot, string scene, string what)
    {
        int nodes = ((SceneDocument)new FileSceneSource(contentRoot).Parse(scene)).NodeCount;
        const int runs = 40;
        var cold = new double[runs];
        var parse = new double[runs];
        var cached = new double[runs];
        var fileAlone = new double[runs];
        var kept = new FileSceneSource(contentRoot);
        // Parsing once here fills this source, so later loads through it find the document already
        // parsed.
        kept.Parse(scene);
        string file = kept.Catalogue.FullPathOf(scene)!;
        // Rounds -3 to -1 do all the work but record nothing, which keeps first-call costs such as
        // JIT compilation out of the 40 samples.
        for (int i = -3; i < runs; i++)
        {
            // Nothing cached: the file and its prefabs are read and parsed, then built.
            var source = new FileSceneSource(contentRoot);
            var world = new World(seed: 1);
            world.Scenes.AddSource(source);
            // The clock starts after the world and its source are made, so this figure covers Load
            // alone.
            long t0 = Stopwatch.GetTimestamp();
            world.Scenes.Load(scene);
            double c = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

            t0 = Stopwatch.GetTimestamp();
            new FileSceneSource(contentRoot).Parse(scene);
            double p = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

            // As the game loads it once the background warm-up has parsed it (and on every reload).
            var again = new World(seed: 1);
            again.Scenes.AddSource(kept);
            t0 = Stopwatch.GetTimestamp();
            again.Scenes.Load(scene);
            double k = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

            // The scene file itself, its prefabs already parsed (each vehicle prefab is shared by every scene that shows it).
            t0 = Stopwatch.GetTimestamp();
            kept.ParseFile(file);
            double f = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 0)
                (cold[i], parse[i], cached[i], fileAlone[i]) = (c, p, k, f);
        }
        // Each array is sorted by itself, so one index no longer means one round. With 40 runs the
        // median is element 20 and p95 is element 38 (40 * 95 / 100).
        Array.Sort(cold);
        Array.Sort(parse);
        Array.Sort(cached);
        Array.Sort(fileAlone);
        Console.WriteLine($"scene load: {what}, {nodes} nodes: parse and build median {cold[runs / 2]:F1} ms (parse alone {parse[runs / 2]:F1} ms, p95 {cold[runs * 95 / 100]:F1} ms); "
            + $"already parsed (warm-up, reloads) median {cached[runs / 2]:F1} ms, p95 {cached[runs * 95 / 100]:F1} ms (target median <= 50 ms); "
            + $"the scene file alone, prefabs already parsed: median {fileAlone[runs / 2]:F1} ms");
    }

    /// <summary>
    /// Parses each catalogue scene to count its nodes. The result is null when the catalogue is
    /// empty; on a tie the scene met first stays, since only a larger count replaces it.
    /// </summary>
    private static (string Root, string Name, int Nodes)? LargestGameScene()
    {
        var source = new FileSceneSource(ContentPaths.Root);
        (string, string, int)? best = null;
        foreach (var name in source.SceneNames)
        {
            int n = source.ParseFile(source.Catalogue.FullPathOf(name)!).NodeCount;
            if (best is not var (_, _, b) || n > b)
                best = (ContentPaths.Root, name, n);
        }
        return best;
    }

    /// <summary>A workshop-like screen: 18 vehicles of parts with shadows, a tray of buttons with bindings, prefab instances.</summary>
    private static string Synthetic()
    {
        // The parts add up to the 1000 nodes Run announces: camera and sounds 2, 18 vehicles of 1
        // + 12 x 3 (part, shadow, glow) = 666, tray 1 + 250, labels 1 + 80.
        string dir = Directory.CreateTempSubdirectory("scene-bench-").FullName;
        var part = new SceneWriter("SceneBench");
        var p = part.Node("Part");
        p.Component("SpriteRenderer").Field("Sprite", "vehicles/00/part-0").Field("SortingOrder", 3);
        p.Child("Shadow").Active(false).Component("SpriteRenderer").Field("Sprite", "vehicles/00/shadow-0").Field("Color", new Color(0, 0, 0, 0.4f));
        p.Child("Glow").Active(false).Component("SpriteRenderer").Field("Sprite", "fx/glow");
        GeneratedFiles.Write(Path.Combine(dir, "prefabs", "part.yaml"), part.ToPrefabYaml());

        var w = new SceneWriter("SceneBench").Label("Big");
        w.Node("Main Camera").Tag("MainCamera").Position(0, 0, -10).Component("Camera");
        w.Node("Sounds").Component("AudioSource").Field("Volume", 0.8f);
        for (int v = 0; v < 18; v++)
        {
            var vehicle = w.Node($"Vehicle{v}").Active(v == 0).Position(0, -1);
            vehicle.Component("SpriteRenderer").Field("Sprite", $"vehicles/{v:D2}/outline").Field("SortingOrder", 1);
            for (int i = 0; i < 12; i++)
            {
                // Each instance brings the prefab's three nodes and replaces two sprites; the path
                // before the slash picks the Shadow child. Glow keeps the prefab's sprite.
                vehicle.ChildInstance("part", $"Part{i}").Position(i * 0.5f - 3, i % 3 * 0.4f)
                    .Override("SpriteRenderer.Sprite", $"vehicles/{v:D2}/part-{i}")
                    .Override("Shadow/SpriteRenderer.Sprite", $"vehicles/{v:D2}/shadow-{i}");
            }
        }
        var tray = w.Node("Tray");
        for (int i = 0; i < 250; i++)
        {
            // Fills 25 columns at x -12 to 12 and 10 rows at y -5 to 4: button 26 stands at (-11,
            // -4).
            var b = tray.Child($"Button{i}").Position(i % 25 - 12, i / 25 - 5).Scale(0.8f);
            b.Component("SpriteRenderer").Field("Sprite", "ui/button-next").Field("Color", new Color(1, 0.9f, 0.2f, 1));
            b.Component("TextRenderer").Field("Text", $"Part {i}").Field("FontSize", 36);
        }
        var labels = w.Node("Labels");
        for (int i = 0; i < 80; i++)
            labels.Child($"Label{i}").Position(i, 4).Component("TextRenderer").Field("Text", $"{i}");
        GeneratedFiles.Write(Path.Combine(dir, "scenes", "big.yaml"), w.ToYaml());
        File.WriteAllText(Path.Combine(dir, "scenes", SceneCatalogue.FileName), "Big: big.yaml\n");
        // A fault stops the benchmark before any timing of this scene, because figures from a
        // broken scene would mean nothing.
        var faults = ContentChecker.Check(dir);
        if (faults.Count > 0)
            throw new InvalidOperationException("the generated bench scene is broken: " + faults[0]);
        return dir;
    }

    private sealed class NamedSprites : IAssetProvider
    {
        private readonly Dictionary<string, Sprite> _sprites = [];

        public Type AssetType => typeof(Sprite);

        /// <summary>
        /// Generated names such as vehicles/07/part-3 have no art file, so existence cannot depend
        /// on one.
        /// </summary>
        public bool Exists(string name) => true;

        public object? Load(string name)
        {
            // Lookup and insert happen under one lock, so two threads asking for the same name get
            // the same Sprite.
            lock (_sprites)
            {
                if (!_sprites.TryGetValue(name, out var s))
                    _sprites[name] = s = new Sprite(name, 128, 128);
                return s;
            }
        }

        public IEnumerable<string> Names => _sprites.Keys;
    }
}
