using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// The run of a driving level: the coin balance, fuel that drains while the run lasts, the distance readout,
/// the distance awards and records, the win at the level's length and the loss on an empty tank or a roof
/// resting on the ground. A run that is won is not also lost: the first ending shown holds.
/// </summary>
public sealed class GameManager : Component
{
    public const string PlayerTag = "Player";
    public const string AwardParameter = "Award";

    public Label? DistanceTXT;
    public Label? RecordTXT;
    public Label? CoinTXT;
    public Label? FuelTXT;
    public Label? LastRecord;
    public Slider? FuelSlider;
    public Slider? DitanceSlider;
    public Node? player;
    public bool Started;
    public float TotalFuel = 100f;
    public float FuelTime = 0.17f;
    public float FuelVal = 0.3f;
    public int Coins;
    public AudioSource? coinSound;
    public Node? coinAwardedBox;
    public Label? awardedText;
    public Animator? awardAnimator;
    public Node? youWinMenu;
    public Node? youLostMenu;
    public float levelLength = 3700f;
    public int winnerAwardedCoins = 30000;
    public float DistanceTemp;
    public bool c500, c1000, c1500, c2000, c2500, c3000, c3500, c4000;
    public bool isDead;
    public bool fuelFinished;

    private int _level;
    private int _shownDistance = -1;
    private int _shownFuel = -1;
    private bool _won, _lost;

    /// <summary>True once the win panel was shown.</summary>
    public bool Won => _won;

    /// <summary>True once the lost panel was shown.</summary>
    public bool Lost => _lost;

    protected override void OnFirstFrame()
    {
        // The readouts' number texts are made now and their digits when the level is first drawn, not when a new number
        // shows in play; the coin readout's digits also at the size it stretches to at every coin.
        const string digits = "0123456789";
        NumberText.Prepare(Math.Max((int)TotalFuel, (int)MathF.Ceiling(levelLength)));
        FuelTXT?.PrepareGlyphs(digits);
        DistanceTXT?.PrepareGlyphs(digits);
        if (CoinTXT != null && CoinTXT.Node.LocalScale.Y > 0)
            CoinTXT.PrepareGlyphs(digits, (CoinTXT.Node.LocalScale.Y + CoinStretch) / CoinTXT.Node.LocalScale.Y);
        // The coin readout's stretch back and the roof and empty-tank checks, made now rather than at the first of each.
        AfterWait.Prepare<GameManager>(4);
        StartSequence(StartRun());
    }

    private IEnumerator<Wait> StartRun()
    {
        Coins = World.Prefs.GetInt(Keys.Coins);
        ShowCoins();
        yield return Wait.EndOfFrame;

        player = World.FindWithTag(PlayerTag);
        Started = true;
        _level = DistanceMarks.RecordLevel(World.Prefs);
        for (int i = 0; i < DistanceMarks.All.Length; i++)
        {
            var mark = DistanceMarks.All[i];
            if (World.Prefs.GetInt(mark.RecordKey(_level)) == Keys.Yes)
            {
                SetMark(i, true);
                if (LastRecord != null)
                    LastRecord.Text = mark.RecordText;
            }
        }
        yield return Wait.RealSeconds(1);

        // The advert waits for a child who paused right away: over the pause menu it would take its taps.
        while (IsPaused)
            yield return Wait.NextFrame;
        InterstitialAds.Show();
        yield return Wait.RealSeconds(1);
        StartTimeUnlessPaused();
        yield return Wait.RealSeconds(1);
        StartTimeUnlessPaused();
        yield return Wait.RealSeconds(1);
        StartTimeUnlessPaused();
        yield return Wait.Seconds(FuelTime);
        while (true)
        {
            FuelTick();
            yield return Wait.Seconds(FuelTime);
        }
    }

    // A child who paused in the first seconds stays paused: the start's time steps would run the level on
    // under the pause menu.
    private void StartTimeUnlessPaused()
    {
        if (!IsPaused)
            Time.TimeScale = 1;
    }

    private bool IsPaused => World.FindComponent<Pause>() is { PauseMen: { ActiveInHierarchy: true } };

    private void FuelTick()
    {
        TotalFuel -= FuelVal;
        if (FuelSlider != null)
            FuelSlider.Value = TotalFuel;
        if (TotalFuel >= 0)
        {
            int whole = (int)MathF.Floor(TotalFuel);
            if (FuelTXT != null && whole != _shownFuel)
            {
                _shownFuel = whole;
                FuelTXT.Text = NumberText.Of(whole);
            }
        }
        else
        {
            fuelFinished = true;
            StartFuelFinish();
        }
    }

    protected override void OnFrame()
    {
        if (!Started || player == null || player.IsDestroyed)
            return;
        float x = player.Position.X;
        DistanceAwards(x);
        if (x >= DistanceTemp)
        {
            int whole = (int)MathF.Floor(x);
            if (DistanceTXT != null && whole != _shownDistance)
            {
                _shownDistance = whole;
                DistanceTXT.Text = NumberText.Of(whole);
            }
            DistanceTemp = x;
            if (DitanceSlider != null)
                DitanceSlider.Value = x;
        }
    }

