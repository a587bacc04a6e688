/*
 * Turns the vehicle list, the kit drawings and the sprite frames into Vehicle records, sorted by
 * index, for the code that builds scenes. Load keeps the content root beside the list, and
 * LoadVehicles does the reading. For each vehicle it calls DriverWindow, which joins the kit's
 * window boxes, the part's place from the list and the part's SVG frame from RawBox. SeatArt
 * measures its pictures through RawBox too. Nothing is cached here, so each call reads the disk
 * again, and a missing file or required key ends the load with an exception.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace BoltBubbles.SceneGen;

/// <summary>One vehicle as content/vehicles/vehicles.json and its kit description give it.</summary>
public sealed record Vehicle(int Index, string Id, bool Helicopter, double Width, double Height, double Ground,
    List<Part> Parts, List<(double X, double Y)> Bubbles, List<(double X, double Y)> Dust, (double X, double Y) FuelCap,
    (double X, double Y, double W, double H) Window, (double X, double Y) NozzleSeat)
{
    /// <summary>Its sprites, below content/sprites.</summary>
    public string Folder => $"vehicles/{Index:00}";

    /// <summary>Its prefabs' folder below content/prefabs: one file per use ("workshop", later "garage", "driving").</summary>
    public string PrefabFolder => $"vehicles/{Index:00}-{Id}";

    /// <summary>The prefab name of one use ("vehicles/03-fire-engine/workshop").</summary>
    public string Prefab(string use) => $"{PrefabFolder}/{use}";
}

/// <summary>
/// X and Y are the part's middle in the vehicle's coordinates, which DriverWindow relies on when it
/// compares them with the middle of the sprite's frame. Sprite is a path below content/sprites
/// without ".svg", since RawBox appends that.
/// </summary>
public sealed record Part(string Name, int Index, string Sprite, double X, double Y, double W, double H);

/// <summary>Every vehicle of the game, read once from content/vehicles (the list and the kit) and the sprites' frames.</summary>
public sealed partial class VehicleKit
{
    private VehicleKit(string contentRoot, List<Vehicle> vehicles)
    {
        ContentRoot = contentRoot;
        Vehicles = vehicles;
    }

    public string ContentRoot { get; }

    /// <summary>By index, 0 first.</summary>
    public List<Vehicle> Vehicles { get; }

    public static VehicleKit Load(string contentRoot) => new(contentRoot, LoadVehicles(contentRoot));

    public static List<Vehicle> LoadVehicles(string contentRoot)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentRoot, "vehicles", "vehicles.json")));
        // Ordinal order makes the choice below the same on every machine, should two files share
        // an index prefix.
        var kits = Directory.GetFiles(Path.Combine(contentRoot, "vehicles", "kit"), "*.json").Order(StringComparer.Ordinal).ToList();
        var list = new List<Vehicle>();
        foreach (var v in doc.RootElement.GetProperty("vehicles").EnumerateArray())
        {
            int index = v.GetProperty("index").GetInt32();
            var size = Pair(v.GetProperty("size"));
            // ToList matters here and for the anchors: a lazy query would read the JSON document
            // after its disposal at the end of this method.
            var parts = v.GetProperty("parts").EnumerateArray().Select(p =>
            {
                var pos = Pair(p.GetProperty("position"));
                var sz = Pair(p.GetProperty("size"));
                return new Part(p.GetProperty("name").GetString()!, p.GetProperty("index").GetInt32(), p.GetProperty("sprite").GetString()!,
                    pos.X, pos.Y, sz.X, sz.Y);
            }).ToList();
            var anchors = v.GetProperty("anchors");
            // The index is padded to two digits and closed by the dash, so vehicle 3 looks for
            // "03-" and accepts "03-fire-engine.json".
            string kitFile = kits.FirstOrDefault(f => Path.GetFileName(f).StartsWith($"{index:00}-", StringComparison.Ordinal))
                ?? throw new InvalidDataException($"vehicle {index}: no kit file vehicles/kit/{index:00}-*.json");
            // Any kind other than "helicopter" gives false. The nozzle seat is optional and falls
            // back to the fuel cap, while the other anchors must be present.
            list.Add(new Vehicle(index, v.GetProperty("id").GetString()!, v.GetProperty("kind").GetString() == "helicopter",
                size.X, size.Y, v.GetProperty("ground").GetDouble(), parts,
                anchors.GetProperty("bubbles").EnumerateArray().Select(Pair).ToList(),
                anchors.GetProperty("dust").EnumerateArray().Select(Pair).ToList(),
                Pair(anchors.GetProperty("fuelCap")),
                DriverWindow(contentRoot, kitFile, parts),
                anchors.TryGetProperty("nozzleSeat", out var seat) ? Pair(seat) : Pair(anchors.GetProperty("fuelCap"))));
        }
        // NozzleFit.Solve pairs the first vehicles with its seats by list position, so the order
        // counts; position equals index only while the indices run from 0 without gaps or repeats.
        return list.OrderBy(v => v.Index).ToList();
    }

    static (double X, double Y) Pair(JsonElement e) => (e[0].GetDouble(), e[1].GetDouble());

    /// <summary>
    /// The window the driver looks out of, centred like vehicles.json: the cab's (or cabin's) window,
    /// else the frontmost one. The kit draws in its own origin; a part's sprite frame tells the shift.
    /// </summary>
    static (double X, double Y, double W, double H) DriverWindow(string contentRoot, string kitFile, List<Part> parts)
    {
        using var kit = JsonDocument.Parse(File.ReadAllText(kitFile));
        var windows = new List<(string Part, double X0, double Y0, double X1, double Y1)>();
        // A window is read as two corners, x0, y0, x1, y1, in the kit's own origin.
        foreach (var p in kit.RootElement.GetProperty("parts").EnumerateArray())
            foreach (var s in p.GetProperty("shapes").EnumerateArray())
                if (s.TryGetProperty("window", out var w))
                    windows.Add((p.GetProperty("name").GetString()!, w[0].GetDouble(), w[1].GetDouble(), w[2].GetDouble(), w[3].GetDouble()));
        // With no match the tuple is all defaults, so a null Part sends the choice on to the
        // window reaching furthest right (largest X1). A kit without windows throws there.
        var chosen = windows.FirstOrDefault(w => w.Part is "cab" or "cabin");
        if (chosen.Part == null)
            chosen = windows.OrderByDescending(w => w.X1).First();
        var part = parts.First(p => p.Name == chosen.Part);
        var (x0, y0, x1, y1) = RawBox(contentRoot, part.Sprite);
        // Both middles mark the same point, so their difference is the shift. With a frame from -1
        // to 3 (middle 1) and part.X 2.5, dx is 1.5, and a window from 0 to 1 gets its middle at
        // 2. Width and height need no shift.
        double dx = part.X - (x0 + x1) / 2, dy = part.Y - (y0 + y1) / 2;
        return ((chosen.X0 + chosen.X1) / 2 + dx, (chosen.Y0 + chosen.Y1) / 2 + dy, chosen.X1 - chosen.X0, chosen.Y1 - chosen.Y0);
    }

    /// <summary>A sprite's frame in its own drawing coordinates (the SVG view box in world units, y up).</summary>
    internal static (double X0, double Y0, double X1, double Y1) RawBox(string contentRoot, string sprite)
    {
        string head = File.ReadAllText(Path.Combine(contentRoot, "sprites", sprite + ".svg"));
        var m = ViewBox().Match(head);
        double x = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        double y = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        double w = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        double h = double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
        // 100 view box units make one world unit, and negating y swaps top and bottom. "-100 -250
        // 300 400" gives X0 -1, Y0 -1.5, X1 2, Y1 2.5.
        return (x / 100, -(y + h) / 100, (x + w) / 100, -y / 100);
    }

    /// <summary>
    /// Accepts four plain numbers parted by single spaces, with a sign only on the first two.
    /// Without a match the groups are empty and RawBox's first Parse throws.
    /// </summary>
    [GeneratedRegex("viewBox=\"(-?[0-9.]+) (-?[0-9.]+) ([0-9.]+) ([0-9.]+)\"")]
    private static partial Regex ViewBox();
}
