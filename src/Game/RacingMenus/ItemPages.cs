using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.RacingMenus;

/// <summary>
/// A page of items bought with coins and then chosen (cars, levels): a lock over every item not yet owned. A
/// press of an item buys it when it is locked and the coins suffice (the page stays), opens the coin shop when
/// they do not, and chooses it when it is owned (the next page opens).
/// </summary>
public abstract class ItemPage : Component
{
    /// <summary>The item centred or chosen last.</summary>
    public int id;
    public Label? CoinsTXT;
    public List<int> priceList = [];
    public List<Label> levelTexts = [];
    public List<Node> locks = [];
    public Node? shop;
    public Node? nextMenu;
    public Node? currentMenu;

    /// <summary>Heard on a purchase, and when the coins are short (optional).</summary>
    public Engine.Audio.AudioSource? buySound, cautionSound;

    /// <summary>"Car" + n or "Level" + n.</summary>
    protected abstract string OwnershipKey(int n);

    /// <summary>"SelectedCar" or "SelectedLevel".</summary>
    protected abstract string ChoiceKey { get; }

    protected abstract string ItemName { get; }

    public bool IsOwned(int n) => Owned.Is(World.Prefs, OwnershipKey(n));

    protected void ShowOwnership()
    {
        for (int i = 0; i < locks.Count; i++)
            if (locks[i] != null && IsOwned(i))
                locks[i].SetActive(false);
    }

    /// <summary>
    /// The press of item <paramref name="num"/>. The pressed item is the one checked, paid for and granted:
    /// the item centred last (<see cref="id"/>) may be another one.
    /// </summary>
    public void Buy(int num)
    {
        id = num;
        var prefs = World.Prefs;
        if (IsOwned(num))
        {
            Choose(num);
            return;
        }
        if (CoinPurse.PriceAt(priceList, num, $"{ItemName} {num}") is not int price)
        {
            NotYet.Answer(PressedControl.Of(World));
            return;
        }
        if (!CoinPurse.TryPay(prefs, price))
        {
            shop?.SetActive(true);
            cautionSound?.Play();
            return;
        }
        prefs.SetInt(OwnershipKey(num), Keys.Yes);
        if (num >= 0 && num < locks.Count && locks[num] != null)
            locks[num].SetActive(false);
        CoinPurse.Show(CoinsTXT, prefs);
        buySound?.Play();
    }

    /// <summary>Chooses the current item when it is owned.</summary>
    public void Select()
    {
        if (IsOwned(id))
            Choose(id);
        else
            NotYet.Answer(id >= 0 && id < locks.Count ? locks[id] : null);
    }

    private void Choose(int n)
    {
        World.Prefs.SetInt(ChoiceKey, n);
        nextMenu?.SetActive(true);
        currentMenu?.SetActive(false);
    }
}

/// <summary>The car page: "Car" + n owned when 3, the choice in "SelectedCar".</summary>
public sealed class CarSelect : ItemPage
{
    protected override string OwnershipKey(int n) => Keys.Car(n);

    protected override string ChoiceKey => Keys.SelectedCar;

    protected override string ItemName => "car";

    public void SetCarID(int num) => id = num;

    protected override void OnFirstFrame() => ShowOwnership();
}

/// <summary>The level page: "Level" + n owned when 3 (level 0 always is), the choice in "SelectedLevel"; every level shows its price.</summary>
public sealed class LevelSelect : ItemPage
{
    protected override string OwnershipKey(int n) => Keys.Level(n);

    protected override string ChoiceKey => Keys.SelectedLevel;

    protected override string ItemName => "level";

    public void SetLevelID(int num) => id = num;

    protected override void OnFirstFrame()
    {
        World.Prefs.SetInt(Keys.Level(0), Keys.Yes);
        ShowOwnership();
        for (int i = 0; i < levelTexts.Count; i++)
            if (levelTexts[i] != null)
                levelTexts[i].Text = i < priceList.Count ? CoinPurse.Text(priceList[i]) : "";
    }
}

/// <summary>Tells a page which of its items is centred: the item whose node is within 100 units of the centre marker.</summary>
public sealed class CurrentSelected : Component
{
    public int id;
    public Node? centerPoint;
    public float Dist;
    public CarSelect? carSelect;
    public LevelSelect? levelSelect;
    public System.Numerics.Vector3 vec;
    public bool started;

    public const float Radius = 100f;

    protected override void OnFrame()
    {
        if (centerPoint == null)
            return;
        Dist = System.Numerics.Vector3.Distance(Node.Position, centerPoint.Position);
        if (Dist < Radius)
        {
            if (carSelect != null)
                carSelect.id = id;
            if (levelSelect != null)
                levelSelect.id = id;
        }
    }
}
