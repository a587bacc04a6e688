namespace BoltBubbles.SceneGen;

// The garage's hand tools, the roller rig, the hint hand and the controls.
public static partial class GarageScene
{
    /// <summary>A tool with its drag, its box collider (where the finger takes it) and a working picture at child 0.</summary>
    /// <summary>A hand that bobs beside a newly arrived tool until the tool is first taken (its working picture shows then).</summary>
    static SceneNode ToolHint(double x, double y) =>
        new SceneNode("Hint").At(x, y)
            .With("SpriteRenderer", ("Sprite", "tools/hand"), ("SortingOrder", HintOrder))
            .With("MoveHelperGen", ("FinalScale", (x - 0.15, y + 0.3)), ("loopType", "PingPong"), ("time", 0.55))
            .With("GarageCue", ("FireWhenShown", false));

    static SceneNode Tool(string name, double x, double y, string sprite, (double W, double H) grip, SceneNode working, bool pulse = false)
    {
        working.With("GarageCue", ("Actions", new List<object> { Cue($"/Tools/{name}/Hint", "Hide") }));
        var tool = new SceneNode(name).At(x, y)
            .With("SpriteRenderer", ("Sprite", sprite), ("SortingOrder", ToolOrder))
            .With("BoxCollider2D", ("IsTrigger", true), ("Size", grip))
            .With("ToolDragNNew")
            .With("TouchOrder", ("SortingOrder", ToolOrder + 5));
        if (pulse)
            tool.With("ScaleHelper2", ("FinalScale", (1.12, 1.12)), ("loopType", "PingPong"), ("time", 0.5));
        return tool.Add(working, ToolHint(0.7, -1.6));
    }

    static SceneNode Zone(string name, double x, double y, double radius) => new SceneNode(name).At(x, y)
        .With("CircleCollider2D", ("IsTrigger", true), ("Radius", radius))
        .With("ToolCollider485");

