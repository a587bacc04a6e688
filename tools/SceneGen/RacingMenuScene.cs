/*
 * Turns a vehicle kit into the text of the racing menu scene, building a tree of nodes through a
 * SceneWriter. Generate checks the prices, then adds the sounds, the menu tools and the canvas,
 * and hands each page or panel node to its own builder. Those builders share small helpers for
 * boxes, pictures, labels and buttons. Components find each other by node path, written as plain
 * strings, so a renamed node must be renamed in each path that leads to it. Only the car page
 * starts active among the pages; buttons and components are given the paths of the others.
 */
using System.Globalization;
using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.RacingMenus;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.SceneGen;

/// <summary>
/// Builds content/scenes/RacingMenu.yaml: the car page, the upgrade page, the level page, the settings and the
/// coin shop of the racing menu, and the way into a race. One card per ground vehicle of the kit and per level.
/// </summary>
public static class RacingMenuScene
{
    /// <summary>
    /// Used as the scene's label, while FileName is the path that Files pairs with the text.
    /// </summary>
    public const string SceneName = "RacingMenu";
    public const string FileName = "scenes/RacingMenu.yaml";

    /// <summary>Driving levels the menu sells (level 0 is everyone's).</summary>
    public const int Levels = 5;

    /// <summary>Coins of the first-run gift and of the one-time bonus (a fresh install gets both).</summary>
    public const int StartScore = 5000;

    /// <summary>
    /// Looked up by a car's Index, not by its place on screen, so car 3 costs 12000. The length
    /// also sets how many car pictures the upgrade and level pages list, here 13 (00 to 12).
    /// </summary>
    public static readonly int[] CarPrices = [0, 5000, 8000, 12000, 16000, 20000, 25000, 30000, 36000, 42000, 50000, 60000, 70000];
    /// <summary>
    /// One price per level, looked up by level number. LevelPageNode reads entries 0 to Levels - 1,
    /// so raising Levels without adding a price here makes generation fail with an index error.
    /// </summary>
    public static readonly int[] LevelPrices = [0, 8000, 16000, 25000, 40000];

    /// <summary>Five levels per track; the driving levels hold six values (level 0 to 5).</summary>
    public static readonly int[] EnginePrices = [2000, 4000, 7000, 11000, 16000];
    /// <summary>
    /// Each track's array goes both to the Upgrade component and, by its length, to the number of
    /// bar segments drawn for the track.
    /// </summary>
    public static readonly int[] SuspensionPrices = [1500, 3000, 5000, 8000, 12000];
    public static readonly int[] FuelPrices = [1500, 3000, 5000, 8000, 12000];
    public static readonly int[] SpeedPrices = [2000, 4000, 7000, 11000, 16000];

    /// <summary>
    /// Distance between the centres of neighbouring cards. Cards are 400 wide, so 60 stays free
    /// between them. CardX, the row width and ListSnap all use this value and must agree, or the
    /// snapping would stop between cards.
    /// </summary>
    const float Spacing = 460;

    // Three cards wide: the centred one and one each side, clear of the arrows at ±860.
    const float StripWidth = 1400;
    /// <summary>
    /// Default text colour, and the outline colour of every outlined label whatever its own colour.
    /// </summary>
    const string Ink = "#2B2A4C";
    /// <summary>
    /// Absolute paths of the pages. They must match the child names given to the canvas in
    /// Generate, because the binds and component fields below are built from them.
    /// </summary>
    const string Cards = "/Canvas/Cars";
    const string UpgradePage = "/Canvas/Upgrade";
    const string LevelPage = "/Canvas/Levels";
    const string Tools = "/MenuTools";
    /// <summary>
    /// The coin label made by TopBar, shared by the menu tools, the three pages and the shop. It
    /// depends on the node names "Top", "Coins" and "Amount".
    /// </summary>
    const string Coins = "/Canvas/Top/Coins/Amount";

