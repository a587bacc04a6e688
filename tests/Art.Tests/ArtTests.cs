/*
 * Checks the sprites, the vehicle data and the generator that writes them against each other. Repo
 * loads the SVG texts and the vehicle file once, and the test classes share that instance and only
 * read from it. The sprite tests look at files one by one, while the vehicle tests render parts,
 * shadows and outlines and compare pixels at 100 per unit. The generator tests run the generator
 * again, compare its output with the files on disk, and feed the parser small descriptions built
 * in memory.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using BoltBubbles.ArtKit;
using SkiaSharp;

namespace BoltBubbles.Art.Tests;

public sealed class Repo
{
    public readonly string Root = Generator.FindRoot(AppContext.BaseDirectory);
    public readonly Dictionary<string, string> Sprites;
    public readonly VehicleFile Data;

    public Repo()
    {
        var dir = Path.Combine(Root, Generator.SpritesDir);
        // Keys are paths below the sprite folder with forward slashes and without ".svg", so
        // "fx\star.svg" on Windows and "fx/star.svg" on Linux both become "fx/star".
        Sprites = Directory.GetFiles(dir, "*.svg", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/')[..^4], File.ReadAllText, StringComparer.Ordinal);
        Data = JsonSerializer.Deserialize<VehicleFile>(File.ReadAllText(Path.Combine(Root, Generator.DataFile)), VehicleGenerator.Json)!;
    }

    /// <summary>
    /// Built on first use; if a file cannot be read or parsed, every test class that holds it
    /// fails, not just one test.
    /// </summary>
    public static Repo Shared { get; } = new();
}

public class SpriteTests
{
    static readonly Repo R = Repo.Shared;

    // Any string in content that looks like a sprite name must name a real file, exactly (Linux is case-sensitive).
    [Fact]
    public void Every_sprite_named_in_content_exists()
    {
        // The lookbehind rejects a folder name in the middle of a longer path: "fx/star" is found,
        // but "assets/fx/star" is not. Dots end a match, so "ui/star.png" gives "ui/star".
        var name = new Regex(@"(?<![\w/.:-])(?:vehicles|drivers|tools|fx|ui|bg)/[A-Za-z0-9_/-]+");
        var contentDir = Path.Combine(R.Root, "content");
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(contentDir, "*.*", SearchOption.AllDirectories)
                     .Where(f => f.EndsWith(".json") || f.EndsWith(".yaml") || f.EndsWith(".yml") || f.EndsWith(".scene") || f.EndsWith(".prefab") || f.EndsWith(".clip"))
                     .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}kit{Path.DirectorySeparatorChar}")))
            // Comment lines may name tools ("tools/SceneGen") rather than sprites; prefab lines name prefabs ("vehicles/03-fire-engine/workshop").
            foreach (Match m in name.Matches(string.Join('\n', File.ReadLines(file).Where(l => !l.TrimStart().StartsWith('#') && !l.Contains("prefab:", StringComparison.Ordinal)))))
                if (!R.Sprites.ContainsKey(m.Value)) missing.Add($"{Path.GetRelativePath(R.Root, file)}: {m.Value}");
        Assert.Empty(missing);
        Assert.NotEmpty(R.Data.Vehicles);
    }

    [Fact]
    public void Every_sprite_parses_rasterises_and_keeps_to_plain_svg()
    {
        // Faults are gathered and asserted at the end, so one run reports all the bad sprites.
        var faults = new List<string>();
        // Matches the opening tag literally, so attribute order and spacing count. The viewBox
        // origin may be negative, but sizes must be whole numbers.
        var sizeAttr = new Regex("^<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"(\\d+)\" height=\"(\\d+)\" viewBox=\"-?\\d+ -?\\d+ (\\d+) (\\d+)\">");
        var forbidden = new Regex("<(filter|text|image|style|use|mask|clipPath|foreignObject)\\b|href=|base64|class=", RegexOptions.IgnoreCase);
        foreach (var (key, svg) in R.Sprites)
        {
            if (key != key.ToLowerInvariant()) faults.Add($"{key}: name must be lower case");
            var m = sizeAttr.Match(svg);
            // Without a readable size there is nothing to compare the rendering with, so the
            // remaining checks are skipped for this sprite.
            if (!m.Success || m.Groups[1].Value != m.Groups[3].Value || m.Groups[2].Value != m.Groups[4].Value)
            { faults.Add($"{key}: needs width/height equal to its viewBox in pixels"); continue; }
            if (forbidden.IsMatch(svg)) faults.Add($"{key}: uses a feature the game does not rasterise");
            using var bmp = Raster.Render(svg);
            if (bmp.Width != int.Parse(m.Groups[1].Value) || bmp.Height != int.Parse(m.Groups[2].Value))
                faults.Add($"{key}: rasterised at {bmp.Width}x{bmp.Height}");
            if (Coverage(bmp) < 0.02) faults.Add($"{key}: almost nothing visible");
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// Share of visible pixels, from 0 to 1, sampled at every second column and row to save time. A
    /// 100x100 sprite gives 2500 samples, so the 0.02 limit asks for at least 50 visible ones.
    /// </summary>
    internal static double Coverage(SKBitmap b)
    {
        long n = 0;
        for (int y = 0; y < b.Height; y += 2)
            for (int x = 0; x < b.Width; x += 2)
                if (b.GetPixel(x, y).Alpha > 0) n++;
        // Rounding up matches the loops for odd sizes: a width of 5 samples columns 0, 2 and 4,
        // which is 3.
        return n / (double)(((b.Width + 1) / 2) * ((b.Height + 1) / 2));
    }
}

public class VehicleTests
{
    static readonly Repo R = Repo.Shared;

    /// <summary>
    /// The count is fixed here and again in the roster test, so both must change together when a
    /// vehicle is added.
    /// </summary>
    public static TheoryData<int> Indices() { var d = new TheoryData<int>(); for (int i = 0; i < 18; i++) d.Add(i); return d; }

    [Fact]
    public void Roster_has_thirteen_ground_vehicles_then_five_helicopters()
    {
        var v = R.Data.Vehicles;
        // Comparing the whole sequence fixes count, order and numbering at once, which is what
        // lets the other tests use an index as the array position.
        Assert.Equal(Enumerable.Range(0, 18), v.Select(x => x.Index));
        Assert.All(v.Take(13), x => Assert.Equal("ground", x.Kind));
        Assert.All(v.Skip(13), x => Assert.Equal("helicopter", x.Kind));
        Assert.Equal(v.Length, v.Select(x => x.Id).Distinct().Count());
        foreach (var need in new[] { "cement-mixer", "dump-truck", "fire-engine", "oil-tanker", "digger", "tractor" })
            Assert.Contains(v, x => x.Id == need);
    }

    [Theory, MemberData(nameof(Indices))]
    public void Parts_sit_inside_the_outline_and_shadows_match_their_parts(int index)
    {
        var v = R.Data.Vehicles[index];
        Assert.InRange(v.Parts.Length, 5, 8);
        Assert.Equal(Enumerable.Range(0, v.Parts.Length), v.Parts.Select(p => p.Index));
        using var outline = Raster.Render(R.Sprites[v.Outline]);
        // One unit is 100 pixels: a width of 6.4 must render as 640.
        Assert.Equal((int)Math.Round(v.Size[0] * 100), outline.Width);
        Assert.Equal((int)Math.Round(v.Size[1] * 100), outline.Height);
        foreach (var p in v.Parts)
        {
            using var part = Raster.Render(R.Sprites[p.Sprite]);
            using var shadow = Raster.Render(R.Sprites[p.Shadow]);
            // Sizes must agree before the loop below, which reads both images at the same x and y.
            Assert.Equal((part.Width, part.Height), (shadow.Width, shadow.Height));
            // Positions are part centres measured from the vehicle's centre with y up; pixels
            // count from the top left with y down. For a 6x3 vehicle, a 2x1 part at (1, 0.5)
            // starts at pixel (300, 50).
            int ox = (int)Math.Round((v.Size[0] / 2 + p.Position[0] - p.Size[0] / 2) * 100);
            int oy = (int)Math.Round((v.Size[1] / 2 - p.Position[1] - p.Size[1] / 2) * 100);
            long outside = 0, differ = 0, solid = 0;
            for (int y = 0; y < part.Height; y++)
                for (int x = 0; x < part.Width; x++)
                {
                    byte a = part.GetPixel(x, y).Alpha;
                    // Only pixels more than about half opaque count as solid, so soft edges cannot
                    // fail the test.
                    if (a > 128)
                    {
                        solid++;
                        int gx = x + ox, gy = y + oy;
                        // The bounds are tested first, so the outline is never read outside its
                        // bitmap. Any visible outline pixel will do, however faint.
                        if (gx < 0 || gy < 0 || gx >= outline.Width || gy >= outline.Height || outline.GetPixel(gx, gy).Alpha == 0) outside++;
                    }
                    if ((a > 128) != (shadow.GetPixel(x, y).Alpha > 128)) differ++;
                }
            Assert.True(outside == 0, $"{p.Sprite}: {outside} pixels outside the outline");
            // Whole-number division: 12000 solid pixels allow 24 differences, and fewer than 500
            // allow none.
            Assert.True(differ <= solid / 500, $"{p.Shadow}: {differ} of {solid} pixels differ from the part's silhouette");
        }
    }

    [Theory, MemberData(nameof(Indices))]
    public void Parts_at_their_positions_rebuild_the_finished_vehicle(int index)
    {
        var v = R.Data.Vehicles[index];
        using var finished = Raster.Render(R.Sprites[v.Finished]);
        using var assembled = ContactSheet.AssembleForTest(v, R.Sprites);
        Assert.Equal((finished.Width, finished.Height), (assembled.Width, assembled.Height));
        long off = 0, total = 0;
        for (int y = 0; y < finished.Height; y++)
            for (int x = 0; x < finished.Width; x++)
            {
                var a = finished.GetPixel(x, y);
                var b = assembled.GetPixel(x, y);
                // Pixels empty in both images are left out of the total, so a wide transparent
                // margin cannot hide differences.
                if (a.Alpha == 0 && b.Alpha == 0) continue;
                total++;
                int d = Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) + Math.Abs(a.Alpha - b.Alpha);
                // The four channel differences are summed, so being 15 off in each makes 60 and
                // still passes.
                if (d > 60) off++;
            }
        // Half a percent may differ: 200000 counted pixels allow 1000.
        Assert.True(off <= total / 200, $"{v.Finished}: {off} of {total} pixels differ from the assembled parts");
    }

    [Theory, MemberData(nameof(Indices))]
    public void Anchors_lie_on_the_vehicle(int index)
    {
        var v = R.Data.Vehicles[index];
        using var finished = Raster.Render(R.Sprites[v.Finished]);
        // Converts a centre-based, y-up point to a pixel as the parts test does. The pixel must be
        // fully opaque, so an anchor on a soft edge fails.
        bool On(double[] p)
        {
            int x = (int)Math.Round((v.Size[0] / 2 + p[0]) * 100), y = (int)Math.Round((v.Size[1] / 2 - p[1]) * 100);
            return x >= 0 && y >= 0 && x < finished.Width && y < finished.Height && finished.GetPixel(x, y).Alpha == 255;
        }
        var a = v.Anchors;
        Assert.InRange(a.Bubbles.Length, 8, 16);
        Assert.InRange(a.Drops.Length, 4, 12);
        Assert.InRange(a.Dust.Length, 3, 6);
        Assert.InRange(a.Dents.Length, 2, 4);
        foreach (var p in a.Bubbles.Concat(a.Drops).Concat(a.Dust).Concat(a.Dents).Append(a.AirValve).Append(a.FuelCap))
            Assert.True(On(p), $"{v.Id}: anchor ({p[0]}, {p[1]}) is off the vehicle");
        if (v.Kind == "ground")
        {
            Assert.NotNull(v.FrontWheel);
            Assert.NotNull(v.RearWheel);
            // Single throws if no part, or more than one, carries the wheel's name, so a wrong
            // name fails here too.
            var front = v.Parts.Single(p => p.Name == v.FrontWheel);
            var rear = v.Parts.Single(p => p.Name == v.RearWheel);
            Assert.True(front.Position[0] > rear.Position[0], "the front wheel is the right-hand one");
        }
    }
}

public class GeneratorTests
{
    static readonly Repo R = Repo.Shared;

    [Fact]
    public void Committed_output_is_up_to_date()
    {
        var files = Generator.Generate(R.Root);
        // A missing file is caught before it would be read, and texts must match exactly, line
        // endings included. Whatever Generator.Stale reports is added to the list.
        var stale = files.Where(f => !File.Exists(Path.Combine(R.Root, f.Key)) || File.ReadAllText(Path.Combine(R.Root, f.Key)) != f.Value)
            .Select(f => f.Key).Concat(Generator.Stale(R.Root, files)).ToList();
        Assert.True(stale.Count == 0, "run `dotnet run --project tools/ArtKit -- generate`; out of date: " + string.Join(", ", stale.Take(10)));
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        // Output that varied between runs would make the up-to-date check fail at random.
        Assert.Equal(Generator.Generate(R.Root), Generator.Generate(R.Root));
    }

    /// <summary>
    /// Filled in with Replace, because string.Format would trip over the JSON braces.
    /// </summary>
    const string Part = "{\"name\":\"p{0}\",\"shapes\":[{\"box\":[0,0,1,1],\"fill\":\"red\"}]}";
    /// <summary>
    /// Builds a description with the given number of plain parts, plus a "cap" part when extra is
    /// not empty, so parts: 4 gives five. Any name other than "p" drops the numbers, leaving all
    /// plain parts with the same name.
    /// </summary>
    static string Vehicle(string kind = "ground", int parts = 5, string extra = "{\"fuelcap\":[0.5,0.5]}", string fill = "red", string name = "p") =>
        "{\"index\":0,\"id\":\"x\",\"name\":\"X\",\"kind\":\"" + kind + "\",\"parts\":[" +
        string.Join(",", Enumerable.Range(0, parts).Select(i => Part.Replace("{0}", name == "p" ? i.ToString() : "").Replace("\"red\"", "\"" + fill + "\""))) +
        (extra.Length > 0 ? ",{\"name\":\"cap\",\"shapes\":[" + extra + "]}" : "") + "]}";

    /// <summary>
    /// Part counts allow for the added cap: 4 makes a valid five and 8 makes nine, one too many.
    /// The row without a fuelcap has no cap part, so it asks for 5 to keep the count valid.
    /// </summary>
    [Theory]
    [InlineData("helicopterish", 4, "{\"fuelcap\":[0.5,0.5]}", "red", "p", "kind")]
    [InlineData("ground", 8, "{\"fuelcap\":[0.5,0.5]}", "red", "p", "five to eight")]
    [InlineData("ground", 5, "", "red", "p", "fuelcap")]
    [InlineData("ground", 4, "{\"fuelcap\":[0.5,0.5]}", "mauve", "p", "mauve")]
    [InlineData("ground", 4, "{\"fuelcap\":[0.5,0.5]}", "red", "same", "unique")]
    [InlineData("ground", 4, "{\"star\":[0,0]}", "red", "p", "unknown shape")]
    public void A_broken_description_is_refused_with_a_clear_reason(string kind, int parts, string extra, string fill, string name, string reason)
    {
        var ex = Assert.ThrowsAny<Exception>(() => VehicleDef.Parse(Vehicle(kind, parts, extra, fill, name), "kit/00-x.json"));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_good_minimal_description_parses()
    {
        var v = VehicleDef.Parse(Vehicle(parts: 4), "kit/00-x.json");
        // Four plain parts and the cap, whose fuelcap shape supplies the point checked next.
        Assert.Equal(5, v.Parts.Count);
        Assert.Equal(new Vec(0.5, 0.5), v.FuelCap);
    }
}
