/*
 * Builds two branches of the garage scene as node trees, "Tools" in world units and "Controls" in
 * screen units, plus a separate pointing hand. Nothing is played here: behaviour is stored as
 * component settings and as bindings that name a node by its absolute path, a component and a
 * method. Node names, nesting and the two root names are therefore a contract, and renaming a node
 * means changing each path that mentions it. Tools assembles its nodes from Tool, Zone and local
 * builders, while Controls passes its buttons through one local builder and takes the tool row
 * from the scene data. Much of the tree starts hidden or disabled and waits for a binding or a
 * stage to reveal it.
 */
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Garage;
using BoltBubbles.Game.Workshop;

namespace BoltBubbles.SceneGen;

// The garage's hand tools, the roller rig, the hint hand and the controls.
public static partial class GarageScene
{
    /// <summary>A tool with its drag, its box collider (where the finger takes it) and a working picture at child 0.</summary>
    /// <summary>A hand that bobs beside a newly arrived tool until the tool is first taken (its working picture shows then).</summary>
    static GarageNode ToolHint(double x, double y) =>
        new GarageNode("Hint").At(x, y)
            .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/hand"), (nameof(SpriteRenderer.SortingOrder), HintOrder))
            .With<MoveHelperGen>((nameof(MoveHelperGen.FinalScale), (x - 0.15, y + 0.3)), (nameof(MoveHelperGen.loopType), "PingPong"), (nameof(MoveHelperGen.time), 0.55))
            .With<GarageCue>((nameof(GarageCue.FireWhenShown), false));