    /// <summary>
    /// Invariant formatting keeps node names and prices the same whatever the culture of the
    /// machine that runs the generator.
    /// </summary>
    static string I(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Lazy, like any iterator: Generate, and its price check, run only when the caller enumerates
    /// the result.
    /// </summary>
    public static IEnumerable<(string File, string Text)> Files(VehicleKit kit)
    {
        yield return (FileName, Generate(kit));
    }

    /// <summary>
    /// Helicopters get no card. The rest are sorted by Index because CarPage fills its arrays in
    /// list order but names cards, places them and looks up prices by Index; this relies on the
    /// indexes running from 0 without gaps.
    /// </summary>
    public static List<Vehicle> Cars(VehicleKit kit) => kit.Vehicles.Where(v => !v.Helicopter).OrderBy(v => v.Index).ToList();

    /// <summary>
    /// Nodes are written in the order they are added here. Paths may point at nodes added later, as
    /// they are only strings at this stage: the menu tools name the coin label long before TopBar
    /// makes it.
    /// </summary>
    public static string Generate(VehicleKit kit)
    {
        var cars = Cars(kit);
        // Stops before anything is built when cars outnumber prices: 13 cars pass, 14 throw. Fewer
        // cars are fine, since CarPage takes only as many prices as there are cars.
        if (cars.Count > CarPrices.Length)
            throw new InvalidOperationException($"{cars.Count} cars but {CarPrices.Length} car prices: give the new car a price");
        var w = new SceneWriter(Generator.Rewrite).Label(SceneName);
        w.Node("Main Camera").Tag("MainCamera").Position(0, 0, -10).Component<Camera>();
        w.Node("Background").Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "bg/carousel").Field(nameof(SpriteRenderer.SortingOrder), -100);
        // The children's names are part of the paths used elsewhere: "/Sounds/Click" in the Click
        // bind, "/Sounds/Buy" and "/Sounds/Caution" in the pages.
        var sounds = w.Node("Sounds");
        Source(sounds, "Click", "select", 0.8f);
        Source(sounds, "Buy", "purchase", 0.9f);
        Source(sounds, "Caution", "caution", 0.8f);
        Source(sounds, "Shop", "purchase", 0.9f);
        // The node name must stay equal to the Tools constant, which every bind made by Tool goes
        // through.
        w.Node("MenuTools").Component<MenuTools>()
            .Field(nameof(MenuTools.startScore), StartScore)
            .Field(nameof(MenuTools.CoinsTXT), new NodePath(Coins))
            .Field(nameof(MenuTools.manuMusic), "prefab:racing/menu-music")
            .Field(nameof(MenuTools.menu), new NodePath("/Canvas/News"));
        var canvas = w.Node("Canvas");
        canvas.Rect();
        canvas.Component<Canvas>();
        CarPage(canvas.Child("Cars"), cars);
        UpgradePageNode(canvas.Child("Upgrade").Active(false));
        LevelPageNode(canvas.Child("Levels").Active(false));
        // Shared last stop on the way into a race: it is the level page's nextMenu and the upgrade
        // page's Loading node. RaceStart gets the level page as the place to go back to.
        var start = canvas.Child("Starting").Active(false);
        start.Rect().Field(nameof(RectTransform.AnchorMin), V(0, 0)).Field(nameof(RectTransform.AnchorMax), V(1, 1)).Field(nameof(RectTransform.SizeDelta), V(0, 0));
        start.Component<RaceStart>().Field(nameof(RaceStart.backTo), new NodePath(LevelPage)).Field(nameof(RaceStart.notYetOn), new NodePath(LevelPage + "/Go"));
        Title(start, "Go!", 0, 0, 200);
        News(canvas);
        TopBar(canvas);
        SettingsPanel(canvas.Child("Settings").Active(false));
        ShopPanel(canvas.Child("Shop").Active(false));
        w.Instance("shell/exit-panel");
        return w.ToYaml();
    }

    /// <summary>
    /// Takes doubles so that callers can pass whole numbers and computed sizes without casts.
    /// </summary>
    static Vector2 V(double x, double y) => new((float)x, (float)y);

    static void Source(NodeWriter parent, string name, string clip, float volume) =>
        parent.Child(name).Component<AudioSource>().Field(nameof(AudioSource.Clip), clip).Field(nameof(AudioSource.Volume), volume);

    /// <summary>
    /// The press sound. ButtonNode, the cards and the toggles put it first in their lists, ahead of
    /// the real operation.
    /// </summary>
    static Bind Click => new("/Sounds/Click", nameof(AudioSource), nameof(AudioSource.Play));

    /// <summary>
    /// Binds an operation of the one MenuTools node, mostly SetTrue or SetFalse with the path of
    /// the page to show or hide as its argument.
    /// </summary>
    static Bind Tool(string op, object? arg = null) => new(Tools, nameof(MenuTools), op, arg);

    /// <summary>
    /// Base of the widget helpers: a named child with a position and a size and nothing drawn.
    /// Picture, Text and ButtonNode add their component to the node it returns, and callers can go
    /// on adding more.
    /// </summary>
    static NodeWriter Box(NodeWriter parent, string name, double x, double y, double w, double h)
    {
        var n = parent.Child(name).Position((float)x, (float)y);
        n.Rect().Field(nameof(RectTransform.SizeDelta), V(w, h));
        return n;
    }

    /// <summary>
    /// Raycasts are switched off so that a decoration does not take the press meant for the button
    /// or card it lies on. Pass aspect: false for plates and bars that should stretch to the given
    /// box; otherwise the sprite keeps its proportions inside it.
    /// </summary>
    static NodeWriter Picture(NodeWriter parent, string name, string sprite, double x, double y, double w, double h, bool aspect = true)
    {
        var n = Box(parent, name, x, y, w, h);
        var image = n.Component<Image>().Field(nameof(Image.Sprite), sprite).Field(nameof(Image.RaycastTarget), false);
        if (aspect)
            image.Field(nameof(Image.PreserveAspect), true);
        return n;
    }

    /// <summary>
    /// The box is a limit, not only a place: with ShrinkToFit on, long text gets smaller instead of
    /// spilling out, so size is the largest font size. An outline of 0 writes no outline fields at
    /// all.
    /// </summary>
    static NodeWriter Text(NodeWriter parent, string name, string text, double x, double y, double w, double h, float size, string colour = Ink, float outline = 0)
    {
        var n = Box(parent, name, x, y, w, h);
        var label = n.Component<Label>().Field(nameof(Label.Text), text).Field(nameof(Label.FontSize), size).Field(nameof(Label.Color), colour)
            .Field(nameof(Label.ShrinkToFit), true);
        if (outline > 0)
            label.Field(nameof(Label.OutlineWidth), outline).Field(nameof(Label.OutlineColor), Ink);
        return n;
    }

    /// <summary>
    /// The box height follows the font, leaving 40% spare: size 110 gives a box 154 high, size 200
    /// one of 280.
    /// </summary>
    static void Title(NodeWriter parent, string text, double x, double y, float size = 110) =>
        Text(parent, "Title", text, x, y, 1200, size * 1.4, size, "#FFC83A", 8);

    /// <summary>
    /// The click sound is put before the given binds, which keep their order; with none given the
    /// button only clicks. Unlike Picture, the image keeps its default raycast setting, because it
    /// has to receive the press.
    /// </summary>
    static NodeWriter ButtonNode(NodeWriter parent, string name, string sprite, double x, double y, double w, double h, params Bind[] press)
    {
        var n = Box(parent, name, x, y, w, h);
        n.Component<Image>().Field(nameof(Image.Sprite), sprite).Field(nameof(Image.PreserveAspect), true);
        n.Component<Button>().Field(nameof(Button.PressedScale), 0.9f).Field(nameof(Button.OnPress), press.Prepend(Click).ToArray());
        return n;
    }

