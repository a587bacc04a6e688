namespace BoltBubbles.SceneGen;

/// <summary>
/// The fuel nozzle seats at fixed places for vehicles 0 to 5 (AssemblyManager.NozzleSeats, local to the
/// nozzle's parent). This places that parent, and shifts those six vehicles sideways in the wash, so each
/// seat lands on its vehicle's tank: heights by a least-squares fit of the frame, sideways by the shift.
/// </summary>
public sealed class NozzleFit
{
    static readonly (double X, double Y)[] Seats =
    [
        (-5.351, 1.317), (-2.649, -0.577), (-2.322, -0.576), (-2.32, -0.72), (-2.648, -0.236), (-2.315, -0.412),
    ];

    const double LiftDown = -2, WashX = -0.5;

    /// <summary>Every vehicle stands this far left of the middle in the wash, so the tools reach its front.</summary>
    public const double BayShift = -0.5;

    private readonly double[] _shift = Enumerable.Repeat(BayShift, 64).ToArray();

    public double FrameX, FrameY, FrameAngle, FrameScale;

    /// <summary>How far vehicle <paramref name="index"/> stands from the middle of the wash bay.</summary>
    public double WashShift(int index) => index < _shift.Length ? _shift[index] : BayShift;

    /// <summary>A world point in the nozzle frame's own units.</summary>
    public (double X, double Y) ToFrame(double x, double y)
    {
        double a = -FrameAngle * Math.PI / 180, dx = (x - FrameX) / FrameScale, dy = (y - FrameY) / FrameScale;
        return (dx * Math.Cos(a) - dy * Math.Sin(a), dx * Math.Sin(a) + dy * Math.Cos(a));
    }

    /// <summary>Where the vehicle's tank is in the wash (world).</summary>
    public (double X, double Y) WashTank(Vehicle v) => (WashShift(v.Index) + WashX + v.FuelCap.X, LiftDown - v.Ground + v.FuelCap.Y);

    public static NozzleFit Solve(List<Vehicle> vehicles)
    {
        int n = Math.Min(Seats.Length, vehicles.Count);
        // a·x + b·y + c = tank height, a = s·sinθ, b = s·cosθ, c = frame y.
        var m = new double[3, 4];
        for (int i = 0; i < n; i++)
        {
            var v = vehicles[i];
            double[] row = [Seats[i].X, Seats[i].Y, 1];
            double h = LiftDown - v.Ground + v.FuelCap.Y;
            for (int r = 0; r < 3; r++)
            {
                for (int c = 0; c < 3; c++)
                    m[r, c] += row[r] * row[c];
                m[r, 3] += row[r] * h;
            }
        }
        var (a, b, cy) = Solve3(m);
        double s = Math.Sqrt(a * a + b * b);
        double sin = a / s, cos = b / s;
        var fit = new NozzleFit { FrameScale = s, FrameAngle = Math.Atan2(a, b) * 180 / Math.PI, FrameY = cy };
        var raw = new double[n];
        for (int i = 0; i < n; i++)
            raw[i] = s * (cos * Seats[i].X - sin * Seats[i].Y) - WashX - vehicles[i].FuelCap.X;
        // The frame's x centres the six shifts on the bay's own place.
        fit.FrameX = BayShift - (raw.Min() + raw.Max()) / 2;
        for (int i = 0; i < n; i++)
            fit._shift[i] = raw[i] + fit.FrameX;
        return fit;
    }

    static (double, double, double) Solve3(double[,] m)
    {
        for (int i = 0; i < 3; i++)
        {
            double p = m[i, i];
            for (int j = i; j < 4; j++)
                m[i, j] /= p;
            for (int r = 0; r < 3; r++)
            {
                if (r == i)
                    continue;
                double f = m[r, i];
                for (int j = i; j < 4; j++)
                    m[r, j] -= f * m[i, j];
            }
        }
        return (m[0, 3], m[1, 3], m[2, 3]);
    }
}

/// <summary>
/// The driver seat and the six seated drivers. Each picture is drawn around its own middle but all share
/// one drawing origin, so each sits at its middle's offset from that origin; the box covers all of them.
/// </summary>
public sealed record SeatArt(List<(double X, double Y)> Middles, double MinX, double MinY, double MaxX, double MaxY)
{
    public static readonly string[] Pictures = ["drivers/seat", .. Enumerable.Range(0, 6).Select(k => $"drivers/seat-dino-{k}")];

    public static SeatArt Load(string contentRoot)
    {
        var boxes = Pictures.Select(p => VehicleKit.RawBox(contentRoot, p)).ToList();
        return new SeatArt(boxes.Select(b => ((b.X0 + b.X1) / 2, (b.Y0 + b.Y1) / 2)).ToList(),
            boxes.Min(b => b.X0), boxes.Min(b => b.Y0), boxes.Max(b => b.X1), boxes.Max(b => b.Y1));
    }
}
