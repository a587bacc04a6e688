using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Game.Shell;

/// <summary>
/// The one grown-ups' check in front of everything that leaves the game or changes a grown-up setting: three
/// numbers written as words ("seven, two, five") to tap in order on a keypad of 1 to 9. A child who cannot read
/// them does not pass by chance: one wrong key, a tap beside the card, the close button or a long pause closes
/// the gate and the child is back where they were, with nothing changed.
/// </summary>
/// <remarks>
/// From code: <c>ParentGate.Ask(World, () =&gt; …)</c>, or <see cref="OpenLink"/> for a link out. From a scene file: put a
/// <see cref="GatedAction"/> beside the control, move the control's bindings into its <c>OnPassed</c> and bind the
/// control to <c>GatedAction.Ask</c>. The gate itself (content/prefabs/shell/parent-gate.yaml) comes with the exit panel and
/// survives scene loads; the first one wins.
/// </remarks>
public sealed class ParentGate : Component
{
    public static ParentGate? Instance;

    /// <summary>Digits of a question.</summary>
    public const int Digits = 3;

    public static readonly IReadOnlyList<string> Words = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];

    /// <summary>The gate's panel (dim, card, keypad), shown while asking.</summary>
    public Node? Panel;

    /// <summary>The card that pops in.</summary>
    public Node? Card;

    /// <summary>Where the question is written.</summary>
    public Label? Question;

    /// <summary>One dot per digit, lit as the digits are entered.</summary>
    public Image[] Dots = [];

    public Color DotOn = new(0.235f, 0.769f, 0.416f, 1f);
    public Color DotOff = new(0.89f, 0.91f, 0.95f, 1f);

    /// <summary>Seconds without a key before the gate closes by itself.</summary>
    public float IdleSeconds = 30f;

    private readonly int[] _answer = new int[Digits];
    private int _entered;
    private Action? _passed;
    private Action? _failed;
    private double _lastInputAt;

    // Its own draws, unseeded: a question must not be known in advance, nor move the game's seeded sequence.
    private Random _random = new();

    /// <summary>Makes the questions repeat (tests).</summary>
    public void SeedQuestions(int seed) => _random = new Random(seed);

    /// <summary>The live gate, or null.</summary>
    public static ParentGate? Current => Instance is { IsDestroyed: false, Node.IsDestroyed: false } g ? g : null;

    public bool IsAsking => _passed != null;

    /// <summary>The digits to tap, in order (tests and the grown-up's eyes only).</summary>
    public IReadOnlyList<int> Answer => _answer;

    /// <summary>How many digits are right so far.</summary>
    public int Entered => _entered;

    protected override void OnCreated()
    {
        if (SingleInstance.FirstWinsAndSurvives(ref Instance, this))
            Panel?.SetActive(false);
    }

    /// <summary>
    /// Asks the grown-ups' question; <paramref name="passed"/> runs once it is answered. A child who fails is returned
    /// where they were (<paramref name="failed"/> runs, if given). Without a gate in the world nothing passes.
    /// </summary>
    public static bool Ask(World world, Action passed, Action? failed = null)
    {
        if (Current is not { } gate || gate.Node.World != world)
        {
            Log.Warn("parent gate: no gate in this scene; the grown-ups' action stays shut");
            failed?.Invoke();
            return false;
        }
        gate.Open(passed, failed);
        return true;
    }

    /// <summary>Opens a link out of the game, once a grown-up has answered.</summary>
    public static void OpenLink(World world, string url) => Ask(world, () => world.Device.OpenUrl(url));

    public void Open(Action passed, Action? failed = null)
    {
        // A second ask while one is open replaces it; the first one's caller is simply not answered.
        _passed = passed;
        _failed = failed;
        _entered = 0;
        var digits = Enumerable.Range(1, 9).OrderBy(_ => _random.Next()).Take(Digits).ToArray();
        digits.CopyTo(_answer, 0);
        if (Question != null)
            Question.Text = "Grown-ups: tap " + string.Join(", ", digits.Select(d => Words[d]));
        ShowDots();
        _lastInputAt = World.Time.RealTime;
        Node.SetAsLastSibling();
        if (Panel != null)
            Panel.SetActive(true);
        if (Card != null)
        {
            Card.LocalScale = new Vector3(0.7f, 0.7f, 1);
            Card.ScaleTo(Vector3.One, 0.3f, Ease.EaseOutBack);
        }
        Log.Info("parent gate: asking");
    }

    /// <summary>A keypad key (its digit as the argument).</summary>
    public void Key(int digit)
    {
        if (!IsAsking)
            return;
        _lastInputAt = World.Time.RealTime;
        if (_entered < Digits && digit == _answer[_entered])
        {
            _entered++;
            ShowDots();
            if (_entered == Digits)
                Pass();
            return;
        }
        Fail("a wrong key");
    }

    /// <summary>The close button, or a tap beside the card.</summary>
    public void Cancel()
    {
        if (IsAsking)
            Fail("closed");
    }

    protected override void OnFrame()
    {
        if (IsAsking && World.Time.RealTime - _lastInputAt > IdleSeconds)
            Fail("no answer");
    }

    private void Pass()
    {
        var passed = _passed;
        Close();
        Log.Info("parent gate: passed");
        passed?.Invoke();
    }

    private void Fail(string why)
    {
        var failed = _failed;
        Close();
        Log.Info($"parent gate: not passed ({why})");
        failed?.Invoke();
    }

    private void Close()
    {
        _passed = null;
        _failed = null;
        _entered = 0;
        Panel?.SetActive(false);
    }

    private void ShowDots()
    {
        for (int i = 0; i < Dots.Length; i++)
            if (Dots[i] != null)
                Dots[i].Color = i < _entered ? DotOn : DotOff;
    }
}

/// <summary>
/// Puts the parent gate in front of a control's bindings: bind the control to <see cref="Ask"/> and list what it
/// should do in <see cref="OnPassed"/>.
/// </summary>
public sealed class GatedAction : Component
{
    public BindingList OnPassed { get; set; } = [];

    public void Ask() => ParentGate.Ask(World, () => OnPassed.InvokeAll());
}