    /// <summary>
    /// Anchors at opposite corners with a zero size difference make the node cover its parent
    /// whatever the parent's size. It therefore also serves for the shade over a card and the
    /// dimmed backdrop of a panel.
    /// </summary>
    static NodeWriter FullPage(NodeWriter n)
    {
        n.Rect().Field(nameof(RectTransform.AnchorMin), V(0, 0)).Field(nameof(RectTransform.AnchorMax), V(1, 1)).Field(nameof(RectTransform.SizeDelta), V(0, 0));
        return n;
    }

    /// <summary>A price tag: a coin and the number, under a locked item.</summary>
    static NodeWriter PriceTag(NodeWriter parent, double y, string price)
    {
        // The names "Price" and "Amount" are relied on: the upgrade and level pages build paths
        // ending in "Price/Amount" to reach this label. The coin covers x -116 to -60 and the
        // number's box starts at -57, so the two do not overlap.
        var tag = Picture(parent, "Price", "racing/price-tag", 0, y, 250, 70, aspect: false);
        Picture(tag, "Coin", "racing/coin", -88, 0, 56, 56);
        Text(tag, "Amount", price, 28, 0, 170, 60, 44);
        return tag;
    }

    /// <summary>A scrolling row of cards, centred on one; the arrows step.</summary>
    static NodeWriter Strip(NodeWriter page, int count, string startKey, string path)
    {
        // The window ends inside the arrows, so no card slides under them.
        var view = Box(page, "Strip", 0, 10, StripWidth, 520);
        // The image is fully transparent (alpha 00), yet its raycast setting is left at the
        // default rather than switched off as Picture does.
        view.Component<Image>().Field(nameof(Image.Sprite), "ui/fade").Field(nameof(Image.Color), "#FFFFFF00");
        view.Component<RectMask>();
        // Content is a path relative to this node, as are the ListSnap paths below, so the same
        // helper serves the car page and the level page.
        view.Component<ScrollRect>().Field(nameof(ScrollRect.Content), new NodePath("Row")).Field(nameof(ScrollRect.Vertical), false)
            .Field(nameof(ScrollRect.MovementType), MovementType.Elastic);
        // Sits on the same node as the ScrollRect, hence the "." path. Count and spacing must
        // describe the cards the caller then puts in the row; startKey is the caller's, the
        // selected car or the selected level.
        view.Component<ListSnap>().Field(nameof(ListSnap.scroll), new NodePath(".")).Field(nameof(ListSnap.content), new NodePath("Row"))
            .Field(nameof(ListSnap.spacing), Spacing).Field(nameof(ListSnap.count), count).Field(nameof(ListSnap.startKey), startKey);
        var row = view.Child("Row");
        // The row is one window wider than the distance from first to last card, so that the end
        // cards can reach the centre. With 5 cards it is 4 * 460 + 1400 = 3240 wide; the first
        // card's centre is at -920, 700 from the row's left edge at -1620, which is half the
        // window.
        row.Rect().Field(nameof(RectTransform.SizeDelta), V((count - 1) * Spacing + StripWidth, 520));
        // Invisible marker at the same place as the strip's middle. Each card's CurrentSelected
        // gets it as centerPoint, so move it together with the strip.
        Box(page, "Centre", 0, 10, 10, 10);
        // The arrows call Step with -1 and 1 on the strip's ListSnap. The path argument must be
        // the page's absolute path for this bind to find it.
        ButtonNode(page, "Left", "ui/button-left", -860, 10, 150, 150, new Bind(path + "/Strip", nameof(ListSnap), nameof(ListSnap.Step), -1));
        ButtonNode(page, "Right", "ui/button-right", 860, 10, 150, 150, new Bind(path + "/Strip", nameof(ListSnap), nameof(ListSnap.Step), 1));
        return row;
    }

    /// <summary>
    /// Spreads the cards evenly around the row's middle. For 5 cards, k = 0 gives -920, k = 2 gives
    /// 0 and k = 4 gives 920; a single card lands on 0.
    /// </summary>
    static float CardX(int k, int count) => (float)((k - (count - 1) * 0.5) * Spacing);

