using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Driving;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;
using static BoltBubbles.SceneGen.DrivingScenes;

namespace BoltBubbles.SceneGen;

/// <summary>
/// The helicopter levels: one flying prefab per helicopter of the vehicle kit (its parts, turning rotors and
/// their sound), three levels of scrolling sky, and the helicopter-level carousel "Selection3".
/// </summary>
public static class CopterScenes
{
    /// <summary>A level: its light (a tint over the shared sky tile) and the sky colour behind it.</summary>
    public sealed record CopterPlan(int Number, string Name, string Tint, string Sky);

    public static readonly CopterPlan[] Levels =
    [
        new(0, "day", "#FFFFFF", "#8FDBFF"),
        new(1, "dawn", "#FFE6F2", "#B9C8F5"),
        new(2, "evening", "#C9B8FF", "#9C8AE8"),
    ];

    public static string LevelFile(int n) => $"levels/copter-{n}.yaml";

    public static string Prefab(KitVehicle v) => $"vehicles/{v.Index:D2}-{v.Id}/copter";

    // Seen from the camera of the level: size 7, the helicopter on the left third, clear of the buttons.
    private const float CameraX = -13f, CameraSize = 7f, CopterScale = 0.55f;

    // The sky tile is 10.8 high; stretched to cover the view's height, its 33-unit width unchanged.
    private const float TileStretch = 1.4f;

    // Just past the left edge of the view: tiles go round from here, coins go.
    private const float EdgeX = -27f;

