using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.RacingMenus;

/// <summary>Runs <see cref="OnOpen"/> each time its page is shown (the upgrade page refreshes from the store), and pops the page in.</summary>
public sealed class PageOpened : Component
{
    public BindingList OnOpen { get; set; } = [];

    /// <summary>The node that pops in (none: nothing moves).</summary>
    public Node? popIn;

    protected override void OnEnabled()
    {
        OnOpen.InvokeAll();
        if (popIn != null)
        {
            popIn.LocalScale = new Vector3(0.85f, 0.85f, 1);
            popIn.ScaleTo(Vector3.One, 0.25f, Ease.EaseOutBack);
        }
    }
}

/// <summary>
/// Keeps a row of items in a scroll view centred on one of them: let go, the row glides to the nearest item;
/// the arrows step one item; at the start the chosen item (<see cref="startKey"/>) is centred.
/// </summary>
public sealed class ListSnap : Component
{
    public ScrollRect? scroll;
    public RectTransform? content;
    public float spacing = 440;
    public int count;

    /// <summary>The preference whose value is centred at the start ("SelectedCar", "SelectedLevel").</summary>
    public string startKey = "";

    /// <summary>Seconds to glide to an item.</summary>
    public float glide = 0.18f;

    private int _target = -1;
    private float _velocity;

    /// <summary>The item centred (or gliding to the centre) now.</summary>
    public int Centred => Math.Clamp((int)MathF.Round(((count - 1) * 0.5f) - X / spacing), 0, Math.Max(0, count - 1));

    private float X => content?.AnchoredPosition.X ?? 0;

    /// <summary>Where the row sits when item <paramref name="k"/> is centred.</summary>
    public float PositionOf(int k) => ((count - 1) * 0.5f - k) * spacing;

    protected override void OnFirstFrame()
    {
        int k = startKey.Length > 0 ? World.Prefs.GetInt(startKey) : 0;
        JumpTo(Math.Clamp(k, 0, Math.Max(0, count - 1)));
    }

    public void JumpTo(int k)
    {
        if (content == null)
            return;
        content.AnchoredPosition = new Vector2(PositionOf(k), content.AnchoredPosition.Y);
        _target = -1;
    }

    /// <summary>The arrows: one item left (-1) or right (+1).</summary>
    public void Step(int direction)
    {
        int k = Math.Clamp(Centred + Math.Sign(direction), 0, Math.Max(0, count - 1));
        if (k == Centred)
            Effects.NotYet.Answer(PressedControl.Of(World));
        _target = k;
        if (scroll != null)
            scroll.Velocity = Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (content == null || count == 0 || scroll == null)
            return;
        if (scroll.IsDragging)
        {
            _target = -1;
            return;
        }
        if (_target < 0)
        {
            if (MathF.Abs(scroll.Velocity.X) > 300)
                return;
            _target = Centred;
        }
        scroll.Velocity = Vector2.Zero;
        float goal = PositionOf(_target);
        float x = X;
        if (MathF.Abs(goal - x) < 0.5f)
        {
            if (x != goal)
                content.AnchoredPosition = new Vector2(goal, content.AnchoredPosition.Y);
            _velocity = 0;
            return;
        }
        float next = Smooth(x, goal, ref _velocity, glide, Time.UnscaledDeltaTime);
        content.AnchoredPosition = new Vector2(next, content.AnchoredPosition.Y);
    }

    private static float Smooth(float current, float target, ref float velocity, float time, float dt)
    {
        float omega = 2f / MathF.Max(0.0001f, time);
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}

/// <summary>Shows the picture of the car chosen on the car page ("SelectedCar") wherever the next pages show it.</summary>
public sealed class SelectedCarPicture : Component
{
    public List<Sprite> pictures = [];
    public Image? image;

    protected override void OnEnabled()
    {
        if (image == null || pictures.Count == 0)
            return;
        int car = World.Prefs.GetInt(Keys.SelectedCar);
        image.Sprite = pictures[car >= 0 && car < pictures.Count ? car : 0];
    }
}

/// <summary>Back one page: the open panel first, then the page before, and from the first page out to the main menu.</summary>
public sealed class RacingMenuBack : Component
{
    /// <summary>Panels that close first (settings, coin shop), in order.</summary>
    public List<Node> panels = [];

    /// <summary>Pages from the first to the last; the back of page k opens page k - 1.</summary>
    public List<Node> pages = [];

    public string outTo = Scenes.MainMenu;

    public void Back()
    {
        foreach (var panel in panels)
            if (panel is { ActiveSelf: true })
            {
                panel.SetActive(false);
                return;
            }
        for (int k = pages.Count - 1; k >= 1; k--)
            if (pages[k] is { ActiveSelf: true })
            {
                pages[k].SetActive(false);
                pages[k - 1]?.SetActive(true);
                return;
            }
        if (!World.Scenes.Load(outTo))
            Effects.NotYet.Answer(PressedControl.Of(World));
    }
}

/// <summary>Shows a stored on / off setting ("Assistance") on its toggle whenever the page opens, without writing it again.</summary>
public sealed class StoredToggle : Component
{
    public Toggle? toggle;
    public string key = "";

    protected override void OnEnabled() => toggle?.SetIsOnWithoutNotify(key.Length > 0 && World.Prefs.GetInt(key) == Keys.Yes);
}

/// <summary>Marks which of a row of choices (resolution, quality) the store holds: its "Chosen" child shows.</summary>
public sealed class ChoiceMarks : Component
{
    public string key = "";
    public List<int> values = [];
    public List<Node> marks = [];

    private int _shown = int.MinValue;

    protected override void OnFrame()
    {
        int stored = World.Prefs.GetInt(key);
        if (stored == _shown)
            return;
        _shown = stored;
        for (int i = 0; i < marks.Count && i < values.Count; i++)
            marks[i]?.SetActive(values[i] == stored);
    }
}