    /// <summary>
    /// Returns nothing but leaves a contract: the returned strip row gets one child per car, named
    /// by Index, and the locks array given to CarSelect points at each child's "Lock".
    /// </summary>
    static void CarPage(NodeWriter page, List<Vehicle> cars)
    {
        FullPage(page);
        page.Component<CarSelect>()
            .Field(nameof(CarSelect.CoinsTXT), new NodePath(Coins))
            .Field(nameof(CarSelect.priceList), CarPrices.Take(cars.Count).ToArray())
            .Field(nameof(CarSelect.locks), cars.Select(c => new NodePath($"Strip/Row/{I(c.Index)}/Lock")).ToArray())
            .Field(nameof(CarSelect.shop), new NodePath("/Canvas/Shop"))
            .Field(nameof(CarSelect.nextMenu), new NodePath(UpgradePage))
            .Field(nameof(CarSelect.currentMenu), new NodePath("."))
            .Field(nameof(CarSelect.buySound), new NodePath("/Sounds/Buy"))
            .Field(nameof(CarSelect.cautionSound), new NodePath("/Sounds/Caution"));
        Title(page, "Pick a car", 0, 350);
        var row = Strip(page, cars.Count, Keys.SelectedCar, Cards);
        foreach (var car in cars)
        {
            // One number does all the work: node name, position, price and the argument of every
            // bind. It must agree with the car's place in the locks and price arrays above.
            int n = car.Index;
            var card = Box(row, I(n), CardX(n, cars.Count), 0, 400, 340);
            card.Component<Image>().Field(nameof(Image.Sprite), "racing/item-card");
            // Runs in this order: click, SetCarID, then Buy, both with this car's number. The
            // binds are the same for locked and unlocked cards, so telling them apart is left to
            // CarSelect.
            card.Component<Button>().Field(nameof(Button.PressedScale), 0.93f).Field(nameof(Button.OnPress), new[]
            {
                Click,
                new Bind(Cards, nameof(CarSelect), nameof(CarSelect.SetCarID), n),
                new Bind(Cards, nameof(CarSelect), nameof(CarSelect.Buy), n),
            });
            // Ties the card to its page through carSelect; cards on the level page set levelSelect
            // instead.
            card.Component<CurrentSelected>().Field(nameof(CurrentSelected.id), n)
                .Field(nameof(CurrentSelected.centerPoint), new NodePath(Cards + "/Centre"))
                .Field(nameof(CurrentSelected.carSelect), new NodePath(Cards));
            // The picture made at this box's size (the art kit's thumbnail), not the full-size one shrunk.
            Picture(card, "Picture", $"{car.Folder}/thumb", 0, 10, 340, 250);
            // Padlock and price are children of the shade, so switching this one node off uncovers
            // the whole card. The shade ignores raycasts, which lets a press reach the card's own
            // button, and that is where Buy is bound.
            var lockNode = FullPage(card.Child("Lock"));
            lockNode.Component<Image>().Field(nameof(Image.Sprite), "racing/card-shade").Field(nameof(Image.RaycastTarget), false);
            Picture(lockNode, "Padlock", "racing/lock", 0, 40, 130, 130);
            PriceTag(lockNode, -115, I(CarPrices[n]));
        }
        // The pulse component is named by string, as are its fields, so the compiler will not
        // catch a spelling mistake here as it does with nameof.
        ButtonNode(page, "Go", "ui/button-play", 0, -380, 230, 230, new Bind(Cards, nameof(CarSelect), nameof(CarSelect.Select)))
            .Component("HeartBeatAnimationEffect").Field("intensity", 1.06f).Field("animSpeed", 0.9f).Field("delay", 0.5f);
    }

    /// <summary>
    /// One row per upgrade track, listed from top to bottom of the page; a new track needs only a
    /// new row here and room for it on the page. Static fields are initialised in the order they
    /// are written, so this table must stay below the price arrays, or it would hold nulls.
    /// LevelField and PriceField name the fields of Upgrade that receive the label paths.
    /// </summary>
    static readonly (UpgradeTrack Track, string Icon, string Op, int[] Prices, string LevelField, string PriceField)[] Tracks =
    [
        (UpgradeTrack.Engine, "racing/icon-engine", nameof(Upgrade.EngineUpgrade), EnginePrices, nameof(Upgrade.TorqueTXT), nameof(Upgrade.priceTorqueTXT)),
        (UpgradeTrack.Suspension, "racing/icon-suspension", nameof(Upgrade.SuspensionUpgrade), SuspensionPrices, nameof(Upgrade.SuspensionTXT), nameof(Upgrade.priceSuspensionTXT)),
        (UpgradeTrack.Fuel, "racing/icon-fuel", nameof(Upgrade.FuelUpgrade), FuelPrices, nameof(Upgrade.FuelTXT), nameof(Upgrade.priceFuelTXT)),
        (UpgradeTrack.Speed, "racing/icon-speed", nameof(Upgrade.SpeedUpgrade), SpeedPrices, nameof(Upgrade.SpeedTXT), nameof(Upgrade.priceSpeedTXT)),
    ];