    public static SortedDictionary<string, string> Files(VehicleKit kit)
    {
        var copters = kit.Vehicles.Where(v => v.Helicopter).Select(KitVehicle.From).OrderBy(v => v.Index).ToList();
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var v in copters)
            files[$"prefabs/{Prefab(v)}.yaml"] = CopterPrefab(v);
        files["prefabs/driving/copter-coin.yaml"] = Coin();
        foreach (var plan in Levels)
            files["scenes/" + LevelFile(plan.Number)] = Level(plan, copters);
        files["scenes/Selection3.yaml"] = Carousel(copters);
        return files;
    }

    private static string CopterPrefab(KitVehicle v)
    {
        var w = new SceneWriter(Generator.Rewrite);
        var root = w.Node(v.Id).Tag(bgMove.PlayerTag).Scale(CopterScale);
        // Catches the coins it flies through: the cabin and the rotor's sweep, not the tail.
        root.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true)
            .Field(nameof(BoxCollider2D.Size), new Vector2(v.Size.X * 0.7f, v.Size.Y * 0.9f))
            .Field(nameof(BoxCollider2D.Offset), new Vector2(v.Size.X * 0.1f, 0));
        root.Component<AudioSource>().Field(nameof(AudioSource.Clip), "rotor-loop").Field(nameof(AudioSource.Loop), true)
            .Field(nameof(AudioSource.PlayOnAwake), true).Field(nameof(AudioSource.Volume), 0.5f);
        foreach (var part in v.Parts.OrderBy(p => p.Index))
        {
            var n = root.Child(part.Name).Position(part.Position.X, part.Position.Y);
            n.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), part.Sprite).Field(nameof(SpriteRenderer.SortingOrder), 20 + part.Index);
            if (part.Name == "tail-rotor")
                n.Component<Rotate>().Field(nameof(Rotate.speed), -24f);
            else if (part.Name == "rotor")
                // Seen edge on: the blades sweep towards us and away, so the rotor narrows and widens.
                n.Component<ScaleHelper2>().Field(nameof(ScaleHelper2.FinalScale), new Vector3(0.15f, 1, 1))
                    .Field(nameof(ScaleHelper2.time), 0.08f).Field(nameof(ScaleHelper2.loopType), Engine.Tweening.LoopType.PingPong)
                    .Field(nameof(ScaleHelper2.easeType), Engine.Tweening.Ease.EaseInOutSine);
        }
        return w.ToPrefabYaml();
    }

    private static string Coin()
    {
        var w = new SceneWriter(Generator.Rewrite);
        var n = w.Node(bgMove.CoinName).Tag(bgMove.CoinTag).Scale(1.3f);
        n.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "fx/coin").Field(nameof(SpriteRenderer.SortingOrder), 12);
        n.Component<CircleCollider2D>().Field(nameof(CircleCollider2D.IsTrigger), true).Field(nameof(CircleCollider2D.Radius), 0.42f);
        n.Component<bgMove>();
        return w.ToPrefabYaml();
    }

    private static string Level(CopterPlan plan, List<KitVehicle> copters)
    {
        var w = new SceneWriter(Generator.Rewrite).Label("CopterLevel" + plan.Number);
        w.Node("Main Camera").Tag("MainCamera").Position(CameraX, bgMove.TileY, -10)
            .Component<Camera>().Field(nameof(Camera.OrthographicSize), CameraSize).Field(nameof(Camera.BackgroundColor), Hex(plan.Sky));

        var sky = w.Node("Sky");
        foreach (var x in new[] { -16.5f, 16.5f })
        {
            var tile = sky.Child(bgMove.TileName).Position(x, bgMove.TileY).Scale(1, TileStretch);
            tile.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "bg/copter-sky")
                .Field(nameof(SpriteRenderer.Color), Hex(plan.Tint)).Field(nameof(SpriteRenderer.SortingOrder), -100);
            // Its right edge meets the left one once the tile has scrolled out of sight.
            tile.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true)
                .Field(nameof(BoxCollider2D.Size), new Vector2(0.4f, 2f)).Field(nameof(BoxCollider2D.Offset), new Vector2(bgMove.WrapWidth * 0.5f, 0));
            tile.Component<bgMove>();
        }
        w.Node(bgMove.EdgeName).Position(EdgeX, bgMove.TileY)
            .Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true).Field(nameof(BoxCollider2D.Size), new Vector2(1f, 30f));
        w.Node("Coins");

        var helis = w.Node("Helicopters");
        foreach (var v in copters)
            helis.ChildInstance(Prefab(v), v.Id).Position(CopterManager.HoverX, 0);

        w.Node("LevelMusic").Component<AudioSource>().Field(nameof(AudioSource.Clip), "music-level").Field(nameof(AudioSource.Loop), true)
            .Field(nameof(AudioSource.PlayOnAwake), true).Field(nameof(AudioSource.Volume), 0.6f);

        var hud = w.Node("HUD");
        hud.Rect();
        hud.Component<Canvas>().Field(nameof(Canvas.SortingOrder), 10);
        var sounds = hud.Child("Sounds");
        sounds.Child("Click").Component<AudioSource>().Field(nameof(AudioSource.Clip), "select").Field(nameof(AudioSource.Volume), 0.8f);
        sounds.Child("Coin").Component<AudioSource>().Field(nameof(AudioSource.Clip), "coin");
        hud.Component<CopterManager>()
            .Field(nameof(CopterManager.coin), "prefab:driving/copter-coin")
            .Field(nameof(CopterManager.coinsSound), new NodePath("/HUD/Sounds/Coin"))
            .Field(nameof(CopterManager.HeliCopters), copters.Select(v => new NodePath($"/Helicopters/{v.Id}")).ToArray())
            .Field(nameof(CopterManager.CointsText), new NodePath("Coins/Text"))
            .Field(nameof(CopterManager.CoinParent), new NodePath("/Coins"));

        var coins = Widget(hud, "Coins", -700, 440, 420, 110);
        Widget(coins, "Icon", -150, 0, 100, 100).Component<Image>().Field(nameof(Image.Sprite), "fx/coin");
        Text(Widget(coins, "Text", 70, 0, 300, 100), "0", 76, Hex("#FFD23F"), TextAlign.Left);

        // Up and down on the left under the thumb, race on the right.
        Hold(hud, "Up", "ui/button-up", -790, -130, nameof(CopterManager.Up), nameof(CopterManager.ButtonLeave));
        Hold(hud, "Down", "ui/button-down", -790, -380, nameof(CopterManager.Down), nameof(CopterManager.ButtonLeave));
        Hold(hud, "Race", "ui/button-race", 740, -300, nameof(CopterManager.Race), nameof(CopterManager.ButtonLeave2));

        // The driving levels' pause menu; its way out leads to this carousel.
        hud.ChildInstance("driving/pause-menu", "PauseMenu")
            .Override("Menu/Board/Exit/Button.OnPress", new[]
            {
                new Bind("/HUD/PauseMenu/Click", nameof(AudioSource), nameof(AudioSource.Play)),
                new Bind("/HUD/PauseMenu", nameof(Pause), nameof(Pause.Exit2)),
            });
        w.Instance("shell/exit-panel");
        return w.ToYaml();
    }

    // A button held down: one operation as the finger lands, another as it lifts.
    private static void Hold(NodeWriter hud, string name, string sprite, float x, float y, string press, string release)
    {
        var b = Widget(hud, name, x, y, 220, 220);
        b.Component<Image>().Field(nameof(Image.Sprite), sprite);
        b.Component<Button>().Field(nameof(Button.PressedScale), 0.9f)
            .Binding(nameof(Button.OnPress), "/HUD/Sounds/Click", nameof(AudioSource), nameof(AudioSource.Play))
            .Binding(nameof(Button.OnPress), "/HUD", nameof(CopterManager), press)
            .Binding(nameof(Button.OnRelease), "/HUD", nameof(CopterManager), release);
    }

    private static string Carousel(List<KitVehicle> copters)
    {
        var (w, carousel) = CarouselStart("Selection3", Levels.Length);
        foreach (var plan in Levels)
        {
            // A card framed like the driving levels' cards: a window onto the level's sky (the level's tile as the
            // window shows it, one picture tinted like the level) with a helicopter flying in it, its number below.
            var card = carousel.Child($"Level{plan.Number}").Position(plan.Number == 0 ? 0 : -15, 0.3f);
            card.Child("Frame").Scale(1.15f).Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "ui/panel").Field(nameof(SpriteRenderer.SortingOrder), 9);
            card.Child("Sky").Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "bg/copter-card")
                .Field(nameof(SpriteRenderer.Color), Hex(plan.Tint)).Field(nameof(SpriteRenderer.SortingOrder), 10);
            var heli = copters[plan.Number % copters.Count];
            card.Child("Helicopter").Position(-1.5f, 0.3f).Scale(0.4f).Component<SpriteRenderer>()
                .Field(nameof(SpriteRenderer.Sprite), $"{heli.Folder}/finished").Field(nameof(SpriteRenderer.SortingOrder), 13);
            card.Child("Coin").Position(2.6f, 0.8f).Scale(0.9f).Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "fx/coin").Field(nameof(SpriteRenderer.SortingOrder), 13);
            CardNumber(card, plan.Number, -4f);
        }
        CarouselControls(w, nameof(SelectionManager.LoadNext3));
        w.Instance("shell/exit-panel");
        return w.ToYaml();
    }
}
