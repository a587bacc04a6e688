using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Learning;

namespace BoltBubbles.SceneGen;

/// <summary>
/// Writes content/scenes/Learning.yaml: the activity chooser and the four activities around one vehicle
/// (roads and buildings, two pair groups, the road / sea / sky cards, the colour choices with the outline,
/// its rubbing tiles and the brush). Everything per vehicle is a list indexed by vehicle number.
/// </summary>
public static class LearningScene
{
    public const string File = "scenes/Learning.yaml";

    const string Manager = "/LearningManager";

    // Sorting orders, back to front.
    const int RoadOrder = 0, BushOrder = 5, BuildingOrder = 8, CarOrder = 11, MarkOrder = 40, PieceOrder = 20, HandOrder = 70;

    // Activity 1: the vehicle waits at the left; three roads fan out to three buildings at the right.
    static readonly Vector2 CarSpot = new(-6.4f, 0);
    static readonly float[] BuildingY = [2.8f, 0, -2.8f];
    const float BuildingX = 6.5f, BuildingScale = 0.55f;
    // Where each road's trigger lies (just past the fork) and the path its clip drives, in world units.
    static readonly Vector2[][] RoadPaths =
    [
        [new(-0.5f, 1.6f), new(1.5f, 2.8f), new(5.2f, 2.8f)],
        [new(-0.5f, 0), new(1.5f, 0), new(5.2f, 0)],
        [new(-0.5f, -1.6f), new(1.5f, -2.8f), new(5.2f, -2.8f)],
    ];

    // Activity 2: pictures on top, their outlines below; the group is placed at rightPos.
    static readonly int[][] PairVehicles = [[0, 3, 7, 13], [9, 12, 15, 4]];
    static readonly float[] PairX = [-5.7f, -1.9f, 1.9f, 5.7f];
    const float PairScale = 0.45f;

    // Activity 4, in the fourth root's space (the root is scaled up so the controller's fixed places fit the screen).
    const float FourthScale = 1.5f;
    static readonly Vector2 FourthAt = new(0, 0.9f);
    static readonly Vector2 ShadowStart = new(0, 0.95f);
    const float ShadowStartScale = 0.72f;
    static readonly Vector2 ShadowEnd = new(-0.94f, -1.2f);
    const float ShadowEndScale = 0.57f;
    const int TileColumns = 10, TileRows = 7;
    const float TileStep = 0.75f, TileScale = 1.35f;

    static float F(double v) => (float)v;