    static void UpgradePageNode(NodeWriter page)
    {
        FullPage(page);
        // Buy and Caution are given as clip names, while audioSource is the path of the node that
        // holds the audio source; the car and level pages take two source nodes instead.
        var upgrade = page.Component<Upgrade>()
            .Field(nameof(Upgrade.enginePrice), EnginePrices).Field(nameof(Upgrade.fuelPrice), FuelPrices)
            .Field(nameof(Upgrade.suspensionPrice), SuspensionPrices).Field(nameof(Upgrade.speedPrice), SpeedPrices)
            .Field(nameof(Upgrade.CoinsTXT), new NodePath(Coins))
            .Field(nameof(Upgrade.Shop), new NodePath("/Canvas/Shop"))
            .Field(nameof(Upgrade.Loading), new NodePath("/Canvas/Starting"))
            .Field(nameof(Upgrade.Buy), "purchase").Field(nameof(Upgrade.Caution), "caution")
            .Field(nameof(Upgrade.audioSource), new NodePath("/Sounds/Buy"))
            .Field(nameof(Upgrade.ControllAsist), new NodePath("Helper/Toggle"));
        // Relative to the page, these paths match the rows built further down: each row is named
        // after its track and holds a "Level" label and a "Price" tag.
        foreach (var t in Tracks)
        {
            upgrade.Field(t.LevelField, new NodePath($"{t.Track}/Level"));
            upgrade.Field(t.PriceField, new NodePath($"{t.Track}/Price/Amount"));
        }
        // Binds LoadUpgrade to the page's opening as well as naming what pops in. Here "." makes
        // that the whole page, while the settings panel names only its card.
        page.Component<PageOpened>().Field(nameof(PageOpened.OnOpen), new[] { new Bind(UpgradePage, nameof(Upgrade), nameof(Upgrade.LoadUpgrade)) })
            .Field(nameof(PageOpened.popIn), new NodePath("."));
        Title(page, "Make it faster", 0, 370, 100);
        // Starts with vehicle 00's picture; the list given to SelectedCarPicture is ordered by car
        // number, so entry 7 is "vehicles/07/finished".
        var car = Picture(page, "Car", "vehicles/00/finished", -560, 20, 560, 400);
        car.Component<SelectedCarPicture>().Field(nameof(SelectedCarPicture.image), new NodePath("."))
            .Field(nameof(SelectedCarPicture.pictures), Enumerable.Range(0, CarPrices.Length).Select(k => $"vehicles/{k:00}/finished").ToArray());
        for (int i = 0; i < Tracks.Length; i++)
        {
            var t = Tracks[i];
            // Rows step down by 150: y is 230, 80, -70 and -220 for the four tracks. Each is 130
            // high, which leaves 20 between rows and keeps the last clear of the helper row at
            // -370.
            double y = 230 - i * 150;
            var rowNode = Picture(page, t.Track.ToString(), "racing/row", 330, y, 1100, 130, aspect: false);
            Picture(rowNode, "Icon", t.Icon, -480, 0, 120, 120);
            var bar = Box(rowNode, "Bar", -200, 14, 360, 60);
            // The segments are listed by the names "0", "1" and so on, the same ones the loop
            // below gives to the boxes. The unlit colour equals the one the segments are written
            // with, so the bar starts out unlit.
            bar.Component<UpgradeBar>().Field(nameof(UpgradeBar.upgrade), new NodePath(UpgradePage)).Field(nameof(UpgradeBar.track), t.Track)
                .Field(nameof(UpgradeBar.unlit), "#AEB8CC99")
                .Field(nameof(UpgradeBar.segments), Enumerable.Range(0, t.Prices.Length).Select(k => new NodePath(I(k))).ToArray());
            for (int k = 0; k < t.Prices.Length; k++)
            {
                // The offsets fit exactly five segments: -144, -72, 0, 72 and 144, each 62 wide
                // with 10 between. A sixth would be centred at 216, beyond the 360-wide bar's edge
                // at 180, so a longer price array needs new numbers here.
                Box(bar, I(k), -144 + k * 72, 0, 62, 46).Component<Image>().Field(nameof(Image.Sprite), "racing/bar-segment")
                    .Field(nameof(Image.RaycastTarget), false).Field(nameof(Image.Color), "#AEB8CC99");
            }
            Text(rowNode, "Level", "", -200, -38, 360, 40, 30, "#545E78");
            // PriceTag centres its tag at x 0, so it is moved here to sit between the bar and the
            // buy button. The amount is left blank because Upgrade is given its path.
            PriceTag(rowNode, 0, "").Position(170, 0);
            var buy = ButtonNode(rowNode, "Buy", "racing/button-buy", 420, 0, 200, 90, new Bind(UpgradePage, nameof(Upgrade), t.Op));
            Text(buy, "Plus", "+", 0, 4, 120, 90, 80, "#FFFFFF", 5);
        }
        var helper = Picture(page, "Helper", "racing/row", 330, -370, 520, 120, aspect: false);
        Picture(helper, "Icon", "racing/icon-helper", -190, 0, 100, 100);
        // Toggle returns its node, so the stored setting can be added to it. Upgrade also reaches
        // this node, as "Helper/Toggle".
        Toggle(helper, "Toggle", 60, 0, new Bind(UpgradePage, nameof(Upgrade), nameof(Upgrade.SetControll)))
            .Component<StoredToggle>().Field(nameof(StoredToggle.toggle), new NodePath(".")).Field(nameof(StoredToggle.key), Keys.Assistance);
        // A press plays the click, calls StartGame and then shows the level page, in that order.
        ButtonNode(page, "Go", "ui/button-race", -560, -340, 200, 200,
            new Bind(UpgradePage, nameof(Upgrade), nameof(Upgrade.StartGame)),
            Tool(nameof(MenuTools.SetTrue), new NodePath(LevelPage)))
            .Component("HeartBeatAnimationEffect").Field("intensity", 1.06f).Field("animSpeed", 0.9f).Field("delay", 0.5f);
    }

    /// <summary>
    /// Inside this class the plain name Toggle in an expression means this method, so the nameof
    /// calls need Engine.UI.Toggle to reach the component's members; Slider has the same need. The
    /// "On" picture lies over the off sprite and is the part given to the component as its Graphic.
    /// </summary>
    static NodeWriter Toggle(NodeWriter parent, string name, double x, double y, Bind changed)
    {
        var toggle = Box(parent, name, x, y, 180, 90);
        toggle.Component<Image>().Field(nameof(Image.Sprite), "racing/toggle-off");
        toggle.Component<Toggle>().Field(nameof(Engine.UI.Toggle.Graphic), new NodePath("On")).Field(nameof(Engine.UI.Toggle.PressedScale), 0.92f)
            .Field(nameof(Engine.UI.Toggle.OnValueChanged), new[] { Click, changed });
        Picture(toggle, "On", "racing/toggle-on", 0, 0, 180, 90, aspect: false);
        return toggle;
    }

