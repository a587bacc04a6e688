/*
 * Loads a garage scene into a headless world and plays it with scripted presses, moves and
 * releases, so that tests go through the game's own dragging and buttons. The stage methods turn
 * world or canvas positions into screen points and step the world between finger changes. They
 * then wait for a condition or for a fixed time. Each stage starts from the state the one before
 * it left, so a test calls them in the order of PlayThrough. Progress is read from the manager
 * that M returns.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Garage;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>The real "Cem2" garage on the headless clock, with a finger that plays every stage as a child would.</summary>
public sealed class Garage
{
    public World World { get; }
    public ScriptedInput Finger { get; }
    public List<string> Log { get; } = [];

    private Garage(World world, ScriptedInput finger)
    {
        World = world;
        Finger = finger;
    }

    /// <summary>
    /// Neither loads a scene nor sets the world's input source: the finger moves something only if
    /// the caller has connected it to this world.
    /// </summary>
    public static Garage Attach(World world, ScriptedInput finger) => new(world, finger);

    public static Garage Open(int? truckNumber = 0, int seed = 1, PreferenceStore? prefs = null, string scene = Scenes.Cem2)
    {
        prefs ??= new PreferenceStore();
        // Stored before the world is created and the scene loaded, so that their start-up code can
        // read it. Null leaves the store's own value in place.
        if (truckNumber is int n)
            prefs.SetInt(Keys.TruckNumber, n);
        var world = Program.CreateWorld(prefs, seed);
        var g = new Garage(world, new ScriptedInput());
        world.InputSource = g.Finger;
        // The capture spans both the load and the first frame, and its messages are copied out
        // before it is disposed. The full name is needed because the Log property hides the
        // engine's class here.
        using (var log = Engine.Core.Log.Capture())
        {
            Assert.True(world.Scenes.Load(scene));
            world.Step();
            g.Log.AddRange(log.Messages);
        }
        return g;
    }

    public AssemblyManagerNew M => AssemblyManagerNew.Instance!;

    public Node Node(string path) => FindPath(path) ?? throw new InvalidOperationException("no node " + path);

    /// <summary>
    /// The first name is matched against the roots and the rest goes to Find:
    /// "/Controls/ToolRow/Shower" takes the root "Controls", then looks up "ToolRow/Shower". A
    /// missing node gives null, which Node turns into an exception.
    /// </summary>
    private Node? FindPath(string path)
    {
        var parts = path.Trim('/').Split('/');
        var root = World.Roots.FirstOrDefault(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root?.Find(string.Join('/', parts.Skip(1)));
    }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>
    /// Counts 60 frames to the second and rounds up, so 0.01 s still steps one frame. Until cuts
    /// the fraction off instead, and 0.01 s there becomes a limit of 0 frames.
    /// </summary>
    public void Seconds(double s) => World.Step((int)Math.Ceiling(s * 60));

    public bool Until(Func<bool> condition, double maxSeconds) => World.StepUntil(condition, (int)(maxSeconds * 60));

    /// <summary>
    /// The view is 10 units high and 16:9, mapped to 1920 by 1080 with y turned downwards, which
    /// makes 108 pixels a unit both ways: (3, -2) lands on (1284, 756). Z plays no part.
    /// </summary>
    public static Vector2 Screen(Vector3 world) => new((float)(world.X / (5.0 * 16 / 9) * 960 + 960), (float)(540 - world.Y / 5.0 * 540));

    /// <summary>Where a control of the camera-space canvas sits on the reference screen.</summary>
    public Vector2 ControlScreen(string path)
    {
        var n = Node(path);
        var p = Vector3.Zero;
        // Adds up the offsets from the control to just below "Controls", taking one unit as one
        // pixel from the centre; scale and rotation are not considered. A total of (100, 50) gives
        // (1060, 490).
        for (var c = n; c != null && c.Name != "Controls"; c = c.Parent)
            p += c.LocalPosition;
        return new Vector2(960 + p.X, 540 - p.Y);
    }

    public void TapScreen(Vector2 screen)
    {
        Finger.Press(screen);
        // A frame has to pass while the finger is down, or press and release would fall into the
        // same frame.
        Step();
        Finger.Release(screen);
        Step();
    }

    public void Press(string control) => TapScreen(ControlScreen(control));

    /// <summary>Holds a control until <paramref name="done"/> or the time runs out; then lets go.</summary>
    public void Hold(string control, Func<bool> done, double maxSeconds)
    {
        var at = ControlScreen(control);
        Finger.Press(at);
        Step();
        // The result is dropped, so running out of time does not fail here; it shows only in what
        // a later stage or the test itself asserts.
        Until(done, maxSeconds);
        Finger.Release(at);
        Step();
    }

    /// <summary>Takes a tool and moves it so that <paramref name="tip"/> visits every target, a few frames each.</summary>
    public void Rub(Node tool, Node tip, IEnumerable<Vector3> targets, int framesEach = 3, bool release = true)
    {
        var grip = tool.Position;
        Finger.Press(Screen(grip));
        Step();
        // The list is fixed before the first move, because Spots is evaluated lazily and rubbing
        // can switch off the nodes it filters on.
        foreach (var target in targets.ToList())
            for (int i = 0; i < framesEach; i++)
            {
                // The finger leads the tool's origin, so the tip's offset is taken off the target:
                // a tip 0.5 above the origin reaches (1, 2) with the finger at (1, 1.5). The
                // offset is read again each frame.
                Finger.Move(Screen(target - (tip.Position - tool.Position)));
                Step();
            }
        if (release)
        {
            Finger.Release(Screen(tool.Position));
            Step();
        }
    }

    public static IEnumerable<Vector3> Spots(Node group) => group.Children.Where(c => c.ActiveSelf).Select(c => c.Position);

    // ---------------------------------------------------------------- the stages, in order

    public Node Body => M.DentedCar!.GetChild(GarageVehicleLayout.Body.Index);

    public void Arrive()
    {
        Assert.True(Until(() => M.BaseButton!.ActiveSelf, 12), "the lift control never came");
        Seconds(0.2);
    }

    public void Lift() => Hold("/Controls/BaseButton", () => !M.BaseButton!.ActiveSelf, 6);

    public void Scan()
    {
        Seconds(0.6);
        Rub(M.XRayTool!, M.XRayTool!, Spots(M.DetectionParent!), 4);
        // The plucker at its working place is the sign that the scan is complete. The comparison
        // is exact, so its slide must end on precisely these coordinates.
        Assert.True(Until(() => M.Plucker!.LocalPosition == new Vector3(3, -2, 0), 7), "the plucker never came");
    }

    public void Pluck(int items = 9)
    {
        var tool = M.Plucker!;
        var jaw = tool.GetChild(0);
        for (int i = 0; i < items; i++)
        {
            // Looked up afresh on each pass, since junk already picked is inactive. With fewer
            // bits than asked for, the loop ends early.
            var junk = M.WoodParent!.Children.FirstOrDefault(c => c.ActiveSelf);
            if (junk == null)
                break;
            Rub(tool, jaw, [junk.Position, M.Bin!.Position + new Vector3(0, 0.3f, 0)], 5);
            Seconds(0.1);
        }
        Seconds(1.2);
    }

    public void Soap()
    {
        Rub(M.SoapTool!, M.SoapTool!.Find("SoapCollider")!, Spots(M.SoapBubblesParen!), 3);
        Seconds(0.5);
    }

    public void Roll(double maxSeconds = 40)
    {
        Press("/Controls/ToolRow/Shower");
        Seconds(2.3);
        Hold("/Controls/RollerButton", () => M.dustCounter >= 5, maxSeconds);
        Seconds(1.2);
    }

    public void Dry()
    {
        Press("/Controls/ToolRow/Towel");
        Seconds(2.2);
        Rub(M.ClothTool!, M.ClothTool!.Find("ClothCollider")!, Spots(M.WaterBubbleParent!), 3);
        Seconds(1.3);
    }

    public void Blow()
    {
        Press("/Controls/ToolRow/Blower");
        Seconds(1.2);
        // The leaves are found below the platform by its own path. Extra slashes in front do no
        // harm, as FindPath trims them.
        var leaves = Node(M.Base!.Path.Replace("Part2/", "/Part2/", StringComparison.Ordinal) + "/Leaves");
        Rub(M.BlorTool!, M.BlorTool!.Find("blorCollider")!, Spots(leaves), 4);
        Seconds(1.2);
    }

    public void GoInside()
    {
        Press("/Controls/ToolRow/Inside");
        Assert.True(Until(() => M.nextButton!.ActiveSelf, 9), "the next control never came");
        Seconds(0.3);
        Press("/Controls/nextButton");
        Assert.True(Until(() => M.SoapTool!.LocalPosition == new Vector3(2.33f, -2.18f, 0), 9), "the soap never came inside");
    }

    public void WashInside()
    {
        Rub(M.SoapTool!, M.SoapTool!.Find("SoapCollider")!, Spots(M.SoapBubblesParen2!), 3);
        Assert.True(Until(() => M.WaterTool!.LocalPosition == new Vector3(2.33f, -2.18f, 0), 5), "the water never came inside");
        // Water goes over the same group as the soap did; Spots is called again, so it visits
        // whichever bubbles are active now.
        Rub(M.WaterTool!, M.WaterTool!.Find("Spray/WaterCollider")!, Spots(M.SoapBubblesParen2!), 3);
        Seconds(2.3);
        Rub(M.ClothTool!, M.ClothTool!.Find("ClothCollider")!, Spots(M.WaterBubbleParent2!), 3);
        Seconds(0.5);
    }

    public void Tidy(int items = 4)
    {
        var bin = Node("/part3/InternalWorking/Bin2");
        // Takes only items whose Drag has not stopped yet, and fixes the list before dragging
        // changes that flag.
        foreach (var item in M.BinItemParnt!.Children.Where(c => c.GetComponent<Drag>() is { isStop: false }).Take(items).ToList())
        {
            Rub(item, item, [bin.Position], 8);
            Seconds(0.2);
        }
        Seconds(2.5);
    }

    public Node Picture => M.Decoration!.Children.First(c => c.ActiveSelf);

    /// <summary>Opens a tab, takes a sticker and drops it on a spot of the vehicle picture.</summary>
    public void Sticker(int tab, int sticker, string spot)
    {
        var tabNode = Node($"/Part4/DecoCanvas/Tabs/{tab}");
        TapScreen(Screen(tabNode.Position));
        Seconds(1.1);
        var item = M.Grids[tab].Find(sticker.ToString())!;
        var target = Picture.Find(spot)!.Position;
        // The copy jumps straight to the spot: on its way it would decorate every spot it crosses.
        Finger.Press(Screen(item.Position));
        Step();
        Finger.Move(Screen(target));
        Step(3);
        Finger.Release(Screen(target));
        Step(2);
    }

    public void ToStation()
    {
        Press("/Controls/MirrorDoneBtn");
        Assert.True(Until(() => M.PricePopUp!.ActiveSelf, 7), "the price pop-up never came");
        Seconds(0.3);
        Press("/Controls/PricePopUp/Price2");
        Seconds(1.2);
    }

    public void Fuel() => Hold("/Controls/PetrolButton", () => M.LevelUP00000l!.ActiveSelf, 20);

    /// <summary>Every stage from the arrival to the end panel.</summary>
    public void PlayThrough(bool decorateWheel)
    {
        Arrive();
        Lift();
        Scan();
        Pluck();
        Soap();
        Roll();
        Dry();
        Blow();
        GoInside();
        WashInside();
        Tidy();
        Sticker(0, 1, "0");
        // The second sticker comes from tab 4 and goes on the tyre, or from tab 3 onto spot "4"
        // when the vehicle has no wheel to decorate, as with the helicopters.
        Sticker(decorateWheel ? 4 : 3, 2, decorateWheel ? "Tyre" : "4");
        ToStation();
        Fuel();
    }
}
