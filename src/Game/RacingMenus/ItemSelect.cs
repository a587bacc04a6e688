/*
 * Turns a press on a control named by a number into a chosen car or level, saved in the preference
 * store. The first frame loads the item from the store; after that each press handler parses the
 * pressed control's name into `id`, updates highlights and labels, and ends in `SelectCurrent`,
 * which saves the choice. `id` is the state they share, so it has to be set before the price is
 * shown or the choice saved.
 */
using System.Globalization;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.RacingMenus;

/// <summary>
/// Level is 0, so a selector whose type is never set works on levels.
/// </summary>
public enum ItemType { Level = 0, Car = 1 }

/// <summary>
/// A previous / current / next selector of cars or levels (another form of the item pages). The pressed
/// control's name is the item; "Buy" here only marks the item (2) and takes no coins, so it never marks a
/// bought item (3) down.
/// </summary>
public sealed class ItemSelect : Component
{
    public ItemType itemType;
    public List<Sprite> itemIcons = [];
    public Image? currentItemImage, prevItemImage, nextItemImage;
    public Animator? currentAnimator;
    public AudioSource? audioSource;
    public SoundClip? okClip, errorClip;
    public Label? CurentValue;
    public Label? coinsTXT;
    public Node? shopOffer;
    public Node? nextMen;
    public int id;
    public bool canAnim;
    public bool animaState;
    public List<int> itemsPrice = [];

    /// <summary>The value "Buy" writes: marked, not owned.</summary>
    public const int Marked = 2;

    private string PositionKey => itemType == ItemType.Car ? Keys.CarId : Keys.LevelId;

    private string OwnershipKey(int n) => itemType == ItemType.Car ? Keys.Car(n) : Keys.Level(n);

    /// <summary>
    /// The stored position goes into `id` first because `ShowPrice` reads it.
    /// </summary>
    protected override void OnFirstFrame()
    {
        CoinPurse.Show(coinsTXT, World.Prefs);
        id = World.Prefs.GetInt(PositionKey);
        canAnim = true;
        ShowPrice();
    }

    public void NextCar()
    {
        if (PressedNumber() is not int n)
            return;
        id = n;
        Highlight(prevItemImage, false);
        Highlight(currentItemImage, false);
        Highlight(nextItemImage, true);
        // With 5 icons, items up to 3 animate and sound while item 4 stays quiet; the price and
        // the choice follow either way.
        if (id < itemIcons.Count - 1)
        {
            if (canAnim)
                PlayAnim();
            PlayOk();
        }
        World.Prefs.SetInt(PositionKey, 2);
        ShowPrice();
        SelectCurrent();
    }

    public void PrevCar()
    {
        if (PressedNumber() is not int n)
            return;
        id = n;
        Highlight(prevItemImage, true);
        Highlight(currentItemImage, false);
        Highlight(nextItemImage, false);
        if (id >= 1)
        {
            if (canAnim)
                PlayAnim();
            PlayOk();
        }
        World.Prefs.SetInt(PositionKey, 0);
        ShowPrice();
        SelectCurrent();
    }

    public void PlayAnim()
    {
        // The value before the flip picks the state: starting from false, the first call fades to
        // "Next" and the second to "Prev".
        bool before = animaState;
        animaState = !animaState;
        currentAnimator?.CrossFade(before ? "Prev" : "Next", 0.003f);
    }

    /// <summary>
    /// Choosing a level closes this selector and opens the next menu; choosing a car only saves it,
    /// so the selector stays open.
    /// </summary>
    public void SelectCurrent()
    {
        if (itemType == ItemType.Level)
        {
            Node.SetActive(false);
            nextMen?.SetActive(true);
            World.Prefs.SetInt(Keys.SelectedLevel, id);
        }
        else
        {
            World.Prefs.SetInt(Keys.SelectedCar, id);
        }
    }

    public void Buy()
    {
        if (PressedNumber() is not int n)
            return;
        id = n;
        var prefs = World.Prefs;
        // A key holding 0 or 2 ends as 2, which `Owned.Is` still reports as not owned; a key
        // holding 3 is left alone.
        if (!Owned.Is(prefs, OwnershipKey(id)))
            prefs.SetInt(OwnershipKey(id), Marked);
        if (itemType == ItemType.Level)
        {
            Highlight(prevItemImage, false);
            Highlight(currentItemImage, true);
            Highlight(nextItemImage, false);
        }
        CoinPurse.Show(coinsTXT, prefs);
        SelectCurrent();
    }

    private void ShowPrice()
    {
        if (CurentValue == null)
            return;
        // `id` may come from a control's name, so it can be negative or past the list; the label
        // is then blanked rather than left with the previous item's price.
        if (id >= 0 && id < itemsPrice.Count)
            CurentValue.Text = CoinPurse.Text(itemsPrice[id]);
        else
        {
            Log.Warn($"item selector: item {id} has no price (the price list holds {itemsPrice.Count})");
            CurentValue.Text = "";
        }
    }

    private void PlayOk()
    {
        if (audioSource == null)
            return;
        audioSource.Clip = okClip;
        audioSource.Play();
    }

    private static void Highlight(Image? image, bool on)
    {
        // The highlight is the image's first child, so an image without children is passed over.
        if (image != null && image.Node.ChildCount > 0)
            image.Node.GetChild(0).SetActive(on);
    }

    /// <summary>The pressed control's name as a decimal integer; a control with another name does nothing (logged).</summary>
    private int? PressedNumber()
    {
        // With no pressed control the name is null, which fails to parse like any other
        // non-number. "-1" parses, but " 3" does not, as only a leading sign is allowed.
        string? name = PressedControl.Of(World)?.Name;
        if (int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            return n;
        Log.Warn($"item selector: the pressed control '{name}' is not named by a number");
        return null;
    }
}