    /// <summary>
    /// Mirrors the car page with levels in place of cars. LevelSelect also gets the price labels
    /// themselves, through "Lock/Price/Amount", so the tag must stay inside the lock node.
    /// </summary>
    static void LevelPageNode(NodeWriter page)
    {
        FullPage(page);
        page.Component<LevelSelect>()
            .Field(nameof(LevelSelect.CoinsTXT), new NodePath(Coins))
            .Field(nameof(LevelSelect.priceList), LevelPrices)
            .Field(nameof(LevelSelect.levelTexts), Enumerable.Range(0, Levels).Select(n => new NodePath($"Strip/Row/{I(n)}/Lock/Price/Amount")).ToArray())
            .Field(nameof(LevelSelect.locks), Enumerable.Range(0, Levels).Select(n => new NodePath($"Strip/Row/{I(n)}/Lock")).ToArray())
            .Field(nameof(LevelSelect.shop), new NodePath("/Canvas/Shop"))
            .Field(nameof(LevelSelect.nextMenu), new NodePath("/Canvas/Starting"))
            .Field(nameof(LevelSelect.currentMenu), new NodePath("."))
            .Field(nameof(LevelSelect.buySound), new NodePath("/Sounds/Buy"))
            .Field(nameof(LevelSelect.cautionSound), new NodePath("/Sounds/Caution"));
        Title(page, "Pick a road", 0, 350);
        var row = Strip(page, Levels, Keys.SelectedLevel, LevelPage);
        for (int n = 0; n < Levels; n++)
        {
            var card = Box(row, I(n), CardX(n, Levels), 0, 400, 340);
            card.Component<Image>().Field(nameof(Image.Sprite), "racing/item-card");
            // Same order as on the car cards: click, choose the level, then Buy, with the level's
            // number counted from 0.
            card.Component<Button>().Field(nameof(Button.PressedScale), 0.93f).Field(nameof(Button.OnPress), new[]
            {
                Click,
                new Bind(LevelPage, nameof(LevelSelect), nameof(LevelSelect.SetLevelID), n),
                new Bind(LevelPage, nameof(LevelSelect), nameof(LevelSelect.Buy), n),
            });
            card.Component<CurrentSelected>().Field(nameof(CurrentSelected.id), n)
                .Field(nameof(CurrentSelected.centerPoint), new NodePath(LevelPage + "/Centre"))
                .Field(nameof(CurrentSelected.levelSelect), new NodePath(LevelPage));
            Picture(card, "Picture", $"racing/level-{n}", 0, 0, 360, 300, aspect: false);
            // Levels count from 0 in the code but from 1 for the player: level 0 shows "1" and
            // level 4 shows "5".
            Text(card, "Number", I(n + 1), -130, 100, 110, 110, 90, "#FFFFFF", 7);
            var lockNode = FullPage(card.Child("Lock"));
            lockNode.Component<Image>().Field(nameof(Image.Sprite), "racing/card-shade").Field(nameof(Image.RaycastTarget), false);
            Picture(lockNode, "Padlock", "racing/lock", 0, 40, 130, 130);
            PriceTag(lockNode, -115, I(LevelPrices[n]));
        }
        ButtonNode(page, "Go", "ui/button-play", 0, -380, 230, 230, new Bind(LevelPage, nameof(LevelSelect), nameof(LevelSelect.Select)))
            .Component("HeartBeatAnimationEffect").Field("intensity", 1.06f).Field("animSpeed", 0.9f).Field("delay", 0.5f);
        // Shows the chosen car beside the Go button, using the same number-ordered picture list as
        // the upgrade page.
        var car = Picture(page, "Car", "vehicles/00/finished", -600, -390, 340, 240);
        car.Component<SelectedCarPicture>().Field(nameof(SelectedCarPicture.image), new NodePath("."))
            .Field(nameof(SelectedCarPicture.pictures), Enumerable.Range(0, CarPrices.Length).Select(k => $"vehicles/{k:00}/finished").ToArray());
    }

    /// <summary>
    /// Added outside the pages, so it does not go away when one page is hidden and another shown.
    /// </summary>
    static void TopBar(NodeWriter canvas)
    {
        var top = FullPage(canvas.Child("Top"));
        // The button's bind points at its own node, where the RacingMenuBack component is added
        // next. That component gets panels and pages as two separate lists, the pages in the order
        // of the flow from cars to levels; a new page or panel has to be added there too.
        var back = ButtonNode(top, "Back", "ui/button-back", -840, 400, 150, 150, new Bind("/Canvas/Top/Back", nameof(RacingMenuBack), nameof(RacingMenuBack.Back)));
        back.Component<RacingMenuBack>()
            .Field(nameof(RacingMenuBack.panels), new[] { new NodePath("/Canvas/Shop"), new NodePath("/Canvas/Settings") })
            .Field(nameof(RacingMenuBack.pages), new[] { new NodePath(Cards), new NodePath(UpgradePage), new NodePath(LevelPage) });
        // Together with the "Amount" label below, this name forms the Coins path.
        var plate = Picture(top, "Coins", "racing/coin-plate", 600, 405, 420, 100, aspect: false);
        Picture(plate, "Coin", "racing/coin", -160, 0, 90, 90);
        Text(plate, "Amount", "0", 40, 0, 300, 80, 60, "#FFFFFF", 5)
            .Component<CoinCounter>().Field(nameof(CoinCounter.label), new NodePath("."));
        ButtonNode(top, "SettingsButton", "racing/button-settings", 870, 405, 120, 120, Tool(nameof(MenuTools.SetTrue), new NodePath("/Canvas/Settings")));
    }

    static void News(NodeWriter canvas)
    {
        // Hidden until the maker's lists arrive (never, without addresses in the settings).
        var news = Box(canvas, "News", -600, 280, 380, 80);
        // The component sits on the outer node, which is written active, and controls the inner
        // "Strip", which starts hidden. Putting both on one node would switch the component off
        // together with what it shows.
        news.Component<GameNews>().Field(nameof(GameNews.ShowTXT), new NodePath("Strip/Text")).Field(nameof(GameNews.widget), new NodePath("Strip"));
        var strip = Box(news, "Strip", 0, 0, 380, 80).Active(false);
        strip.Component<Image>().Field(nameof(Image.Sprite), "racing/price-tag");
        Text(strip, "Text", "", 0, 0, 340, 60, 30);
        strip.Component<Button>().Field(nameof(Button.OnPress), new[] { Click, new Bind("/Canvas/News", nameof(GameNews), nameof(GameNews.viewAd)) });
        // Same split as the news strip: the component on the outer node, the hidden row of
        // pictures inside it.
        var games = Box(canvas, "Games", 660, -450, 440, 120);
        games.Component<RecommendedGames>().Field(nameof(RecommendedGames.widget), new NodePath("Row"))
            .Field(nameof(RecommendedGames.images), Enumerable.Range(0, 3).Select(k => new NodePath($"Row/{I(k)}")).ToArray());
        var row = Box(games, "Row", 0, 0, 440, 120).Active(false);
        for (int k = 0; k < 3; k++)
        {
            // Three slots at x -140, 0 and 140, each 110 wide with 30 between. The slot number k
            // is its name, its place in the images list and the argument passed to LoadAd.
            var game = Box(row, I(k), -140 + k * 140, 0, 110, 110);
            game.Component<Image>().Field(nameof(Image.Sprite), "ui/dot").Field(nameof(Image.PreserveAspect), true);
            game.Component<Button>().Field(nameof(Button.OnPress), new[] { Click, new Bind("/Canvas/Games", nameof(RecommendedGames), nameof(RecommendedGames.LoadAd), k) });
        }
    }

