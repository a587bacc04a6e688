using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// A helicopter level: the chosen helicopter hovers on the left at one of two heights while the sky and
/// coins scroll past (<see cref="bgMove"/>); holding race scrolls twice as fast. No fuel, no distance and no
/// end: the child leaves through the pause menu.
/// </summary>
public sealed class CopterManager : Component
{
    /// <summary>The controller of the loaded level, from its first frame.</summary>
    public static CopterManager? Instance;

    /// <summary>Where the helicopter hovers, and its two heights.</summary>
    public const float HoverX = -18f, TopY = 2.6f, BottomY = -2.6f;

    /// <summary>Coins come in just past the right edge, at any height the sky shows.</summary>
    public const float CoinX = 2f, CoinMinY = -4.5f, CoinMaxY = 4.5f;

    /// <summary>Coins alive at once at most: a level that misses its clean-up edge still never fills up.</summary>
    public const int MaxCoins = 40;

    /// <summary>
    /// Coins made with the level, parked until the generator sends them: one every half second for the 2.4 s a coin
    /// takes from the right edge to the left at 60 frames a second, and a few more, so a flight at that rate makes no
    /// coin while the child flies (a slower machine, whose coins cross in longer, makes the rest as before).
    /// </summary>
    public const int StockCoins = 8;

    /// <summary>The coin made by the generator (it carries <see cref="bgMove"/>, a trigger collider and the tag "dust").</summary>
    public Node? coin;
    public Engine.Audio.AudioSource? coinsSound;
    public List<Node> HeliCopters = [];
    public Node? CurrentCopter;
    public bool isUp, isDown;
    public float speed = 1;
    public Label? CointsText;
    public int TotalCoints;

    /// <summary>Where the generated coins are kept (the scene root when not set).</summary>
    public Node? CoinParent;

    private readonly List<Node> _coins = [];
    private readonly Stack<Node> _spare = new();

    /// <summary>The controller of the current scene, or none.</summary>
    public static CopterManager? Live(World? world = null) => SingleInstance.Live(Instance, world);

    protected override void OnFirstFrame()
    {
        Instance = this;
        // The counter punches at every coin: its digits are made at the sizes the punch shows frame by frame at 60 a
        // second when the level is first drawn, and at every other size it passes through (frames come at any moment
        // of it) a frame later, after those, so the letters first made keep their places in the font's pages.
        if (CointsText != null)
        {
            CointsText.PrepareGlyphs(Digits, FrameScales);
            StartSequence(AfterWait.Then(Wait.NextFrame, CointsText, static label => label.PrepareGlyphs(Digits, PunchScales)));
        }
        NumberText.Prepare(999);
        // The punch of a coin, and the one it cuts short.
        Engine.Tweening.Tweener.For(World).Reserve(2);
        if (World.Prefs.GetInt(Keys.Adg) == 0)
            World.Prefs.SetInt(Keys.Adg, 1);
        speed = 1;
        foreach (var h in HeliCopters)
            h?.SetActive(false);
        int n = World.Prefs.GetInt(Keys.CopterNumber);
        if (n < 0 || n >= HeliCopters.Count || HeliCopters[n] == null)
        {
            // A stored number that names no helicopter shows the first one; the store is left as it is.
            if (HeliCopters.Count > 0)
                Log.Warn($"copter level: \"{Keys.CopterNumber}\" is {n}, which names no helicopter (0..{HeliCopters.Count - 1}); showing helicopter 0");
            n = 0;
        }
        CurrentCopter = HeliCopters.Count > 0 ? HeliCopters[n] : null;
        CurrentCopter?.SetActive(true);
        MakeStock();
        InvokeRepeating(nameof(GenerateCoins), 1f, 0.5f);
    }