    static SceneNode Tools()
    {
        var tools = new SceneNode("Tools");
        tools.Add(Tool("XRay", 20, 0.86, "tools/xray", (1.6, 2.6),
            new SceneNode("Glow").Hidden().With("SpriteRenderer", ("Sprite", "tools/xray-glow"), ("SortingOrder", ToolOrder + 1))));

        // The plucker's node takes the finger; its first child, the jaw named "Plucker", picks and drops.
        SceneNode PluckerTool(string name, string jaw, string sprite) =>
            new SceneNode(name).At(20, -2).Turned(-20)
                .With("SpriteRenderer", ("Sprite", sprite), ("SortingOrder", ToolOrder))
                .With("BoxCollider2D", ("IsTrigger", true), ("Size", (1.2, 3.2)), ("Offset", (0.0, 0.4)))
                .With("ToolDragNNew")
                .With("TouchOrder", ("SortingOrder", ToolOrder + 10))
                .Add(new SceneNode(jaw).Tagged("plucker").At(0, -0.75)
                    .With("SpriteRenderer", ("Sprite", "tools/plucker-jaw"), ("SortingOrder", ToolOrder + 1))
                    .With("BoxCollider2D", ("IsTrigger", true), ("Size", (0.5, 0.5)))
                    .With("ToolDragNNew")
                    .Add(new SceneNode("Held").At(0, -0.35).Scaled(0.8).Hidden()
                        .With("SpriteRenderer", ("SortingOrder", ToolOrder + 2))));
        tools.Add(PluckerTool("PluckerTool", "Plucker", "tools/plucker"), PluckerTool("SteelPluckerTool", "steelPlucker", "tools/steel-plucker"));

        tools.Add(Tool("soapTool", 20, 1.83, "tools/soap", (1.4, 2.2),
                new SceneNode("Foam").At(0, -0.85).Scaled(0.7).Hidden()
                    .With("SpriteRenderer", ("Sprite", "fx/foam"), ("SortingOrder", ToolOrder + 1))
                    .With("ScaleHelper2", ("FinalScale", (0.85, 0.85)), ("loopType", "PingPong"), ("time", 0.25)), pulse: true)
            .Add(Zone("SoapCollider", 0, -0.8, 0.55)));
        // The sprayer points left, at the vehicle: its spray (child 0) carries the working zone.
        tools.Add(Tool("WaterTool", 20, -2.18, "tools/water-sprayer", (2.4, 1.7),
            new SceneNode("Spray").At(1.25, 0.3).Scaled(1.5).Hidden()
                .With("SpriteRenderer", ("Sprite", "tools/water-spray"), ("SortingOrder", ToolOrder - 1))
                .Add(Zone("WaterCollider", 0.9, 0, 0.7))).Scaled(-1, 1));
        tools.Add(Tool("ClothTool", 20, 1.8, "tools/towel", (1.8, 1.4),
                new SceneNode("Sparkle").At(0.4, 0.4).Scaled(0.6).Hidden().With("SpriteRenderer", ("Sprite", "fx/sparkle"), ("SortingOrder", ToolOrder + 1)), pulse: true)
            .Add(Zone("ClothCollider", 0, 0, 0.6)));
        tools.Add(Tool("blorTool", 20, 1.81, "tools/blower", (1.6, 1.6),
                new SceneNode("Air").Hidden().With("SpriteRenderer", ("Sprite", "tools/blower-air"), ("SortingOrder", ToolOrder - 1)))
            .Add(Zone("blorCollider", -2.3, -0.45, 0.7)));

        // The roller wash: a spray bar over the vehicle with swinging nozzles, and two turning brushes.
        tools.Add(new SceneNode("waterPipes").At(0.4, 12).Hidden()
            .With("SpriteRenderer", ("Sprite", "tools/spray-bar"), ("SortingOrder", ToolOrder - 8))
            .Add(new SceneNode("Spray").At(0, -0.5).Hidden().With("ParticleSystem", ("Loop", true), ("RateOverTime", 40), ("Lifetime", (0.5, 0.9)),
                    ("Speed", (3.0, 5.0)), ("Direction", 270), ("Spread", 30), ("StartScale", (0.25, 0.5)), ("Gravity", (0.0, -4.0)),
                    ("Sprites", new List<object> { "fx/drop", "fx/bubble" }), ("Shape", "Box"), ("ShapeSize", (8.0, 0.2)), ("SortingOrder", ToolOrder - 7)),
                new SceneNode("Nozzles").At(-0.3, 0).With("MoveHelperGen", ("FinalScale", (0.3, 0.0)), ("loopType", "PingPong"), ("time", 0.4), ("enabled", false))
                    .With("SpriteRenderer", ("Sprite", "fx/ring"), ("SortingOrder", ToolOrder - 6))));
        tools.Add(new SceneNode("WaterParticles").At(0, 2.5).Hidden().With("ParticleSystem", ("Loop", true), ("PlayOnAwake", true), ("RateOverTime", 25),
            ("Lifetime", (0.6, 1.2)), ("Speed", (0.5, 1.5)), ("Direction", 270), ("Spread", 60), ("StartScale", (0.3, 0.7)), ("Gravity", (0.0, -2.0)),
            ("Sprites", new List<object> { "fx/bubble", "fx/foam" }), ("Shape", "Box"), ("ShapeSize", (8.0, 1.0)), ("SortingOrder", ToolOrder - 4)));
        SceneNode Roller(double from, double to) => new SceneNode("sponge").At(from, 0)
            .With("SpriteRenderer", ("Sprite", "tools/roller-0"), ("SortingOrder", ToolOrder - 3))
            .With("BoxCollider2D", ("IsTrigger", true), ("Size", (2.2, 4.2)), ("enabled", false))
            .With("MoveHelperGen", ("FinalScale", (to, 0.0)), ("loopType", "PingPong"), ("time", 1.6), ("enabled", false))
            .With("ClipAnimation", ("Clip", "sponge-wobble"), ("PlayAutomatically", false), ("enabled", false))
            .With("ToolDrag1")
            .Add(new SceneNode("Splash").Hidden().With("ParticleSystem", ("Loop", true), ("PlayOnAwake", true), ("RateOverTime", 12), ("Lifetime", (0.4, 0.8)),
                ("Speed", (0.5, 1.5)), ("Spread", 360), ("StartScale", (0.2, 0.45)), ("Sprites", new List<object> { "fx/foam" }),
                ("Shape", "Box"), ("ShapeSize", (1.4, 4.0)), ("SortingOrder", ToolOrder - 2)));
        tools.Add(new SceneNode("RollerRig").At(-0.47, 12).Add(
            Roller(-3.0, -0.9),
            new SceneNode("Right").Add(Roller(3.0, 0.9))));
        return tools;
    }