    public static string Yaml()
    {
        var vehicles = LearningVehicles.All;
        var w = new SceneWriter(Generator.Rewrite).Label("Learning");
        w.Node("Main Camera").Tag("MainCamera").Position(0, 0, -10).Component<Camera>();
        w.Node("Music").Component<AudioSource>().Field(nameof(AudioSource.Clip), "music-menu").Field(nameof(AudioSource.Loop), true).Field(nameof(AudioSource.PlayOnAwake), true).Field(nameof(AudioSource.Volume), 0.4f);
        w.Node("RightSound").Component<AudioSource>().Field(nameof(AudioSource.Clip), "yay").Field(nameof(AudioSource.Volume), 0.8f);
        w.Node("WrongSound").Component<AudioSource>().Field(nameof(AudioSource.Clip), "caution").Field(nameof(AudioSource.Volume), 0.7f);
        w.Node("Click").Component<AudioSource>().Field(nameof(AudioSource.Clip), "select").Field(nameof(AudioSource.Volume), 0.8f);
        w.Instance("shell/sound-manager", "SoundManager");
        // The background: an image widget the activities change, behind every sprite.
        var back = w.Node("BackCanvas");
        back.Rect();
        back.Component<Canvas>().Field(nameof(Canvas.OverWorld), false).Field(nameof(Canvas.SortingOrder), -100);
        var bg = back.Child("bg");
        bg.Rect().Field(nameof(RectTransform.AnchorMin), new Vector2(0, 0)).Field(nameof(RectTransform.AnchorMax), new Vector2(1, 1)).Field(nameof(RectTransform.SizeDelta), new Vector2(0, 0));
        bg.Component<Image>().Field(nameof(Image.Sprite), "learning/bg-room").Field(nameof(Image.RaycastTarget), false);

        var m = w.Node("LearningManager").Component<LearningManager>();
        m.Field(nameof(LearningManager.rightPos), new NodePath("/RightPos"))
            .Field(nameof(LearningManager.BuildingImages), vehicles.Select(v => v.Building).ToList())
            .Field(nameof(LearningManager.Buildings), Enumerable.Range(0, 3).Select(i => new NodePath($"/FirstWorking/Buildings/{i}")).ToList())
            .Field(nameof(LearningManager.CurrentCar), new NodePath("/FirstWorking/CarSpot/Vehicle"))
            .Field(nameof(LearningManager.ColoredCars), vehicles.Select(v => v.Picture).ToList())
            .Field(nameof(LearningManager.Selection), new NodePath("/Canvas/Selection"))
            .Field(nameof(LearningManager.fullScreenEffect), new NodePath("/Confetti"))
            .Field(nameof(LearningManager.rightImge), "ui/button-yes")
            .Field(nameof(LearningManager.wrongImge), "ui/button-no")
            .Field(nameof(LearningManager.HandParent), new NodePath("/FirstWorking/Hand"))
            .Field(nameof(LearningManager.bg), new NodePath("/BackCanvas/bg"))
            .Field(nameof(LearningManager.SecondBg), "learning/bg-room")
            .Field(nameof(LearningManager.firstBg), "learning/bg-meadow")
            .Field(nameof(LearningManager.FirstWorking), new NodePath("/FirstWorking"))
            .Field(nameof(LearningManager.SecondWorking), new NodePath("/SecondWorking"))
            .Field(nameof(LearningManager.hitEffect), new NodePath("/HitEffect"))
            .Field(nameof(LearningManager.Pairs), new List<NodePath> { new("/SecondWorking/Pairs1"), new("/SecondWorking/Pairs2") })
            .Field(nameof(LearningManager.ThirdWorking), new NodePath("/ThirdWorking"))
            .Field(nameof(LearningManager.ThirdbgImage), "learning/bg-shore")
            .Field(nameof(LearningManager.FourthWorking), new NodePath("/FourthWorking"))
            .Field(nameof(LearningManager.FourthCars), Enumerable.Range(0, 3).Select(i => new NodePath($"/FourthWorking/Choices/{i}")).ToList())
            .Field(nameof(LearningManager.Shadow), new NodePath("/FourthWorking/Shadow"))
            .Field(nameof(LearningManager.RubingTool), new NodePath("/FourthWorking/RubbingTool"))
            .Field(nameof(LearningManager.Names), vehicles.Select(v => v.Name).ToList())
            .Field(nameof(LearningManager.Name), new NodePath("/FourthWorking/Name"))
            .Field(nameof(LearningManager.maskParent), new NodePath("/FourthWorking/Tiles"));

        w.Node("RightPos");
        FirstActivity(w, vehicles);
        SecondActivity(w, vehicles);
        ThirdActivity(w, vehicles);
        FourthActivity(w);
        w.Node("HitEffect").Component<ParticleSystem>().Field(nameof(ParticleSystem.Preset), "sparkle").Field(nameof(ParticleSystem.SortingOrder), 80);
        w.Node("Confetti").Component<ParticleSystem>().Field(nameof(ParticleSystem.Preset), "confetti");
        Controls(w);
        w.Instance("shell/exit-panel");
        return w.ToYaml();
    }

