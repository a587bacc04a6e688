/*
 * Runs one art command, picked by the first argument, against the root found from the current
 * directory. Results are printed as lines on standard output, and the exit code tells a calling
 * script how it went: 0 for done, 1 when check finds differences, 2 for an unknown command.
 */
using BoltBubbles.ArtKit;

var root = Generator.FindRoot(Directory.GetCurrentDirectory());
var command = args.Length > 0 ? args[0] : "help";
switch (command)
{
    case "generate":
        int n = Generator.Write(root);
        Console.WriteLine($"generated: {n} file(s) changed");
        return 0;
    case "check":
    {
        var files = Generator.Generate(root);
        // Existence is tested first so that a missing file is listed instead of throwing in
        // ReadAllText. The text must match exactly, so even changed line endings count as out of
        // date.
        var bad = files.Where(f => !File.Exists(Path.Combine(root, f.Key)) || File.ReadAllText(Path.Combine(root, f.Key)) != f.Value)
            .Select(f => f.Key).Concat(Generator.Stale(root, files)).ToList();
        foreach (var b in bad) Console.WriteLine($"out of date: {b}");
        return bad.Count == 0 ? 0 : 1;
    }
    case "contact-sheet":
    {
        // A given DIR resolves against the current directory, while the default lies under root.
        var outDir = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(root, "docs/art"));
        foreach (var page in ContactSheet.Render(root, outDir)) Console.WriteLine($"wrote {Path.GetRelativePath(root, page)}");
        return 0;
    }
    case "render":
    {
        // render NAME OUT.png [scale]: one sprite, or a vehicle assembled from its parts with "assembled:NN".
        double scale = args.Length > 3 ? double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1;
        ContactSheet.RenderOne(root, args[1], args[2], scale);
        return 0;
    }
    case "icon":
    {
        // The game's icon in every size for the desktop, and the window's own (embedded in the game).
        var outDir = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(root, "tools/publish/icons"));
        // DIR moves only the icon set; the bitmap path stays under root.
        foreach (var file in AppIcon.Write(root, outDir, Path.Combine(root, "src/Game/Icon.bmp")))
            Console.WriteLine($"wrote {Path.GetRelativePath(root, file)}");
        return 0;
    }
    default:
        Console.Error.WriteLine("usage: ArtKit generate | check | contact-sheet [DIR] | render NAME OUT.png [SCALE] | icon [DIR]");
        return command == "help" ? 0 : 2;
}