    static void SettingsPanel(NodeWriter panel)
    {
        const string Path = "/Canvas/Settings";
        FullPage(panel);
        var dim = FullPage(panel.Child("Dim"));
        dim.Component<Image>().Field(nameof(Image.Sprite), "ui/dim");
        // Pressing the backdrop hides the panel. The pressed scale of 1 keeps the full-screen
        // image from shrinking under the finger, and the bind is made without the click sound.
        dim.Component<Button>().Field(nameof(Button.PressedScale), 1f).Field(nameof(Button.OnPress), new[] { Tool(nameof(MenuTools.SetFalse), new NodePath(Path)) });
        var card = Picture(panel, "Card", "ui/card", 0, -20, 1400, 910, aspect: false);
        panel.Component<PageOpened>().Field(nameof(PageOpened.popIn), new NodePath("Card"));
        // All these paths are relative to the panel and must match the names given to the rows
        // below, such as "Engine", "Distance" and "Codes".
        panel.Component<SettingsMenu>()
            .Field(nameof(SettingsMenu.engineVolume), new NodePath("Card/Engine/Slider"))
            .Field(nameof(SettingsMenu.musicVolume), new NodePath("Card/Music/Slider"))
            .Field(nameof(SettingsMenu.showDistance), new NodePath("Card/Distance/Toggle"))
            .Field(nameof(SettingsMenu.coinAudio), new NodePath("Card/CoinSound/Toggle"))
            .Field(nameof(SettingsMenu.cheatBox), new NodePath("Card/Codes/Box"))
            .Field(nameof(SettingsMenu.currentResolution), new NodePath("Card/Screen/Shown"))
            .Field(nameof(SettingsMenu.currentQuality), new NodePath("Card/Quality/Shown"))
            .Field(nameof(SettingsMenu.activateCheats), true);
        // A template with no operation yet. Each control below takes a copy through "with" and
        // fills in its own setter, so this value itself is never bound.
        var settings = new Bind(Path, nameof(SettingsMenu), "");
        Slider(card, "Engine", "racing/icon-engine", 300, settings with { Operation = nameof(SettingsMenu.SetEngineVolume) });
        Slider(card, "Music", "racing/icon-music", 170, settings with { Operation = nameof(SettingsMenu.SetMusicVolume) });
        var distance = Box(card, "Distance", -300, 30, 560, 120);
        Picture(distance, "Icon", "racing/icon-distance", -170, 0, 110, 110);
        Toggle(distance, "Toggle", 60, 0, settings with { Operation = nameof(SettingsMenu.SetShowDistance) });
        var coin = Box(card, "CoinSound", 300, 30, 560, 120);
        Picture(coin, "Icon", "racing/icon-coin-sound", -170, 0, 110, 110);
        Toggle(coin, "Toggle", 60, 0, settings with { Operation = nameof(SettingsMenu.SetCoinAudio) });
        Choices(card, "Screen", "racing/icon-screen", -110, settings with { Operation = nameof(SettingsMenu.SetResolution) }, Keys.Resolution, [(0, "500"), (1, "720P"), (2, "1080P")]);
        // The values 0, 3 and 5 are what SetQualityLevel receives; they are not positions in the
        // list, so the marks are matched by value.
        Choices(card, "Quality", "racing/icon-quality", -240, settings with { Operation = nameof(SettingsMenu.SetQualityLevel) }, Keys.Quality, [(0, "Low"), (3, "Medium"), (5, "High")]);
        // The developer codes: a grown-ups' box behind the gate.
        var grownUps = ButtonNode(card, "GrownUps", "ui/button-grown-ups", -560, -370, 110, 110, new Bind(Path + "/Card/GrownUps", nameof(GatedAction), nameof(GatedAction.Ask)));
        grownUps.Component<GatedAction>().Field(nameof(GatedAction.OnPassed), new[] { Tool(nameof(MenuTools.SetTrue), new NodePath(Path + "/Card/Codes")) });
        var codes = Box(card, "Codes", -60, -370, 820, 100).Active(false);
        var box = Picture(codes, "Box", "racing/price-tag", -70, 0, 620, 90, aspect: false);
        // Submitting the field and pressing the Ok button next to it call the same EnterCheat
        // operation.
        box.Component<InputField>().Field(nameof(InputField.TextComponent), new NodePath("Text")).Field(nameof(InputField.CharacterLimit), 40)
            .Field(nameof(InputField.OnSubmit), new[] { settings with { Operation = nameof(SettingsMenu.EnterCheat) } });
        Text(box, "Text", "", 0, 0, 580, 70, 36);
        var ok = ButtonNode(codes, "Ok", "ui/button-yes", 330, 0, 90, 90, settings with { Operation = nameof(SettingsMenu.EnterCheat) });
        ButtonNode(card, "Close", "ui/button-no", 640, 400, 120, 120, Tool(nameof(MenuTools.SetFalse), new NodePath(Path)));
    }

