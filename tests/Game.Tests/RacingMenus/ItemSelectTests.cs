/*
 * Drives ItemSelect's step and buy handlers as its buttons would and checks the stored keys, price
 * label, sound and animation flag. Each test builds a Fixture, whose Press selects a button node,
 * clears the audio clip and then calls the handler. The item acted on comes from the selected
 * node's name, so Press must select before it calls. Results are read from the world's preference
 * store and from the selector's own fields.
 */
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.RacingMenus;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.RacingMenus;

public class ItemSelectTests
{
    /// <summary>A selector of three items with buttons named "0" to "2" and a price label.</summary>
    private sealed class Fixture
    {
        public readonly World World = Program.CreateWorld(new PreferenceStore(), seed: 1);
        public readonly ItemSelect Select;
        public readonly Label Price;
        /// <summary>
        /// Starts hidden, so a test can tell that the selector opened it.
        /// </summary>
        public readonly Node Next;

        public Fixture(ItemType type, params int[] prices)
        {
            // The selector's fields and the button nodes are all in place before the first step
            // runs.
            var root = World.CreateNode("Selector");
            Select = root.AddComponent<ItemSelect>();
            Select.itemType = type;
            Select.itemIcons = [new("a", 1, 1), new("b", 1, 1), new("c", 1, 1)];
            Select.itemsPrice = [.. prices];
            Select.audioSource = root.AddComponent<AudioSource>();
            Select.okClip = SoundLibrary.Shared.Get("select");
            Price = World.CreateNode("Price", root).AddComponent<Label>();
            Select.CurentValue = Price;
            Next = World.CreateNode("Next");
            Next.SetActive(false);
            Select.nextMen = Next;
            // The buttons' names are the item numbers, written with the invariant culture so they
            // parse back the same everywhere.
            for (int i = 0; i < 3; i++)
                World.CreateNode(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            World.Step();
        }

        public void Press(string name, Action op)
        {
            EventSystem.For(World).SetSelected(World.Find(name));
            // With the clip cleared first, Sounded reports on this press alone and not on an
            // earlier one.
            Select.audioSource!.Clip = null;
            op();
        }

        public bool Sounded => Select.audioSource!.Clip != null;
    }

    [Theory]
    // Next at the last item: no animation, no sound, but the key and the price are still written.
    [InlineData("2", true, false, 2, "300")]
    [InlineData("1", true, true, 2, "200")]
    // Previous at the first item: the same.
    [InlineData("0", false, false, 0, "100")]
    [InlineData("1", false, true, 0, "200")]
    public void StepsAnimateAndSoundOnlyInsideTheRow(string pressed, bool next, bool moves, int key, string price)
    {
        var f = new Fixture(ItemType.Car, 100, 200, 300);
        // A move flips the flag, so the test compares it with its earlier value instead of
        // expecting true or false.
        bool before = f.Select.animaState;
        f.Press(pressed, next ? f.Select.NextCar : f.Select.PrevCar);
        Assert.Equal(moves, f.Sounded);
        Assert.Equal(moves, f.Select.animaState != before);
        // CarId takes the item stepped to, while the price and SelectedCar belong to the button
        // pressed. Next on "1" stores CarId 2, yet shows 200 and stores SelectedCar 1. At either
        // end the target stays on the pressed item.
        Assert.Equal(key, f.World.Prefs.GetInt(Keys.CarId));
        Assert.Equal(price, f.Price.Text);
        Assert.Equal(int.Parse(pressed), f.World.Prefs.GetInt(Keys.SelectedCar));
    }

    [Fact]
    public void MarkingNeverTakesCoinsNorMarksABoughtItemDown()
    {
        // The prices of items 1 and 2 are 200 and 300, both above the 50 coins, so a mark that
        // cost anything or checked the balance would show. Item 1 already holds 3, which the lower
        // mark must not overwrite.
        var f = new Fixture(ItemType.Level, 100, 200, 300);
        var prefs = f.World.Prefs;
        prefs.SetInt(Keys.Coins, 50);
        prefs.SetInt(Keys.Level(1), 3);
        f.Press("1", f.Select.Buy);
        f.Press("2", f.Select.Buy);
        Assert.Equal(3, prefs.GetInt(Keys.Level(1)));
        Assert.Equal(ItemSelect.Marked, prefs.GetInt(Keys.Level(2)));
        Assert.Equal(50, prefs.GetInt(Keys.Coins));
        // A level selector moves on to its next page with the item chosen.
        Assert.True(f.Next.ActiveSelf);
        Assert.False(f.Select.Node.ActiveSelf);
        Assert.Equal(2, prefs.GetInt(Keys.SelectedLevel));
    }

    [Fact]
    public void AnItemPastThePriceListShowsNoPriceInsteadOfFailing()
    {
        // Only item 0 has a price, so pressing "2" looks past the end of the list. The choice must
        // still be stored.
        var f = new Fixture(ItemType.Car, 100);
        f.Press("2", f.Select.NextCar);
        Assert.Equal("", f.Price.Text);
        Assert.Equal(2, f.World.Prefs.GetInt(Keys.SelectedCar));
    }
}