    static SceneNode Hand() => new SceneNode("PingPongHand").At(2.27, -2.7).Turned(-90).Hidden().With("GarageCue", ("FireWhenShown", false))
        .Add(new SceneNode("Glove").With("SpriteRenderer", ("Sprite", "tools/hand"), ("SortingOrder", HintOrder))
            .With("MoveHelperGen", ("FinalScale", (0.0, 0.35)), ("loopType", "PingPong"), ("time", 0.5)));

    // ---------------------------------------------------------------- controls

    /// <summary>Camera-space controls, in reference screen units (1920 x 1080, y up; 108 units to a world unit).</summary>
    static SceneNode Controls(GarageSceneData data)
    {
        var click = new Binding("/Controls/Click", "AudioSource", "Play");
        SceneNode Button(string name, string sprite, double x, double y, double size, bool hidden, params Binding[] onPress)
        {
            var b = new SceneNode(name).At(x, y)
                .With("RectTransform", ("SizeDelta", (size, size)))
                .With("Image", ("Sprite", sprite), ("PreserveAspect", true))
                .With("Button", ("PressedScale", 0.9), ("OnPress", onPress.Prepend(click).Cast<object>().ToList()));
            return hidden ? b.Hidden() : b;
        }
        SceneNode Beating(SceneNode b) => b.With("HeartBeatAnimationEffect", ("intensity", 1.15), ("delay", 0.35));
        SceneNode Cheering(SceneNode b, params Binding[] more) => b.With("GarageCue", ("Actions",
            new List<object> { new Binding("/SoundManager/DoneSound", "AudioSource", "Play") }.Concat(more).ToList()));

        var controls = new SceneNode("Controls").With("RectTransform").With("Canvas", ("SortingOrder", 10));
        controls.Add(new SceneNode("Click").With("AudioSource", ("Clip", "select"), ("Volume", 0.8)));
        controls.Add(Button("Home (1)", "ui/button-home", -830, 420, 170, false, Op("Home")));
        controls.Add(Button("Next", "ui/button-race", -830, -420, 170, false, Op("LoadNextLevel")));
        controls.Add(Button("NewBUtton", "ui/button-home", -830, 420, 170, true, Op("Home")));

        controls.Add(new SceneNode("StatusSlider").At(0, 470).Hidden()
            .With("GarageCue", ("FireWhenShown", false))
            .With("RectTransform", ("SizeDelta", (720.0, 84.0)))
            .With("Image", ("Sprite", "ui/progress-bar"), ("RaycastTarget", false))
            .With("Slider", ("FillRect", new NodeRef("Fill")))
            .Add(new SceneNode("Fill")
                .With("RectTransform", ("AnchorMin", (0.0, 0.0)), ("AnchorMax", (1.0, 1.0)), ("SizeDelta", (-48.0, -42.0)))
                .With("Image", ("Sprite", "ui/progress-fill"), ("Type", "Filled"), ("RaycastTarget", false))));

        // The tool row: locked (no hit-testing, still) until a stage unlocks a button, which then pulses.
        var row = new SceneNode("ToolRow").Hidden().With("GarageCue", ("FireWhenShown", false));
        string[] sprites = ["ui/button-pump", "ui/button-lift-down", "ui/button-shower", "ui/button-towel", "ui/button-blower", "ui/button-dent"];
        Binding[][] presses =
        [
            [Op("StartPump")],
            [Op("BaseLower"), Cue("/Controls/ToolRow", "Hide")],
            [Op("StartShower")],
            [Op("StartTowel")],
            [Op("ShowBlorTool")],
            [Op("ShowDentMMMM")],
        ];
        // The wheel stages are not in this garage: their buttons stay out of the row.
        bool[] shown = [false, true, true, true, true, false];
        for (int k = 0; k < 6; k++)
        {
            var b = Button(ToolButtonNames[k], sprites[k], 870, 330 - k * 135, 130, !shown[k], presses[k]);
            b.Components.RemoveAll(c => c.Type == "Image");
            b.Components.Insert(1, new SceneComponent("Image", [("Sprite", sprites[k]), ("PreserveAspect", true), ("RaycastTarget", false)]));
            row.Add(b.With("HeartBeatAnimationEffect", ("intensity", 1.2), ("delay", 0.3), ("enabled", false)));
        }
        controls.Add(row);
        controls.Add(Button("Skip", "ui/button-skip", 830, 465, 120, true, Op("skip"), Cue("/Controls/Skip", "Hide"))
            .With("GarageCue", ("FireWhenShown", false)));

        // Held controls: the lift, the roller wash and the fuel pump answer press and release.
        SceneNode Held(string name, string sprite, double x, double y, string press, string release)
        {
            var b = Button(name, sprite, x, y, 190, true, Op(press));
            var button = b.Components.First(c => c.Type == "Button");
            b.Components[b.Components.IndexOf(button)] = button with { Fields = [.. button.Fields, ("OnRelease", new List<object> { Op(release) })] };
            return b.With("ScaleHelper2", ("FinalScale", (1.12, 1.12)), ("loopType", "PingPong"), ("time", 0.5))
                .With("GarageCue", ("FireWhenShown", false));
        }
        controls.Add(Held("BaseButton", "ui/button-lift", 430, -310, "BaseUp", "BaseDown"));
        controls.Add(Held("RollerButton", "ui/button-shower", 430, -310, "StartRoller", "StopRoller"));
        controls.Add(Held("PetrolButton", "ui/button-fuel", 250, -310, "MachineClick", "MachineClickOff"));

        controls.Add(Beating(Cheering(Button("nextButton", "ui/button-next", 820, -390, 190, true, Op("Zoom2"), Cue("/Controls/nextButton", "Hide")))));
        controls.Add(new SceneNode("internalButtons").Hidden().Add(Button("HomeIn", "ui/button-home", -830, 420, 170, false, Op("Home"))));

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
            Op("ShowPetrolMachine")))));

        var price = new SceneNode("PricePopUp").Hidden()
            .With("RectTransform", ("SizeDelta", (760.0, 470.0)))
            .With("Image", ("Sprite", "ui/panel"));
        for (int n = 1; n <= 3; n++)
            price.Add(Button($"Price{n}", $"ui/price-tag-{n}", -230 + (n - 1) * 230, -20, 190, false,
                Op("SelectPrice"), Cue("/Controls/PetrolButton", "Show"), Cue("/Controls/StatusSlider", "Show")));
        controls.Add(price);

        var end = new SceneNode("LevelUP00000l").Hidden()
            .With("RectTransform", ("SizeDelta", (900.0, 560.0)))
            .With("Image", ("Sprite", "ui/end-panel"))
            .With("GarageCue", ("Actions", new List<object> { new Binding("/SoundManager/CompletionSound", "AudioSource", "Play") }));
        end.Add(Button("Home", "ui/button-home", -300, -60, 170, false, Op("Home")),
            Button("Replay", "ui/button-retry", -100, -60, 170, false, Op("replay")),
            Button("Learn", "ui/button-learn", 100, -60, 170, false, Op("LoadThird")),
            Beating(Button("Drive", "ui/button-race", 300, -60, 170, false, Op("LoadNextLevel"))));
        controls.Add(end);
        return controls;
    }
}