    /// <summary>
    /// Only the given bind runs on a change. There is no click sound here as there is on the
    /// toggles, since a drag can change the value many times.
    /// </summary>
    static void Slider(NodeWriter card, string name, string icon, double y, Bind changed)
    {
        var row = Box(card, name, 60, y, 1000, 120);
        Picture(row, "Icon", icon, -520, 0, 110, 110);
        var slider = Box(row, "Slider", 40, 0, 820, 64);
        slider.Component<Image>().Field(nameof(Image.Sprite), "ui/progress-bar");
        slider.Component<Slider>().Field(nameof(Engine.UI.Slider.FillRect), new NodePath("Fill")).Field(nameof(Engine.UI.Slider.HandleRect), new NodePath("Handle"))
            .Field(nameof(Engine.UI.Slider.Value), 0.5f).Field(nameof(Engine.UI.Slider.OnValueChanged), new[] { changed });
        var fill = slider.Child("Fill");
        // Stretched over the bar but 24 smaller each way, which leaves a margin of 12 on every
        // side: in the 820 by 64 bar the fill is 796 by 40.
        fill.Rect().Field(nameof(RectTransform.AnchorMin), V(0, 0)).Field(nameof(RectTransform.AnchorMax), V(1, 1)).Field(nameof(RectTransform.SizeDelta), V(-24, -24));
        fill.Component<Image>().Field(nameof(Image.Sprite), "ui/progress-fill").Field(nameof(Image.Type), ImageType.Filled).Field(nameof(Image.RaycastTarget), false);
        var handle = slider.Child("Handle");
        handle.Rect().Field(nameof(RectTransform.AnchoredPosition), V(0, 0)).Field(nameof(RectTransform.SizeDelta), V(90, 90));
        // The knob is taller than the bar (90 against 64) but ignores raycasts, leaving input to
        // the bar beneath it.
        handle.Component<Image>().Field(nameof(Image.Sprite), "ui/knob").Field(nameof(Image.RaycastTarget), false).Field(nameof(Image.PreserveAspect), true);
    }

    /// <summary>
    /// Builds a row of choices from which one is picked. The chosen value travels as the bind's
    /// argument, and ChoiceMarks gets the storage key with two lists in the same order, the values
    /// and the rings that mark them.
    /// </summary>
    static void Choices(NodeWriter card, string name, string icon, double y, Bind set, string key, (int Value, string Text)[] choices)
    {
        var row = Box(card, name, 60, y, 1000, 120);
        Picture(row, "Icon", icon, -520, 0, 110, 110);
        row.Component<ChoiceMarks>().Field(nameof(ChoiceMarks.key), key).Field(nameof(ChoiceMarks.values), choices.Select(c => c.Value).ToArray())
            .Field(nameof(ChoiceMarks.marks), choices.Select(c => new NodePath($"Chosen{c.Value}")).ToArray());
        for (int i = 0; i < choices.Length; i++)
        {
            // The ring is named by value, to match the marks list, while the button is named by
            // its text, so both must be unique within the row. Centres lie at -270, -20 and 230
            // for three choices; the ring is 250 by 120 around a 220 by 90 button and starts
            // hidden.
            Picture(row, $"Chosen{choices[i].Value}", "racing/choice-ring", -270 + i * 250, 0, 250, 120, aspect: false).Active(false);
            var b = ButtonNode(row, choices[i].Text, "racing/choice", -270 + i * 250, 0, 220, 90, set with { Argument = choices[i].Value });
            Text(b, "Text", choices[i].Text, 0, 2, 190, 70, 44, "#FFFFFF", 4);
        }
        // Empty until filled at run time: for the screen and quality rows, SettingsMenu is given
        // the path of this label.
        Text(row, "Shown", "", 440, 0, 200, 80, 50, Ink);
    }

    static void ShopPanel(NodeWriter panel)
    {
        const string Path = "/Canvas/Shop";
        FullPage(panel);
        var dim = FullPage(panel.Child("Dim"));
        dim.Component<Image>().Field(nameof(Image.Sprite), "ui/dim");
        // The backdrop and the Close button both call CoinShop.Close, not the SetFalse used by the
        // settings panel, so closing passes through the shop's own code.
        dim.Component<Button>().Field(nameof(Button.PressedScale), 1f).Field(nameof(Button.OnPress), new[] { new Bind(Path, nameof(CoinShop), nameof(CoinShop.Close)) });
        var card = Picture(panel, "Card", "ui/card", 0, 0, 1100, 720, aspect: false);
        // The video button's path must match the "Video" node added to the card below.
        panel.Component<CoinShop>().Field(nameof(CoinShop.card), new NodePath("Card")).Field(nameof(CoinShop.CoinsTXT), new NodePath(Coins))
            .Field(nameof(CoinShop.videoButton), new NodePath("Card/Video"));
        Text(card, "Title", "More coins!", 0, 250, 900, 130, 96, "#FFC83A", 7);
        // Five coins in a zigzag: x runs from -240 to 240 in steps of 120, and k % 2 lifts the
        // second and fourth from 70 to 110.
        for (int k = 0; k < 5; k++)
            Picture(card, "Coin" + I(k), "racing/coin", -240 + k * 120, 70 + (k % 2) * 40, 130, 130);
        ButtonNode(card, "Video", "racing/button-video", -170, -200, 190, 190, new Bind(Path, nameof(CoinShop), nameof(CoinShop.WatchVideo)));
        ButtonNode(card, "Close", "ui/button-no", 170, -200, 190, 190, new Bind(Path, nameof(CoinShop), nameof(CoinShop.Close)));
    }
}