    // Given out first to last, in the order the generator made them before it had a stock.
    private void MakeStock()
    {
        if (coin == null)
            return;
        for (int i = 0; i < StockCoins; i++)
            _coins.Add(MakeCoin(Parking));
        for (int i = _coins.Count - 1; i >= _coins.Count - StockCoins; i--)
        {
            if (_coins[i].GetComponent<bgMove>() is { } mover)
                mover.Parked = true;
            _spare.Push(_coins[i]);
        }
    }

    private Node MakeCoin(Vector3 at)
    {
        var copy = Instantiate(coin!, at, Quaternion.Identity, CoinParent);
        // Copies keep the coin's own name: the left edge clears coins by name, and a copy's usual
        // "(Clone)" suffix would let every coin of a long flight pile up off screen.
        copy.Name = coin!.Name;
        return copy;
    }

    public void Up()
    {
        isUp = true;
        isDown = false;
        CurrentCopter?.MoveTo(new Vector3(HoverX, TopY, 0), 0.5f, Ease.Linear);
    }

    public void Down()
    {
        isUp = false;
        isDown = true;
        CurrentCopter?.MoveTo(new Vector3(HoverX, BottomY, 0), 0.5f, Ease.Linear);
    }

    public void ButtonLeave()
    {
        isUp = true;
        isDown = false;
        CurrentCopter?.StopTweens();
    }

    public void Race() => speed = 2;

    public void ButtonLeave2() => speed = 1;

    public void GenerateCoins()
    {
        if (coin == null || CoinCount >= MaxCoins)
            return;
        float y = CoinMinY + (float)World.Random.NextDouble() * (CoinMaxY - CoinMinY);
        var at = new Vector3(CoinX, y, 0);
        if (_spare.Count > 0)
        {
            // A coin that went off the left edge or into the helicopter comes round again: a long flight
            // makes no garbage and the scene never grows.
            var again = _spare.Pop();
            again.Position = at;
            if (again.GetComponent<bgMove>() is { } mover)
                mover.Parked = false;
            return;
        }
        _coins.Add(MakeCoin(at));
    }

    /// <summary>Where a coin waits to come round again: far from everything, still in the scene.</summary>
    public static readonly Vector3 Parking = new(-1000, -1000, 0);

    /// <summary>Puts a coin of this level's away for the next one; false for a node it did not make.</summary>
    /// <remarks>Parked, not hidden: hiding and showing a collider again costs the physics a new body each time.</remarks>
    public bool PutAway(Node node)
    {
        if (node.GetComponent<bgMove>() is not { Parked: false } mover || !_coins.Contains(node))
            return false;
        mover.Parked = true;
        node.Position = Parking;
        _spare.Push(node);
        return true;
    }

    private const float CoinPunch = 1f, CoinPunchSeconds = 0.5f;
    private const string Digits = "0123456789";
    private static readonly float[] FrameScales = Enumerable.Range(1, (int)(CoinPunchSeconds * 60))
        .Select(frame => 1 + CoinPunch * Easing.Punch(frame / 60f / CoinPunchSeconds)).ToArray();

    // Finely enough that no glyph size (2 pixels apart) between two samples is skipped.
    private static readonly float[] PunchScales = Enumerable.Range(0, 1001)
        .Select(i => 1 + CoinPunch * Easing.Punch(i / 1000f)).ToArray();

    public void CoinsUpdate()
    {
        coinsSound?.Play();
        TotalCoints++;
        if (CointsText != null)
        {
            CointsText.Text = NumberText.Of(TotalCoints);
            CointsText.Node.PunchScale(new Vector3(CoinPunch, CoinPunch, CoinPunch), CoinPunchSeconds);
        }
    }

    /// <summary>Coins flying now (tests and the long-flight check).</summary>
    public int CoinCount
    {
        get
        {
            int n = 0;
            for (int i = _coins.Count - 1; i >= 0; i--)
            {
                if (_coins[i].IsDestroyed)
                    _coins.RemoveAt(i);
                else if (_coins[i].GetComponent<bgMove>() is { Parked: false })
                    n++;
            }
            return n;
        }
    }
}
