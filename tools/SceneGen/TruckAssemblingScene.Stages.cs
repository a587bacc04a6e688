using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Workshop;
using L = BoltBubbles.Game.Workshop.WorkshopVehicleLayout;

namespace BoltBubbles.SceneGen;

// The wash bay, the fuel station, the controls and the controller's fields.
public static partial class TruckAssemblingScene
{
    /// <summary>A hand that bobs beside a newly arrived tool until the tool is first taken (its child 0 shows then).</summary>
    static void ToolHint(NodeWriter tool, double x, double y, double scaleX = 1)
    {
        var hint = tool.Child("Hint").Position(F(x), F(y));
        if (scaleX != 1)
            hint.Scale(F(scaleX), 1);
        hint.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "tools/hand").Field(nameof(SpriteRenderer.SortingOrder), HintOrder);
        hint.Component<MoveHelperGen>().Field(nameof(MoveHelperGen.FinalScale), V(x - 0.15 * scaleX, y + 0.3))
            .Field(nameof(MoveHelperGen.loopType), LoopType.PingPong).Field(nameof(MoveHelperGen.time), 0.55f);
        hint.Component<SceneCue>().Field(nameof(SceneCue.FireWhenShown), false);
    }

    static Bind HideHint(string toolPath) => Cue(toolPath + "/Hint", nameof(SceneCue.Hide));

    static ComponentWriter Sprite(NodeWriter node, string sprite, int order) =>
        node.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), sprite).Field(nameof(SpriteRenderer.SortingOrder), order);

    static ComponentWriter Trigger(NodeWriter node, double w, double h) =>
        node.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true).Field(nameof(BoxCollider2D.Size), V(w, h));

    static ComponentWriter Circle(NodeWriter node, double radius) =>
        node.Component<CircleCollider2D>().Field(nameof(CircleCollider2D.IsTrigger), true).Field(nameof(CircleCollider2D.Radius), F(radius));

    static void Pulse(NodeWriter node, double x, double y, double time) =>
        node.Component<ScaleHelper2>().Field(nameof(ScaleHelper2.FinalScale), V(x, y))
            .Field(nameof(ScaleHelper2.loopType), LoopType.PingPong).Field(nameof(ScaleHelper2.time), F(time));

    static void WashTools(SceneWriter w, List<Vehicle> vehicles)
    {
        var tools = w.Node("Tools");
        // The rail and dirt appear with the sponge, in the dark between assembly and wash; the driver grid goes.
        var rail = tools.Child("Rail").Position(F((ToolDrag1.RailLeft + ToolDrag1.RailRight) / 2), 2.5f).Active(false);
        Sprite(rail, "tools/rail", ToolOrder - 2);
        rail.Component<SceneCue>().Field(nameof(SceneCue.FireWhenShown), false);

        var soap = tools.Child(ToolNames.Soap).Position(11, 2.5f);
        Sprite(soap, "tools/soap", ToolOrder);
        Trigger(soap, 1.4, 2.2);
        soap.Component<ToolDrag>();
        var foam = soap.Child("Foam").Position(0, -0.85f).Scale(0.7f).Active(false);
        Sprite(foam, "fx/foam", ToolOrder + 1);
        Pulse(foam, 0.85, 0.85, 0.25);
        foam.Component<SceneCue>().Field(nameof(SceneCue.Actions), new[] { HideHint("/Tools/" + ToolNames.Soap) });
        var soapTip = soap.Child("SoapCollider").Position(0, -0.8f);
        Circle(soapTip, 0.55);
        soapTip.Component<ToolCollider>();
        ToolHint(soap, 0.75, -1.75);

        // The sprayer points left, at the vehicle: its spray (child 0) carries the water's working tip.
        // The sponge's rail goes once the water is first used (it would stay across the vehicle to the end).
        var water = tools.Child(ToolNames.Water).Position(11, 2.5f).Scale(-1, 1);
        Sprite(water, "tools/water-sprayer", ToolOrder);
        Trigger(water, 2.4, 1.7);
        water.Component<ToolDrag>();
        var spray = water.Child("Spray").Position(1.25f, 0.3f).Scale(1.5f).Active(false);
        Sprite(spray, "tools/water-spray", ToolOrder - 1);
        Pulse(spray, 1.08, 1.15, 0.15);
        spray.Component<SceneCue>().Field(nameof(SceneCue.Actions), new[] { HideHint("/Tools/" + ToolNames.Water), Cue("/Tools/Rail", nameof(SceneCue.Hide)) });
        var waterTip = spray.Child("WaterCollider").Position(0.9f, 0);
        Circle(waterTip, 0.85);
        waterTip.Component<ToolCollider>();
        ToolHint(water, -0.2, -1.55, -1);

        var sponge = tools.Child(ToolNames.Sponge).Position(ToolDrag1.RailLeft, ToolDrag1.RailY).Active(false);
        sponge.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true).Field(nameof(BoxCollider2D.Offset), V(0, -1.9))
            .Field(nameof(BoxCollider2D.Size), V(1.7, 4.6)).Enabled(false);
        sponge.Component<ClipAnimation>().Field(nameof(ClipAnimation.Clip), "sponge-wobble").Field(nameof(ClipAnimation.PlayAutomatically), false).Enabled(false);
        sponge.Component<ToolDrag1>().Field(nameof(ToolDrag1.spongeParticles), new NodePath("/Tools/SpongeFoam"));
        sponge.Component<TouchOrder>().Field(nameof(TouchOrder.SortingOrder), ToolOrder);
        sponge.Component<SceneCue>().Field(nameof(SceneCue.Actions),
            new[] { Cue("/Tools/Rail", nameof(SceneCue.Show)), Cue("/DinoGrid", nameof(SceneCue.Hide)) }
                .Concat(vehicles.Select(v => Cue(VehiclePath(v.Index, L.Dirt), nameof(SceneCue.Show)))));
        Sprite(sponge.Child("Brush").Position(0, -1.9f), "tools/sponge-brush", ToolOrder);
        // Until the soap is done the sponge takes no touches: this catches them and answers "not yet".
        var wait = sponge.Child("Wait");
        wait.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true).Field(nameof(BoxCollider2D.Offset), V(0, -1.9))
            .Field(nameof(BoxCollider2D.Size), V(1.7, 4.6));
        wait.Component<NotYetTouch>().Field(nameof(NotYetTouch.Target), new NodePath(".."));
        wait.Component<TouchOrder>().Field(nameof(TouchOrder.SortingOrder), ToolOrder - 1);

        tools.Child("SpongeFoam").Component<ParticleSystem>()
            .Field(nameof(ParticleSystem.Loop), true).Field(nameof(ParticleSystem.RateOverTime), 16).Field(nameof(ParticleSystem.Lifetime), V(0.6, 1.3))
            .Field(nameof(ParticleSystem.Speed), V(0.4, 1.4)).Field(nameof(ParticleSystem.Direction), 90).Field(nameof(ParticleSystem.Spread), 120)
            .Field(nameof(ParticleSystem.StartScale), V(0.25, 0.6)).Field(nameof(ParticleSystem.Gravity), V(0, 0.6))
            .Field(nameof(ParticleSystem.ScaleOverLifetime), new[] { 0.6f, 1f, 1.2f })
            .Field(nameof(ParticleSystem.ColorOverLifetime), new[] { "#FFFFFFFF", "#FFFFFFFF", "#FFFFFF00" })
            .Field(nameof(ParticleSystem.Sprites), new[] { "fx/bubble", "fx/foam" }).Field(nameof(ParticleSystem.Shape), EmitterShape.Box)
            .Field(nameof(ParticleSystem.ShapeSize), V(1.4, 3.4)).Field(nameof(ParticleSystem.ShapeOffset), V(0, -2))
            .Field(nameof(ParticleSystem.SortingOrder), ToolOrder + 2);
    }

    // The fuel machine: where it waits off stage and where it stands (world units), the hose's start on it
    // and the nozzle's hanging place, both relative to its middle.
    const double MachineStartX = 12.5, MachineX = 6.0, MachineY = -0.4;

    // The wash and the fuel stop are seen closer in: from the parked sponge to the machine, the wall above
    // the tools to a strip of floor (the camera is set while the screen is black).
    const double WashViewSize = 4.3, WashViewX = 0, WashViewY = 0.35;
    static readonly (double X, double Y) HoseStart = (-0.95, -1.45), NozzleRest = (-2.3, -0.2);

    static void FuelStation(SceneWriter w, List<Vehicle> vehicles, NozzleFit fit)
    {
        var station = w.Node("FuelStation");
        // The machine is a picture that takes presses only while fuelling is possible (its hit-testing is switched).
        var booth = station.Child("Booth");
        booth.Rect().Field(nameof(RectTransform.SizeDelta), V(17.8, 10));
        booth.Component<Canvas>().Field(nameof(Canvas.RenderMode), RenderMode.WorldSpace).Field(nameof(Canvas.SortingOrder), MachineOrder);
        var machine = booth.Child("PetrolMachine").Position(F(MachineStartX), F(MachineY));
        machine.Rect().Field(nameof(RectTransform.SizeDelta), V(2.4, 4.1));
        machine.Component<Image>().Field(nameof(Image.Sprite), "tools/fuel-machine").Field(nameof(Image.RaycastTarget), false);
        machine.Component<Button>().Field(nameof(Button.PressedScale), 0.94f).Field(nameof(Button.OnPress), new[] { Op(nameof(AssemblyManager.MachineClick)) });
        Sprite(machine.Child("Needle").Position(0, 0.75f).Scale(0.72f).Rotation(60), "tools/gauge-needle", MachineOrder + 2);
        // Shown while fuel flows: the hose (below) runs fuel drops from the machine to the nozzle.
        var pipe = machine.Child("Pipe").Active(false);
        pipe.Component<SceneCue>().Field(nameof(SceneCue.FireWhenShown), false);
        // Where the hose leaves the machine, and where the nozzle hangs on it until it is taken.
        machine.Child("HoseStart").Position(F(HoseStart.X), F(HoseStart.Y));
        machine.Child("NozzleRest").Position(F(NozzleRest.X), F(NozzleRest.Y));
        // While the machine takes no presses (before the nozzle is in, and resting between presses) a press answers "not yet".
        var rest = machine.Child("Resting");
        rest.Rect().Field(nameof(RectTransform.AnchorMin), V(0, 0)).Field(nameof(RectTransform.AnchorMax), V(1, 1)).Field(nameof(RectTransform.SizeDelta), V(0, 0));
        rest.Component<Image>().Field(nameof(Image.Color), "#FFFFFF00");
        rest.Component<NotYetTouch>().Field(nameof(NotYetTouch.Target), new NodePath(".."));
        booth.Child("MachinePos").Position(F(MachineX), F(MachineY));

        // The nozzle's frame is placed so that the seats of vehicles 0 to 5 land on their tanks (see NozzleFit).
        var frame = station.Child("NozzleFrame").Position(F(fit.FrameX), F(fit.FrameY)).Rotation(F(fit.FrameAngle)).Scale(F(fit.FrameScale));
        // It waits hung on the machine, off stage with it, and comes in with it.
        var (nx, ny) = fit.ToFrame(MachineStartX + NozzleRest.X, MachineY + NozzleRest.Y);
        var nozzle = frame.Child(ToolNames.Petrol).Position(F(nx), F(ny)).Rotation(F(-fit.FrameAngle)).Scale(F(1 / fit.FrameScale));
        nozzle.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true).Field(nameof(BoxCollider2D.Offset), V(0.65, 0.05))
            .Field(nameof(BoxCollider2D.Size), V(1.7, 1.1));
        nozzle.Component<ToolDrag>();
        nozzle.Component<TouchOrder>().Field(nameof(TouchOrder.SortingOrder), ToolOrder);
        nozzle.Component<SceneCue>().Field(nameof(SceneCue.FireWhenShown), false);
        // The spout's tip is the nozzle's origin, so it stays on the tank as the nozzle tilts.
        const string nozzlePath = "/FuelStation/NozzleFrame/" + ToolNames.Petrol;
        var glow = nozzle.Child("Glow").Position(1.1f, 0.05f).Scale(1.6f).Active(false);
        Sprite(glow, "fx/sparkle", ToolOrder - 1);
        glow.Component<SceneCue>().Field(nameof(SceneCue.Actions), new[] { HideHint(nozzlePath) });
        Sprite(nozzle.Child("Nozzle").Position(1.28f, -0.18f), "tools/fuel-nozzle", ToolOrder + 1);
        // The end of the nozzle's own stub of hose, where the long hose joins it.
        nozzle.Child("HoseEnd").Position(2.33f, -0.33f);
        ToolHint(nozzle, 1.5, -1.25);

        var rings = station.Child("TankiMask").Active(false);
        rings.Component<SceneCue>().Field(nameof(SceneCue.FireWhenShown), false);
        foreach (var v in vehicles)
        {
            var (x, y) = fit.WashTank(v);
            var ring = rings.Child($"Ring{V2(v.Index)}").Position(F(x), F(y));
            ring.Component<VehicleOnly>().Field(nameof(VehicleOnly.Vehicle), v.Index);
            Sprite(ring, "fx/ring", RingOrder);
            Pulse(ring, 1.35, 1.35, 0.5);
        }
        // The ring has done its work once the nozzle is in: the hand takes over.
        // Under the machine's star, pointing up at it.
        var hand = station.Child("HandSign").Position(F(MachineX + 0.15), F(MachineY - 2.75)).Active(false);
        Sprite(hand, "tools/hand", HintOrder);
        hand.Component<SceneCue>().Field(nameof(SceneCue.Actions), new[] { Cue("/FuelStation/TankiMask", nameof(SceneCue.Hide)) });
        hand.Component<MoveHelperGen>().Field(nameof(MoveHelperGen.FinalScale), V(MachineX + 0.05, MachineY - 2.35))
            .Field(nameof(MoveHelperGen.loopType), LoopType.PingPong).Field(nameof(MoveHelperGen.time), 0.6f);
        var hose = station.Child("Hose").Component<Hose>();
        hose.Field(nameof(Hose.From), new NodePath("/FuelStation/Booth/PetrolMachine/HoseStart"))
            .Field(nameof(Hose.To), new NodePath(nozzlePath + "/HoseEnd"))
            .Field(nameof(Hose.FlowWhile), new NodePath("/FuelStation/Booth/PetrolMachine/Pipe"))
            .Field(nameof(Hose.Edge), "tools/hose-edge").Field(nameof(Hose.Core), "tools/hose-core").Field(nameof(Hose.Fuel), "tools/hose-fuel")
            .Field(nameof(Hose.SortingOrder), HoseOrder);
        station.Child("FuelAdded").Component<AudioSource>()
            .Field(nameof(AudioSource.Clip), "fuel-loop").Field(nameof(AudioSource.Loop), true).Field(nameof(AudioSource.Volume), 0.8f);
    }

    static void SmokeNode(SceneWriter w, List<Vehicle> vehicles, NozzleFit fit)
    {
        var smoke = w.Node("Smoke").Active(false);
        foreach (var v in vehicles)
        {
            double x = fit.WashShift(v.Index) + WashX - v.Width / 2 - 0.1;
            double y = v.Helicopter ? LiftDown + v.Height * 0.75 : LiftDown + 0.55;
            var puff = smoke.Child($"Puff{V2(v.Index)}").Position(F(x), F(y));
            puff.Component<VehicleOnly>().Field(nameof(VehicleOnly.Vehicle), v.Index);
            puff.Component<ParticleSystem>()
                .Field(nameof(ParticleSystem.PlayOnAwake), true).Field(nameof(ParticleSystem.Duration), 3.5f).Field(nameof(ParticleSystem.RateOverTime), 7)
                .Field(nameof(ParticleSystem.Lifetime), V(1, 1.7)).Field(nameof(ParticleSystem.Speed), V(0.8, 1.5)).Field(nameof(ParticleSystem.Direction), 165)
                .Field(nameof(ParticleSystem.Spread), 35).Field(nameof(ParticleSystem.StartScale), V(0.45, 0.75)).Field(nameof(ParticleSystem.Gravity), V(0, 0.5))
                .Field(nameof(ParticleSystem.ScaleOverLifetime), new[] { 0.7f, 1.4f, 2f })
                .Field(nameof(ParticleSystem.ColorOverLifetime), new[] { "#FFFFFFE6", "#FFFFFF99", "#FFFFFF00" })
                .Field(nameof(ParticleSystem.Sprites), new[] { "fx/smoke" }).Field(nameof(ParticleSystem.SortingOrder), SmokeOrder);
        }
    }

    // ---------------------------------------------------------------- controls

    static void Controls(SceneWriter w)
    {
        static Bind HideSelf(string path) => Cue(path, nameof(SceneCue.Hide));

        var controls = w.Node("Controls");
        controls.Rect();
        controls.Component<Canvas>().Field(nameof(Canvas.SortingOrder), ControlsCanvasOrder);
        controls.Child("Click").Component<AudioSource>().Field(nameof(AudioSource.Clip), "select").Field(nameof(AudioSource.Volume), 0.8f);

        // Reference screen units (1920 x 1080, origin in the middle, y up). A next control that appears
        // cheers the stage just finished: confetti and the done jingle.
        NodeWriter Button(string name, string sprite, float x, float y, bool next, double delay, Bind[] onShow, params Bind[] onPress)
        {
            var b = controls.Child(name).Position(x, y);
            if (next)
                b.Active(false);
            b.Rect().Field(nameof(RectTransform.SizeDelta), V(190, 190));
            b.Component<Image>().Field(nameof(Image.Sprite), sprite).Field(nameof(Image.PreserveAspect), true);
            b.Component<Engine.UI.Button>().Field(nameof(Engine.UI.Button.PressedScale), 0.9f)
                .Field(nameof(Engine.UI.Button.OnPress), onPress.Prepend(new Bind("/Controls/Click", nameof(AudioSource), nameof(AudioSource.Play))));
            if (!next)
                return b;
            var cheer = new[] { new Bind("/SoundManager/DoneSound", nameof(AudioSource), nameof(AudioSource.Play)), new Bind("/Confetti", nameof(ParticleSystem), nameof(ParticleSystem.Play)) };
            b.Component<SceneCue>().Field(nameof(SceneCue.Delay), F(delay)).Field(nameof(SceneCue.Actions), cheer.Concat(onShow));
            b.Component<HeartBeatAnimationEffect>().Field(nameof(HeartBeatAnimationEffect.intensity), 1.15f).Field(nameof(HeartBeatAnimationEffect.delay), 0.35f);
            return b;
        }

        Button("Home", "ui/button-home", -830, 410, false, 0, [], Op(nameof(AssemblyManager.Home)));
        Button("NextButton", "ui/button-next", 820, -390, true, 0, [], Op(nameof(AssemblyManager.NextScene)), HideSelf("/Controls/NextButton"));
        Button("NextBtn2", "ui/button-next", 820, -390, true, 0, [], Op(nameof(AssemblyManager.ClickNext2)), HideSelf("/Controls/NextBtn2"));
        // Once the tank is full the nozzle is hung back up out of sight and the hose rests.
        // PetrolBack stays unstarted: it would end the fuelling after six seconds whatever the child did; the tenth press ends it.
        var next3 = Button("Next3", "ui/button-next", 820, -390, true, 0.5,
            [Cue("/FuelStation/NozzleFrame/" + ToolNames.Petrol, nameof(SceneCue.Hide)), Cue("/FuelStation/Booth/PetrolMachine/Pipe", nameof(SceneCue.Hide))],
            Op(nameof(AssemblyManager.ClickNext1)));
        // Beside the garage's arrow, and shown with it: take the vehicle just built and fuelled for a drive.
        var drive = next3.Child("Drive").Position(-250, 0);
        drive.Rect().Field(nameof(RectTransform.SizeDelta), V(170, 170));
        drive.Component<Image>().Field(nameof(Image.Sprite), "ui/button-race").Field(nameof(Image.PreserveAspect), true);
        drive.Component<Engine.UI.Button>().Field(nameof(Engine.UI.Button.PressedScale), 0.9f)
            .Field(nameof(Engine.UI.Button.OnPress), new[] { new Bind("/Controls/Click", nameof(AudioSource), nameof(AudioSource.Play)), Op(nameof(AssemblyManager.LoadNextLevel)) });

        var status = controls.Child("StatusSlider").Position(0, 455).Active(false);
        status.Rect().Field(nameof(RectTransform.SizeDelta), V(720, 84));
        status.Component<Image>().Field(nameof(Image.Sprite), "ui/progress-bar").Field(nameof(Image.RaycastTarget), false);
        // Shown, not touched: its pictures take no hits (a non-interactable slider would be drawn greyed).
        status.Component<Slider>().Field(nameof(Slider.FillRect), new NodePath("Fill"));
        var fill = status.Child("Fill");
        fill.Rect().Field(nameof(RectTransform.AnchorMin), V(0, 0)).Field(nameof(RectTransform.AnchorMax), V(1, 1)).Field(nameof(RectTransform.SizeDelta), V(-48, -42));
        fill.Component<Image>().Field(nameof(Image.Sprite), "ui/progress-fill").Field(nameof(Image.Type), ImageType.Filled).Field(nameof(Image.RaycastTarget), false);
    }

    // ---------------------------------------------------------------- the controller

    static void ManagerNode(SceneWriter w, List<Vehicle> vehicles)
    {
        List<NodePath> Each(Func<Vehicle, string> path) => vehicles.Select(v => new NodePath(path(v))).ToList();
        List<NodePath> Shadows(Vehicle v) =>
            v.Parts.OrderBy(p => p.Index).Select(p => new NodePath($"{VehiclePath(v.Index, L.Parts)}/{p.Index}")).ToList();

        var m = w.Node("AssemblyManager").Component<AssemblyManager>();
        // The controller has one shadow list per vehicle it knows (ShaddedParts1 to ShaddedParts18).
        foreach (var v in vehicles)
            if (typeof(AssemblyManager).GetField($"ShaddedParts{v.Index + 1}") != null)
                m.Field($"ShaddedParts{v.Index + 1}", Shadows(v));
        m.Field(nameof(AssemblyManager.ShaddedParts), Shadows(vehicles[0]))
            .Field(nameof(AssemblyManager.TruckLooks), Each(v => VehiclePath(v.Index, L.Outline)))
            .Field(nameof(AssemblyManager.PartsScrollers), Each(v => TrayPath(v.Index)))
            .Field(nameof(AssemblyManager.PartEffect), new NodePath("/PartEffect"))
            .Field(nameof(AssemblyManager.AssembledTruck), Each(v => VehiclePath(v.Index)))
            .Field(nameof(AssemblyManager.DinoGrid), new NodePath("/DinoGrid"))
            .Field(nameof(AssemblyManager.BottomPos), new NodePath("/BottomPos"))
            .Field(nameof(AssemblyManager.DinoHands), Each(v => VehiclePath(v.Index, L.Hands)))
            .Field(nameof(AssemblyManager.Base), new NodePath("/Lift"))
            .Field(nameof(AssemblyManager.nextButton), new NodePath("/Controls/NextButton"))
            .Field(nameof(AssemblyManager.WashViewSize), F(WashViewSize)).Field(nameof(AssemblyManager.WashViewCentre), V(WashViewX, WashViewY))
            .Field(nameof(AssemblyManager.StatusSlider), new NodePath("/Controls/StatusSlider"))
            .Field(nameof(AssemblyManager.BlackLayer), new NodePath("/Fade/BlackLayer"))
            .Field(nameof(AssemblyManager.Smoke), new NodePath("/Smoke"))
            .Field(nameof(AssemblyManager.Sponge), new NodePath("/Tools/" + ToolNames.Sponge))
            .Field(nameof(AssemblyManager.SoapTool), new NodePath("/Tools/" + ToolNames.Soap))
            .Field(nameof(AssemblyManager.WaterTool), new NodePath("/Tools/" + ToolNames.Water))
            .Field(nameof(AssemblyManager.PetrolTool), new NodePath("/FuelStation/NozzleFrame/" + ToolNames.Petrol))
            .Field(nameof(AssemblyManager.NextBtn2), new NodePath("/Controls/NextBtn2"))
            .Field(nameof(AssemblyManager.Next3), new NodePath("/Controls/Next3"))
            .Field(nameof(AssemblyManager.PetrolMachine), new NodePath("/FuelStation/Booth/PetrolMachine"))
            .Field(nameof(AssemblyManager.MachinePos), new NodePath("/FuelStation/Booth/MachinePos"))
            .Field(nameof(AssemblyManager.TankiMask), new NodePath("/FuelStation/TankiMask"))
            .Field(nameof(AssemblyManager.Pipe), new NodePath("/FuelStation/Booth/PetrolMachine/Pipe"))
            .Field(nameof(AssemblyManager.Needle), new NodePath("/FuelStation/Booth/PetrolMachine/Needle"))
            .Field(nameof(AssemblyManager.HandSign), new NodePath("/FuelStation/HandSign"))
            .Field(nameof(AssemblyManager.NozzleRest), new NodePath("/FuelStation/Booth/PetrolMachine/NozzleRest"))
            .Field(nameof(AssemblyManager.MachineRest), new NodePath("/FuelStation/Booth/PetrolMachine/Resting"))
            .Field(nameof(AssemblyManager.FuelAdded), new NodePath("/FuelStation/FuelAdded"));
    }

    static class ToolNames
    {
        public const string Soap = "soapTool";
        public const string Water = "WaterTool";
        public const string Sponge = "sponge";
        public const string Petrol = "PetrolTool";
    }
}