    /// <summary>
    /// The working picture must stay the first child and the hint the second, so add anything extra
    /// to the returned node, as the soap, cloth and blower zones do. Drawing uses ToolOrder but
    /// touch uses ToolOrder + 5, which ranks the tool for the finger separately from its picture.
    /// </summary>
    static GarageNode Tool(string name, double x, double y, string sprite, (double W, double H) grip, GarageNode working)
    {
        // With changes the node in place, so the passed picture itself gains the cue.
        // FireWhenShown is left unset here, unlike on the hint, because this cue has to run when
        // the picture appears. For "XRay" the path becomes /Tools/XRay/Hint, which resolves only
        // while the tool sits directly under the "Tools" root and the hint keeps the name "Hint".
        working.With<GarageCue>((nameof(GarageCue.Actions), new List<object> { Cue($"/Tools/{name}/Hint", "Hide") }));
        var tool = new GarageNode(name).At(x, y)
            .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), sprite), (nameof(SpriteRenderer.SortingOrder), ToolOrder))
            .With<BoxCollider2D>((nameof(BoxCollider2D.IsTrigger), true), (nameof(BoxCollider2D.Size), grip))
            .With<ToolDragNNew>()
            .With<TouchOrder>((nameof(TouchOrder.SortingOrder), ToolOrder + 5));
        // No idle pulse on world tools: a world sprite whose scale changes every frame allocates in every frame (tools/Bench garage).
        // The hint hand beside the tool says where to start instead.
        return tool.Add(working, ToolHint(0.7, -1.6));
    }

    /// <summary>
    /// A working area is a trigger circle placed relative to its parent, so it travels with the
    /// tool and inherits the parent's scale and mirroring. WaterCollider shows the effect: it sits
    /// at 0.9 inside a Spray that is scaled by 1.5 and placed at 1.25, so its centre is 1.25 + 0.9
    /// × 1.5 = 2.6 units from the tool, on the left because the whole tool is flipped with
    /// Scaled(-1, 1).
    /// </summary>
    static GarageNode Zone(string name, double x, double y, double radius) => new GarageNode(name).At(x, y)
        .With<CircleCollider2D>((nameof(CircleCollider2D.IsTrigger), true), (nameof(CircleCollider2D.Radius), radius))
        .With<ToolCollider485>();

    /// <summary>
    /// Hand tools are parked at x = 20 and the wash rig at y = 12. A 1920 x 1080 screen at 108
    /// units to a world unit reaches about 8.9 units sideways and 5 up or down from its centre, so
    /// in a view centred near 0 they wait out of sight until something moves them in.
    /// </summary>
    static GarageNode Tools()
    {
        // The name is fixed by the cue paths that Tool writes, which all begin with /Tools/.
        var tools = new GarageNode("Tools");
        // The x-ray is the one tool made by Tool that gets no Zone; its child 0 is just the glow,
        // drawn one step above the tool.
        tools.Add(Tool("XRay", 20, 0.86, "tools/xray", (1.6, 2.6),
            new GarageNode("Glow").Hidden().With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/xray-glow"), (nameof(SpriteRenderer.SortingOrder), ToolOrder + 1))));

        // The plucker's node takes the finger; its first child, the jaw named "Plucker", picks and drops.
        GarageNode PluckerTool(string name, string jaw, string sprite) =>
            new GarageNode(name).At(20, -2).Turned(-20)
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), sprite), (nameof(SpriteRenderer.SortingOrder), ToolOrder))
                .With<BoxCollider2D>((nameof(BoxCollider2D.IsTrigger), true), (nameof(BoxCollider2D.Size), (1.2, 3.2)), (nameof(BoxCollider2D.Offset), (0.0, 0.4)))
                .With<ToolDragNNew>()
                .With<TouchOrder>((nameof(TouchOrder.SortingOrder), ToolOrder + 10))
                .Add(new GarageNode(jaw).Tagged("plucker").At(0, -0.75)
                    .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/plucker-jaw"), (nameof(SpriteRenderer.SortingOrder), ToolOrder + 1))
                    .With<BoxCollider2D>((nameof(BoxCollider2D.IsTrigger), true), (nameof(BoxCollider2D.Size), (0.5, 0.5)))
                    .With<ToolDragNNew>()
                    .Add(new GarageNode("Held").At(0, -0.35).Scaled(0.8).Hidden()
                        .With<SpriteRenderer>((nameof(SpriteRenderer.SortingOrder), ToolOrder + 2))));
        // Both pluckers share one builder and differ in node name, jaw name and sprite. They
        // bypass Tool, so they have no hint hand and no cue. The jaw's 0.5 box lies within the
        // handle's larger box: the handle covers y from -1.2 to 2.0 and the jaw -1.0 to -0.5. The
        // "Held" node under the jaw gets a sorting order but no sprite, so a picture has to be
        // assigned before it can show anything.
        tools.Add(PluckerTool("PluckerTool", "Plucker", "tools/plucker"), PluckerTool("SteelPluckerTool", "steelPlucker", "tools/steel-plucker"));

        // The foam pulses between its own scale of 0.7 and the target 0.85. SoapCollider is added
        // to the tool rather than to the foam, so hiding the foam does not hide the zone's node;
        // the water tool does the opposite and nests its zone under the spray.
        tools.Add(Tool("soapTool", 20, 1.83, "tools/soap", (1.4, 2.2),
                new GarageNode("Foam").At(0, -0.85).Scaled(0.7).Hidden()
                    .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "fx/foam"), (nameof(SpriteRenderer.SortingOrder), ToolOrder + 1))
                    .With<ScaleHelper2>((nameof(ScaleHelper2.FinalScale), (0.85, 0.85)), (nameof(ScaleHelper2.loopType), "PingPong"), (nameof(ScaleHelper2.time), 0.25)))
            .Add(Zone("SoapCollider", 0, -0.8, 0.55)));
        // The sprayer points left, at the vehicle: its spray (child 0) carries the working zone.
        tools.Add(Tool("WaterTool", 20, -2.18, "tools/water-sprayer", (2.4, 1.7),
            new GarageNode("Spray").At(1.25, 0.3).Scaled(1.5).Hidden()
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/water-spray"), (nameof(SpriteRenderer.SortingOrder), ToolOrder - 1))
                .Add(Zone("WaterCollider", 0.9, 0, 0.7))).Scaled(-1, 1));
        // The cloth rubs where it is held: its zone is centred on the tool, inside the grip box of
        // 1.8 by 1.4.
        tools.Add(Tool("ClothTool", 20, 1.8, "tools/towel", (1.8, 1.4),
                new GarageNode("Sparkle").At(0.4, 0.4).Scaled(0.6).Hidden().With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "fx/sparkle"), (nameof(SpriteRenderer.SortingOrder), ToolOrder + 1)))
            .Add(Zone("ClothCollider", 0, 0, 0.6)));
        // The blower works at a distance. Its zone spans x from -3.0 to -1.6, while the grip box
        // spans -0.8 to 0.8, so the finger holds the body and the air lands to the left of it.
        tools.Add(Tool("blorTool", 20, 1.81, "tools/blower", (1.6, 1.6),
                new GarageNode("Air").Hidden().With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/blower-air"), (nameof(SpriteRenderer.SortingOrder), ToolOrder - 1)))
            .Add(Zone("blorCollider", -2.3, -0.45, 0.7)));

        // The roller wash: a spray bar over the vehicle with swinging nozzles, and two turning brushes.
        tools.Add(new GarageNode("waterPipes").At(0.4, 12).Hidden()
            .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/spray-bar"), (nameof(SpriteRenderer.SortingOrder), ToolOrder - 8))
            .Add(new GarageNode("Spray").At(0, -0.5).Hidden().With<ParticleSystem>((nameof(ParticleSystem.Loop), true), (nameof(ParticleSystem.RateOverTime), 40), (nameof(ParticleSystem.Lifetime), (0.5, 0.9)),
                    (nameof(ParticleSystem.Speed), (3.0, 5.0)), (nameof(ParticleSystem.Direction), 270), (nameof(ParticleSystem.Spread), 30), (nameof(ParticleSystem.StartScale), (0.25, 0.5)), (nameof(ParticleSystem.Gravity), (0.0, -4.0)),
                    (nameof(ParticleSystem.Sprites), new List<object> { "fx/drop", "fx/bubble" }), (nameof(ParticleSystem.Shape), "Box"), (nameof(ParticleSystem.ShapeSize), (8.0, 0.2)), (nameof(ParticleSystem.SortingOrder), ToolOrder - 7)),
                new GarageNode("Nozzles").At(-0.3, 0).With<MoveHelperGen>((nameof(MoveHelperGen.FinalScale), (0.3, 0.0)), (nameof(MoveHelperGen.loopType), "PingPong"), (nameof(MoveHelperGen.time), 0.4), ("enabled", false))
                    .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "fx/ring"), (nameof(SpriteRenderer.SortingOrder), ToolOrder - 6))));
        // At 25 particles a second living at most 1.2 seconds, about 30 are alive at once. Raise
        // the rate and the lifetime together with care, since their product sets the load.
        tools.Add(new GarageNode("WaterParticles").At(0, 2.5).Hidden().With<ParticleSystem>((nameof(ParticleSystem.Loop), true), (nameof(ParticleSystem.PlayOnAwake), true), (nameof(ParticleSystem.RateOverTime), 25),
            (nameof(ParticleSystem.Lifetime), (0.6, 1.2)), (nameof(ParticleSystem.Speed), (0.5, 1.5)), (nameof(ParticleSystem.Direction), 270), (nameof(ParticleSystem.Spread), 60), (nameof(ParticleSystem.StartScale), (0.3, 0.7)), (nameof(ParticleSystem.Gravity), (0.0, -2.0)),
            (nameof(ParticleSystem.Sprites), new List<object> { "fx/bubble", "fx/foam" }), (nameof(ParticleSystem.Shape), "Box"), (nameof(ParticleSystem.ShapeSize), (8.0, 1.0)), (nameof(ParticleSystem.SortingOrder), ToolOrder - 4)));
        // FinalScale on MoveHelperGen holds a position here, not a scale: the roller travels
        // between x = from and x = to and back. Its collider, mover and wobble clip all start
        // disabled, so a roller neither moves nor touches anything until they are enabled.
        GarageNode Roller(double from, double to) => new GarageNode("sponge").At(from, 0)
            .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/roller-0"), (nameof(SpriteRenderer.SortingOrder), ToolOrder - 3))
            .With<BoxCollider2D>((nameof(BoxCollider2D.IsTrigger), true), (nameof(BoxCollider2D.Size), (2.2, 4.2)), ("enabled", false))
            .With<MoveHelperGen>((nameof(MoveHelperGen.FinalScale), (to, 0.0)), (nameof(MoveHelperGen.loopType), "PingPong"), (nameof(MoveHelperGen.time), 1.6), ("enabled", false))
            .With<ClipAnimation>((nameof(ClipAnimation.Clip), "sponge-wobble"), (nameof(ClipAnimation.PlayAutomatically), false), ("enabled", false))
            .With<ToolDrag1>()
            .Add(new GarageNode("Splash").Hidden().With<ParticleSystem>((nameof(ParticleSystem.Loop), true), (nameof(ParticleSystem.PlayOnAwake), true), (nameof(ParticleSystem.RateOverTime), 12), (nameof(ParticleSystem.Lifetime), (0.4, 0.8)),
                (nameof(ParticleSystem.Speed), (0.5, 1.5)), (nameof(ParticleSystem.Spread), 360), (nameof(ParticleSystem.StartScale), (0.2, 0.45)), (nameof(ParticleSystem.Sprites), new List<object> { "fx/foam" }),
                (nameof(ParticleSystem.Shape), "Box"), (nameof(ParticleSystem.ShapeSize), (1.4, 4.0)), (nameof(ParticleSystem.SortingOrder), ToolOrder - 2)));
        // Both rollers are named "sponge", so the "Right" wrapper is what gives the second one its
        // own path. The wrapper has no offset, which keeps the two mirrored about the rig. At
        // their closest the centres are at -0.9 and 0.9, and since each box is 2.2 wide they
        // overlap by 0.4 and leave no unwashed strip in the middle.
        tools.Add(new GarageNode("RollerRig").At(-0.47, 12).Add(
            Roller(-3.0, -0.9),
            new GarageNode("Right").Add(Roller(3.0, 0.9))));
        return tools;
    }

    /// <summary>
    /// The position and the quarter turn sit on the parent so that the glove's own motion can stay
    /// a small local offset from zero. Because of that turn, the glove's local 0.35 upward move
    /// appears as a sideways one on screen.
    /// </summary>
    static GarageNode Hand() => new GarageNode("PingPongHand").At(2.27, -2.7).Turned(-90).Hidden().With<GarageCue>((nameof(GarageCue.FireWhenShown), false))
        .Add(new GarageNode("Glove").With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/hand"), (nameof(SpriteRenderer.SortingOrder), HintOrder))
            .With<MoveHelperGen>((nameof(MoveHelperGen.FinalScale), (0.0, 0.35)), (nameof(MoveHelperGen.loopType), "PingPong"), (nameof(MoveHelperGen.time), 0.5)));

    // ---------------------------------------------------------------- controls

    /// <summary>Camera-space controls, in reference screen units (1920 x 1080, y up; 108 units to a world unit).</summary>
    static GarageNode Controls(GarageSceneData data)
    {
        // This path needs the "Click" child added to the controls below; if either name changes,
        // the buttons built by Control lose their press sound.
        var click = new Binding("/Controls/Click", nameof(AudioSource), nameof(AudioSource.Play));
        // Common builder for the buttons, except the clear pads of the tool row. A null onRelease
        // leaves the release setting out altogether, and only Held supplies one. With takesTouch
        // false the image is drawn but ignores the pointer, which is how a locked tool is made.
        GarageNode Control(string name, string sprite, double x, double y, double size, bool hidden, bool takesTouch, Binding[] onPress, Binding[]? onRelease = null)
        {
            // The click goes to the front of the list, ahead of the button's own actions. Home,
            // for example, ends up with two entries: play the click, then the Home operation.
            var press = (nameof(Engine.UI.Button.OnPress), (object)onPress.Prepend(click).Cast<object>().ToList());
            var b = new GarageNode(name).At(x, y)
                .With<RectTransform>((nameof(RectTransform.SizeDelta), (size, size)))
                .With<Image>((nameof(Image.Sprite), sprite), (nameof(Image.PreserveAspect), true), (nameof(Image.RaycastTarget), takesTouch))
                .With<Engine.UI.Button>(onRelease == null
                    ? [(nameof(Engine.UI.Button.PressedScale), 0.9), press]
                    : [(nameof(Engine.UI.Button.PressedScale), 0.9), press, (nameof(Engine.UI.Button.OnRelease), onRelease.Cast<object>().ToList())]);
            return hidden ? b.Hidden() : b;
        }
        // Shorthand for a touchable button that reacts to the press only.
        GarageNode Button(string name, string sprite, double x, double y, double size, bool hidden, params Binding[] onPress) =>
            Control(name, sprite, x, y, size, hidden, true, onPress);
        GarageNode Beating(GarageNode b) => b.With<HeartBeatAnimationEffect>((nameof(HeartBeatAnimationEffect.intensity), 1.15), (nameof(HeartBeatAnimationEffect.delay), 0.35));
        // Plays the done sound when the button is revealed rather than when it is pressed,
        // followed by any extra actions given. It suits buttons that start hidden, as both of its
        // uses do.
        GarageNode Cheering(GarageNode b, params Binding[] more) => b.With<GarageCue>((nameof(GarageCue.Actions),
            new List<object> { new Binding("/SoundManager/DoneSound", "AudioSource", "Play") }.Concat(more).ToList()));

        var controls = new GarageNode("Controls").With<RectTransform>().With<Canvas>((nameof(Canvas.SortingOrder), 10));
        controls.Add(new GarageNode("Click").With<AudioSource>((nameof(AudioSource.Clip), "select"), (nameof(AudioSource.Volume), 0.8)));
        controls.Add(Button("Home (1)", "ui/button-home", -830, 420, 170, false, Op("Home")));
        controls.Add(Button("Next", "ui/button-race", -830, -420, 170, false, Op("LoadNextLevel")));
        // Occupies exactly the same spot as "Home (1)" and does the same thing, but starts hidden.
        controls.Add(Button("NewBUtton", "ui/button-home", -830, 420, 170, true, Op("Home")));

        // The fill is stretched to the bar by its anchors and then shrunk by its negative size:
        // 720 - 48 by 84 - 42 gives 672 by 42, a margin of 24 at each side and 21 above and below.
        // Neither image takes touches, so the bar only displays progress.
        controls.Add(new GarageNode("StatusSlider").At(0, 470).Hidden()
            .With<GarageCue>((nameof(GarageCue.FireWhenShown), false))
            .With<RectTransform>((nameof(RectTransform.SizeDelta), (720.0, 84.0)))
            .With<Image>((nameof(Image.Sprite), "ui/progress-bar"), (nameof(Image.RaycastTarget), false))
            .With<Slider>((nameof(Slider.FillRect), new NodeRef("Fill")))
            .Add(new GarageNode("Fill")
                .With<RectTransform>((nameof(RectTransform.AnchorMin), (0.0, 0.0)), (nameof(RectTransform.AnchorMax), (1.0, 1.0)), (nameof(RectTransform.SizeDelta), (-48.0, -42.0)))
                .With<Image>((nameof(Image.Sprite), "ui/progress-fill"), (nameof(Image.Type), "Filled"), (nameof(Image.RaycastTarget), false))));

        // The tool row: locked (no hit-testing, still) until a stage unlocks a button, which then pulses.
        var row = new GarageNode("ToolRow").Hidden().With<GarageCue>((nameof(GarageCue.FireWhenShown), false));
        // The row is fixed at six places, so data.Tools must hold at least six entries; a shorter
        // list fails on the index and later entries are ignored.
        for (int k = 0; k < 6; k++)
        {
            var tool = data.Tools[k];
            // The name is used three times and must agree: for the button, for its "Locked" pad
            // and in the path that the pad's press follows to the button's NotYet.
            string name = tool.Name;
            // Under a locked button (it takes no touch) a clear pad answers "not yet" with the button's wiggle.
            var pad = new GarageNode(name + "Locked").At(870, 330 - k * 135)
                .With<RectTransform>((nameof(RectTransform.SizeDelta), (130.0, 130.0)))
                .With<Image>((nameof(Image.Sprite), tool.Sprite), (nameof(Image.Color), "#FFFFFF01"))
                .With<Engine.UI.Button>((nameof(Engine.UI.Button.OnPress), new List<object> { new Binding($"/Controls/ToolRow/{name}", nameof(NotYet), nameof(NotYet.Play)) }));
            // Places run down from y = 330 in steps of 135, so the sixth is at 330 - 5 × 135 =
            // -345, with 5 units between neighbouring buttons of 130. The button is added after
            // its pad and at the same position, and takes no touch yet, which lets the press reach
            // the pad. Its pulse is also created disabled.
            var b = Control(name, tool.Sprite, 870, 330 - k * 135, 130, !tool.Shown, false, tool.Presses);
            row.Add(tool.Shown ? pad : pad.Hidden(), b.With<HeartBeatAnimationEffect>((nameof(HeartBeatAnimationEffect.intensity), 1.2), (nameof(HeartBeatAnimationEffect.delay), 0.3), ("enabled", false))
                .With<NotYet>());
        }
        controls.Add(row);
        // Pressing runs the skip operation first and then hides the button through its own cue, so
        // it must be shown again for each further use.
        controls.Add(Button("Skip", "ui/button-skip", 830, 465, 120, true, Op("skip"), Cue("/Controls/Skip", "Hide"))
            .With<GarageCue>((nameof(GarageCue.FireWhenShown), false)));

        // Held controls: the lift, the roller wash and the fuel pump answer press and release.
        GarageNode Held(string name, string sprite, double x, double y, string press, string release)
        {
            // Press and release each map to one operation, and the button starts hidden. The cue
            // carries no actions; it is there so that bindings can show or hide the button by
            // path.
            var b = Control(name, sprite, x, y, 190, true, true, [Op(press)], [Op(release)]);
            return b.With<ScaleHelper2>((nameof(ScaleHelper2.FinalScale), (1.12, 1.12, 1.0)), (nameof(ScaleHelper2.loopType), "PingPong"), (nameof(ScaleHelper2.time), 0.5))
                .With<GarageCue>((nameof(GarageCue.FireWhenShown), false));
        }
        // The lift and the shower button share one position, so show only one of them at a time.
        controls.Add(Held("BaseButton", "ui/button-lift", 430, -310, "BaseUp", "BaseDown"));
        controls.Add(Held("RollerButton", "ui/button-shower", 430, -310, "StartRoller", "StopRoller"));
        // Revealed by choosing a price in the popup below, together with the status bar.
        controls.Add(Held("PetrolButton", "ui/button-fuel", 250, -310, "MachineClick", "MachineClickOff"));

        controls.Add(Beating(Cheering(Button("nextButton", "ui/button-next", 820, -390, 190, true, Op("Zoom2"), Cue("/Controls/nextButton", "Hide")))));
        // Only the wrapper is hidden, so showing "internalButtons" is enough to bring up the home
        // button inside it.
        controls.Add(new GarageNode("internalButtons").Hidden().Add(Button("HomeIn", "ui/button-home", -830, 420, 170, false, Op("Home"))));

        // Decorated: the vehicle rolls into the petrol station.
        controls.Add(Beating(Cheering(Button("MirrorDoneBtn", "ui/button-done", 820, -390, 190, true,
            Cue("/Controls/MirrorDoneBtn", "Hide"),
            Cue("/Part4", "Hide"),
            Cue("/Part2", "Show"),
            Cue("/Controls/ToolRow", "Hide"),
            Cue("/Controls/Skip", "Hide"),
            Cue("/Part2/Bin", "Hide"),
            Cue(BasePath, "HidePicture"),
            Cue(BasePath + "/Piston", "Hide"),
            Cue("/Cues/Start", "ShowChosenVehicle"),
            new Binding("/Part4", nameof(StickerCarrier), nameof(StickerCarrier.Carry)),
            Op("ShowPetrolMachine")), Cue("/Part4/StickerHint", "Hide"))));

        var price = new GarageNode("PricePopUp").Hidden()
            .With<RectTransform>((nameof(RectTransform.SizeDelta), (760.0, 470.0)))
            .With<Image>((nameof(Image.Sprite), "ui/panel"));
        // The tags stand at x = -230, 0 and 230. With a size of 190 they leave gaps of 40 and
        // reach 325 from the centre, inside the panel's half width of 380. All three trigger the
        // same operation and reveal the same two controls.
        for (int n = 1; n <= 3; n++)
            price.Add(Button($"Price{n}", $"ui/price-tag-{n}", -230 + (n - 1) * 230, -20, 190, false,
                Op("SelectPrice"), Cue("/Controls/PetrolButton", "Show"), Cue("/Controls/StatusSlider", "Show")));
        controls.Add(price);

        // The completion sound is a cue on the panel itself, so showing the panel is what plays
        // it.
        var end = new GarageNode("LevelUP00000l").Hidden()
            .With<RectTransform>((nameof(RectTransform.SizeDelta), (900.0, 560.0)))
            .With<Image>((nameof(Image.Sprite), "ui/end-panel"))
            .With<GarageCue>((nameof(GarageCue.Actions), new List<object> { new Binding("/SoundManager/CompletionSound", "AudioSource", "Play") }));
        // Positions are relative to the panel: four buttons of 170, spaced 200 apart, reach 385
        // from the centre within a half width of 450. None is hidden on its own, so they appear
        // with the panel, and only "Drive" beats.
        end.Add(Button("Home", "ui/button-home", -300, -60, 170, false, Op("Home")),
            Button("Replay", "ui/button-retry", -100, -60, 170, false, Op("replay")),
            Button("Learn", "ui/button-learn", 100, -60, 170, false, Op("LoadThird")),
            Beating(Button("Drive", "ui/button-race", 300, -60, 170, false, Op("LoadNextLevel"))));
        controls.Add(end);
        return controls;
    }
}