    private void DistanceAwards(float x)
    {
        for (int i = 0; i < DistanceMarks.All.Length; i++)
        {
            var mark = DistanceMarks.All[i];
            if (GetMark(i) || (i > 0 && !GetMark(i - 1)) || x < mark.From || x >= mark.To)
                continue;
            AddCoin(mark.Coins);
            coinAwardedBox?.SetActive(true);
            awardAnimator?.SetBool(AwardParameter, true);
            if (awardedText != null)
                awardedText.Text = mark.AwardText;
            StartSequence(Awardfalse());
            SetMark(i, true);
            World.Prefs.SetInt(mark.RecordKey(_level), Keys.Yes);
            if (LastRecord != null)
                LastRecord.Text = mark.RecordText;
            if (i == DistanceMarks.All.Length - 1)
            {
                ShowWin();
                AddCoin(winnerAwardedCoins);
                HoldPlayer();
            }
        }
        if (x >= levelLength)
        {
            ShowWin();
            HoldPlayer();
            Time.TimeScale = 0;
        }
    }

    private void ShowWin()
    {
        if (_lost)
            return;
        _won = true;
        youWinMenu?.SetActive(true);
    }

    private void ShowLost()
    {
        if (_won)
            return;
        _lost = true;
        youLostMenu?.SetActive(true);
        Time.TimeScale = 0;
    }

    private void HoldPlayer()
    {
        var body = World.FindWithTag(PlayerTag)?.GetComponent<Rigidbody2D>();
        if (body != null)
            body.IsKinematic = true;
    }

    private IEnumerator<Wait> Awardfalse()
    {
        yield return Wait.Seconds(3);
        awardAnimator?.SetBool(AwardParameter, false);
        yield return Wait.Seconds(3);
        coinAwardedBox?.SetActive(false);
    }

    // ---------------------------------------------------------------- coins and fuel

    public void AddCoin(int value)
    {
        StartSequence(AfterWait.Then(Wait.RealSeconds(0.03f), this, _unstretch));
        Stretch(CoinStretch);
        if (coinSound != null)
            coinSound.Play();
        // A balance a damaged store left below 0 counts as 0 once the child earns.
        Coins = Math.Max(0, Coins) + value;
        ShowCoins();
        World.Prefs.SetInt(Keys.Coins, Coins);
    }

    // The readout's stretch back, 0.03 s after each coin: in real time, as the last award stops the game in the same
    // frame and the readout must not stay stretched. Made with the level (a pooled sequence per coin, no garbage).
    private readonly Action<GameManager> _unstretch = static m => m.Stretch(-CoinStretch);

    private const float CoinStretch = 0.7f;

    private void Stretch(float dy)
    {
        if (CoinTXT == null)
            return;
        var s = CoinTXT.Node.LocalScale;
        CoinTXT.Node.LocalScale = new Vector3(s.X, s.Y + dy, s.Z);
    }

    /// <summary>The balance as shown: a negative balance from a damaged store shows as 0 (the store keeps what it holds).</summary>
    private void ShowCoins()
    {
        if (CoinTXT != null)
            CoinTXT.Text = NumberText.Of(Math.Max(0, Coins));
    }

    public void AddFuel(float value)
    {
        if (coinSound != null)
            coinSound.Play();
        TotalFuel = value;
    }

    // ---------------------------------------------------------------- losing

    // Lost 3 s after the roof touches the ground or the tank runs dry, if it still does then (pooled sequences:
    // the roof can touch and leave the ground many times in a run).
    public void StartDead() => StartSequence(AfterWait.Then(Wait.Seconds(3), this, _deadCheck));

    public void StartFuelFinish() => StartSequence(AfterWait.Then(Wait.Seconds(3), this, _fuelCheck));

    private readonly Action<GameManager> _deadCheck = static m =>
    {
        if (m.isDead)
            m.ShowLost();
    };

    private readonly Action<GameManager> _fuelCheck = static m =>
    {
        if (m.fuelFinished)
            m.ShowLost();
    };

    // ---------------------------------------------------------------- marks by index

    private bool GetMark(int i) => i switch
    {
        0 => c500,
        1 => c1000,
        2 => c1500,
        3 => c2000,
        4 => c2500,
        5 => c3000,
        6 => c3500,
        _ => c4000,
    };

    private void SetMark(int i, bool value)
    {
        switch (i)
        {
            case 0: c500 = value; break;
            case 1: c1000 = value; break;
            case 2: c1500 = value; break;
            case 3: c2000 = value; break;
            case 4: c2500 = value; break;
            case 5: c3000 = value; break;
            case 6: c3500 = value; break;
            default: c4000 = value; break;
        }
    }
}