    static NodeWriter Sprite(NodeWriter node, string sprite, int order, string? color = null)
    {
        var r = node.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), sprite).Field(nameof(SpriteRenderer.SortingOrder), order);
        if (color != null)
            r.Field(nameof(SpriteRenderer.Color), color);
        return node;
    }

    /// <summary>The hidden right / wrong mark every target carries as its first child.</summary>
    static void Mark(NodeWriter target, float x, float y, float scale)
    {
        var mark = target.Child("Mark").Active(false).Position(x, y).Scale(scale);
        Sprite(mark, "ui/button-yes", MarkOrder);
        mark.Component<MarkSound>().Field(nameof(MarkSound.Right), new NodePath("/RightSound")).Field(nameof(MarkSound.Wrong), new NodePath("/WrongSound"))
            .Field(nameof(MarkSound.RightSprite), "ui/button-yes");
    }

    /// <summary>A pointing hand gliding from one node to another until the child touches the screen.</summary>
    static void Hint(NodeWriter parent, string from, string to, string name = "Hint", float seconds = 1.2f, float idle = 6, float parentScale = 1)
    {
        // The hand keeps its own size whatever its parent's scale (its fingertip offset is in world units).
        var hand = parent.Child(name).Scale(1 / parentScale);
        Sprite(hand, "tools/hand", HandOrder);
        hand.Component<DragHint>().Field(nameof(DragHint.From), new NodePath(from)).Field(nameof(DragHint.To), new NodePath(to))
            .Field(nameof(DragHint.Seconds), seconds).Field(nameof(DragHint.IdleSeconds), idle);
    }

    static ComponentWriter Box(NodeWriter node, float w, float h, float ox = 0, float oy = 0)
    {
        var b = node.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true).Field(nameof(BoxCollider2D.Size), new Vector2(w, h));
        if (ox != 0 || oy != 0)
            b.Field(nameof(BoxCollider2D.Offset), new Vector2(ox, oy));
        return b;
    }

    // ---------------------------------------------------------------- activity 1

    static void FirstActivity(SceneWriter w, IReadOnlyList<LearningVehicle> vehicles)
    {
        var root = w.Node("FirstWorking").Active(false);
        var roads = root.Child("Roads");
        for (int r = 0; r < 3; r++)
        {
            Sprite(roads.Child($"Road{r + 1}Way").Position(-0.1f, 0), $"learning/road-{r + 1}", RoadOrder);
            // The trigger the vehicle is dropped on, just past the fork.
            var p = RoadPaths[r][0];
            Box(roads.Child($"Road{r + 1}").Position(p.X, p.Y), 1.6f, 1.1f);
        }
        Sprite(root.Child("Bush").Position(2.9f, -2.45f).Scale(0.8f), "learning/bush", BushOrder);

        var buildings = root.Child("Buildings");
        for (int i = 0; i < 3; i++)
        {
            var b = buildings.Child(i.ToString()).Tag("coin").Position(BuildingX, BuildingY[i]).Scale(BuildingScale);
            Sprite(b, vehicles[i].Building, BuildingOrder);
            Box(b, 3.8f, 4.2f, 0, -0.2f);
            Mark(b, 1.6f, 1.9f, 1.3f);
        }

        var spot = root.Child("CarSpot").Position(CarSpot.X, CarSpot.Y);
        var car = spot.Child("Vehicle").Tag("Finish");
        car.Component<Level3Drag>();
        Box(car, 1.3f, 0.7f);
        var anim = car.Component<ClipAnimation>().Field(nameof(ClipAnimation.PlayAutomatically), false);
        anim.Field(nameof(ClipAnimation.Clips), new List<string> { "Road1Anim", "Road2Anim", "Road3Anim" });
        var picture = car.Child("Picture").Scale(0.42f);
        Sprite(picture, vehicles[0].Picture, CarOrder);
        picture.Component<CurrentVehiclePicture>().Field(nameof(CurrentVehiclePicture.Pictures), vehicles.Select(v => v.Picture).ToList());

        // The hint: a hand gliding from the vehicle towards the fork.
        var hand = root.Child("Hand").Position(-5.6f, -1.3f);
        Sprite(hand, "tools/hand", HandOrder);
        hand.Component<MoveHelperGen>().Field(nameof(MoveHelperGen.FinalScale), new Vector3(-1.8f, -1.3f, 0)).Field(nameof(MoveHelperGen.loopType), LoopType.PingPong).Field(nameof(MoveHelperGen.time), 1.1f);
    }

    /// <summary>The clip that drives the vehicle along road <paramref name="road"/> (1 to 3), in the vehicle spot's space.</summary>
    public static string RoadClip(int road)
    {
        var path = RoadPaths[road - 1];
        var keys = new[] { 0f, 1.1f, 2.6f };
        var sb = new System.Text.StringBuilder();
        sb.Append("# Generated: do not edit by hand. Rewrite with: ").Append(Generator.Rewrite).Append('\n');
        sb.Append($"# Drives the learning vehicle along road {road} to the building at its end.\n");
        sb.Append("length: 2.6\nwrap: once\ncurves:\n  - property: position\n    interpolation: smooth\n    keys:\n");
        for (int k = 0; k < path.Length; k++)
        {
            var p = path[k] - CarSpot;
            sb.Append("      - [").Append(Num(keys[k])).Append(", [").Append(Num(p.X)).Append(", ").Append(Num(p.Y)).Append("]]\n");
        }
        return sb.ToString();
    }

    static string Num(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- activity 2

    static void SecondActivity(SceneWriter w, IReadOnlyList<LearningVehicle> vehicles)
    {
        var root = w.Node("SecondWorking").Active(false);
        Sprite(root.Child("Shelf").Position(0, -0.25f), "learning/shelf", 1);
        for (int g = 0; g < 2; g++)
        {
            var group = root.Child($"Pairs{g + 1}").Active(g == 0);
            for (int i = 0; i < 4; i++)
            {
                var piece = group.Child(i.ToString()).Tag("dust").Position(PairX[i], 1.9f).Scale(PairScale);
                Sprite(piece, vehicles[PairVehicles[g][i]].Picture, PieceOrder);
                piece.Component<Level3Drag>();
                Box(piece, 4.6f, 2.8f);
            }
            var targets = group.Child("Targets");
            for (int i = 0; i < 4; i++)
            {
                var target = targets.Child(i.ToString()).Tag("box").Position(PairX[i], -2.5f).Scale(PairScale);
                Sprite(target, vehicles[PairVehicles[g][i]].Outline, 2);
                Box(target, 3.0f, 2.0f);
            }
        }
        Hint(root, "/SecondWorking/Pairs1/0", "/SecondWorking/Pairs1/Targets/0");
    }

    // ---------------------------------------------------------------- activity 3

    static void ThirdActivity(SceneWriter w, IReadOnlyList<LearningVehicle> vehicles)
    {
        var root = w.Node("ThirdWorking").Active(false);
        // The sky above, the sea to the left, the road to the right: the vehicle reaches each without crossing another.
        foreach (var (name, x, y) in new[] { ("sky", 0f, 2.2f), ("sea", -5.7f, -2.3f), ("road", 5.7f, -2.3f) })
        {
            var area = root.Child(name).Position(x, y);
            Sprite(area, $"learning/area-{name}", 2);
            Box(area, 4.4f, 3.8f);
            Mark(area, 1.75f, 1.5f, 0.8f);
        }
        var spot = root.Child("SortSpot").Position(0, -3.0f);
        var car = spot.Child("Vehicle").Tag("nut").Scale(0.42f);
        Sprite(car, vehicles[0].Picture, PieceOrder);
        car.Component<CurrentVehiclePicture>().Field(nameof(CurrentVehiclePicture.Pictures), vehicles.Select(v => v.Picture).ToList());
        car.Component<Level3Drag>();
        Box(car, 3.6f, 2.2f);
        // "Pick me up": the hand lifts the vehicle a little, without giving away where it goes.
        spot.Child("Up").Position(0, 1.8f);
        Hint(root, "/ThirdWorking/SortSpot/Vehicle", "/ThirdWorking/SortSpot/Up");
    }

    // ---------------------------------------------------------------- activity 4

    static void FourthActivity(SceneWriter w)
    {
        var root = w.Node("FourthWorking").Active(false).Position(FourthAt.X, FourthAt.Y).Scale(FourthScale);
        var shadow = root.Child("Shadow").Tag("box").Position(ShadowStart.X, ShadowStart.Y).Scale(ShadowStartScale);
        // The outline is the vehicle's own picture in ink: the right choice shows the same sprite.
        Sprite(shadow, "learning/00-girl-car/picture", 4, "#B8C2DEA0");
        Box(shadow, 5.4f, 3.0f);
        Mark(shadow, 3.3f, 1.7f, 1.3f);
        var colour = shadow.Child("Colour").Active(false);
        colour.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "learning/00-girl-car/picture").Field(nameof(SpriteRenderer.SortingOrder), 6).Field(nameof(SpriteRenderer.MaskInteraction), MaskInteraction.VisibleInsideMask);

        var choices = root.Child("Choices");
        for (int i = 0; i < 3; i++)
        {
            var choice = choices.Child(i.ToString()).Tag("coin").Position(-3.6f + i * 3.6f, -2.35f).Scale(0.4f);
            Sprite(choice, "learning/00-girl-car/picture", PieceOrder);
            choice.Component<Level3Drag>();
            Box(choice, 4.6f, 2.8f);
        }

        // The rubbing tiles lie where the outline settles, at its final size.
        var tiles = root.Child("Tiles").Position(ShadowEnd.X, ShadowEnd.Y).Scale(ShadowEndScale);
        for (int r = 0; r < TileRows; r++)
            for (int c = 0; c < TileColumns; c++)
            {
                float x = (c - (TileColumns - 1) / 2f) * TileStep, y = (r - (TileRows - 1) / 2f) * TileStep;
                var tile = tiles.Child($"Tile{r * TileColumns + c}").Tag("mask").Position(x, y).Scale(TileScale);
                tile.Component<SpriteMask>().Field(nameof(SpriteMask.Sprite), "learning/rub-tile").Enabled(false);
                Box(tile, 0.55f, 0.55f);
            }

        choices.Child("Up").Position(0, -0.6f);
        Hint(root, "/FourthWorking/Choices/1", "/FourthWorking/Choices/Up", parentScale: FourthScale);

        var tool = root.Child("RubbingTool").Position(4.28f, -8);
        Sprite(tool, "learning/rub-brush", 60);
        tool.Component<Level3Drag>();
        Box(tool, 0.9f, 1.6f, -0.35f, -0.55f);

        // Once the brush is in, the hand shows it rubbing across the outline.
        Hint(root, "/FourthWorking/RubbingTool", "/FourthWorking/Tiles", "RubHint", 0.8f, 2.5f, FourthScale);

        var name = root.Child("Name").Active(false).Position(0.9f, 2.05f).Scale(0.5f);
        Sprite(name, "learning/00-girl-car/name", 50);
        // The revealed picture's name comes with a cheer.
        name.Component<MarkSound>().Field(nameof(MarkSound.Right), new NodePath("/RightSound"));
    }

    // ---------------------------------------------------------------- controls

    static void Controls(SceneWriter w)
    {
        var canvas = w.Node("Canvas");
        canvas.Rect();
        canvas.Component<Canvas>();

        var selection = canvas.Child("Selection").Active(false);
        selection.Rect().Field(nameof(RectTransform.AnchorMin), new Vector2(0, 0)).Field(nameof(RectTransform.AnchorMax), new Vector2(1, 1)).Field(nameof(RectTransform.SizeDelta), new Vector2(0, 0));
        selection.Component<Image>().Field(nameof(Image.Sprite), "learning/bg-room");
        for (int a = 1; a <= 4; a++)
        {
            var button = selection.Child(a.ToString()).Position(-630 + (a - 1) * 420, 60);
            button.Rect().Field(nameof(RectTransform.SizeDelta), new Vector2(330, 330));
            button.Component<Image>().Field(nameof(Image.Sprite), $"learning/activity-{a}");
            var b = button.Component<Button>().Field(nameof(Button.PressedScale), 0.9f);
            b.Binding(nameof(Button.OnPress), "/Click", nameof(AudioSource), nameof(AudioSource.Play));
            b.Binding(nameof(Button.OnPress), Manager, nameof(LearningManager), nameof(LearningManager.StartFirst));
            // A gentle breathing pulse, each button at its own pace.
            button.Component<ScaleHelper2>().Field(nameof(ScaleHelper2.FinalScale), new Vector3(1.06f, 1.06f, 1)).Field(nameof(ScaleHelper2.easeType), Ease.EaseInOutSine)
                .Field(nameof(ScaleHelper2.loopType), LoopType.PingPong).Field(nameof(ScaleHelper2.time), 0.7f + 0.08f * a);
            var number = button.Child("Number").Position(0, -230);
            number.Rect().Field(nameof(RectTransform.SizeDelta), new Vector2(160, 110));
            number.Component<Label>().Field(nameof(Label.Text), a.ToString()).Field(nameof(Label.FontSize), 96).Field(nameof(Label.Color), "#FFFFFF")
                .Field(nameof(Label.OutlineWidth), 8).Field(nameof(Label.OutlineColor), "#2B2A4C");
        }
        AddButton(selection, "Race", "ui/button-race", -780, -400, 170, nameof(LearningManager.StartRace));
        AddButton(selection, "Workshop", "ui/button-next", 780, -400, 170, nameof(LearningManager.NNext));

        AddButton(canvas, "Home", "ui/button-home", -840, 420, 150, nameof(LearningManager.Home));
        AddButton(canvas, "Chooser", "ui/button-back", -670, 420, 150, nameof(LearningManager.GoToSelection));
        AddButton(canvas, "Ride", "ui/button-play", -500, 420, 150, nameof(LearningManager.RacingLevel));
    }

    static void AddButton(NodeWriter parent, string name, string sprite, float x, float y, float size, string operation)
    {
        var node = parent.Child(name).Position(x, y);
        node.Rect().Field(nameof(RectTransform.SizeDelta), new Vector2(size, size));
        node.Component<Image>().Field(nameof(Image.Sprite), sprite);
        var b = node.Component<Button>().Field(nameof(Button.PressedScale), 0.9f);
        b.Binding(nameof(Button.OnPress), "/Click", nameof(AudioSource), nameof(AudioSource.Play));
        b.Binding(nameof(Button.OnPress), Manager, nameof(LearningManager), operation);
    }
}
