/*
 * Opens the fixture's garage under different scene names and checks which tools, buttons and
 * positions follow the lift, the skip and the plucking. The tests call the manager's methods and
 * the jaw's trigger handler directly, without a finger or real contacts, then step the world so
 * that timed moves can finish. Top and PluckAll bring the garage to the point where the scenes
 * part ways. Because handlers are called by hand, the order of pick, drop and step in each test is
 * what stands for the player's actions.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Game.Garage;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>What the garage does differently per scene, on a small garage loaded under each scene's name.</summary>
public class GarageBranchTests
{
    /// <summary>
    /// One call starts the lift and no button is held. The 80 frames outlast the 72 frames of rise
    /// that the expected height counts, so what follows the lift has begun too.
    /// </summary>
    private static void Top(World world, AssemblyManagerNew m)
    {
        m.BaseUp();
        world.Step(80);
    }

    /// <summary>
    /// A null height stands for scenes that set none of their own: the vehicle ends at 0.1 + 72 *
    /// 0.0005 = 0.136, while Oil2 must bring it to 0.6.
    /// </summary>
    [Theory]
    [InlineData("TruckAssembling", 0.74f)]
    [InlineData("Dump2", 0.74f)]
    [InlineData("Oil2", 0.6f)]
    [InlineData("Builder2", null)]
    [InlineData("Fire2", null)]
    [InlineData("Cem2", null)]
    public void The_vehicle_height_after_the_lift_depends_on_the_scene(string scene, float? y)
    {
        var (world, m) = GarageFixture.Open(scene);
        var car = m.DentedCar!;
        // Starts off the origin on both axes, so that a full reset to zero can be told from a
        // change of height alone, which leaves X at 0.3.
        car.LocalPosition = new Vector3(0.3f, 0.1f, 0);
        Top(world, m);
        Assert.Equal(-90, m.Base!.LocalPosition.Y);
        Assert.False(m.BaseButton!.ActiveSelf);
        if (scene is "TruckAssembling" or "Dump2")
            Assert.Equal(Vector3.Zero, car.Position);       // the X-ray's arrival puts it back at the origin
        else
        {
            Assert.Equal(0.3f, car.LocalPosition.X, 4);
            // Cem2 and its siblings keep the height the lift gave it: 0.0005 a frame from 0.1.
            Assert.Equal(y ?? 0.1f + 72 * 0.0005f, car.LocalPosition.Y, 3);
        }
    }

    [Fact]
    public void A_platform_already_at_the_top_finishes_in_the_first_frame_after_the_press()
    {
        var (world, m) = GarageFixture.Open("Cem2");
        // Only 0.1 short of the end height, so a single frame has to finish the lift. Y must then
        // be exactly -90, as the vectors are compared without tolerance.
        m.Base!.LocalPosition = new Vector3(0, -89.9f, 0);
        m.BaseUp();
        world.Step();
        Assert.Equal(new Vector3(0, -90, 0), m.Base.LocalPosition);
        Assert.False(m.isBase);
        Assert.False(m.BaseButton!.ActiveSelf);
    }

    [Theory]
    [InlineData("Cem2", true)]
    [InlineData("Dump2", false)]
    [InlineData("TruckAssembling", false)]
    public void Skip_washes_at_once_in_Cem2_and_only_cheers_elsewhere(string scene, bool washes)
    {
        var (world, m) = GarageFixture.Open(scene);
        // Set to something other than zero, so that the reset by skip can be seen.
        m.detectCounter = 2;
        m.skip();
        world.Step(80);
        Assert.Equal(0, m.detectCounter);
        Assert.True(m.FullScreenParti!.IsPlaying);
        // At X = 20 the soap is still parked off to the side; only the scene that washes at once
        // brings it to its working place. The bubbles' colliders follow the same flag, so
        // elsewhere the soap has nothing to touch yet.
        Assert.Equal(washes ? new Vector3(4.4f, 1.83f, 0) : new Vector3(20, 1.8f, 0), m.SoapTool!.LocalPosition);
        Assert.All(m.SoapBubblesParen!.Children, b => Assert.Equal(washes, b.GetComponent<CircleCollider2D>()!.Enabled));
    }

    /// <summary>Nine bits of junk picked and dropped in the bin, as the plucker's jaw reports them.</summary>
    private static void PluckAll(World world, AssemblyManagerNew m, Node jaw, int count = 9)
    {
        var drag = jaw.GetComponent<ToolDragNNew>()!;
        var bin = m.Bin!.GetComponent<BoxCollider2D>()!;
        // Listed before the first pick, because picking switches junk off and would change the
        // query while it runs.
        foreach (var junk in m.WoodParent!.Children.Where(c => c.ActiveSelf).Take(count).ToList())
        {
            drag.OnTriggerEnter2D(junk.GetComponent<BoxCollider2D>()!);
            // The jaw's tag holds its state: "busy" while it carries something, "plucker" again
            // once the bin has taken it. The next pick depends on that return.
            Assert.Equal("busy", jaw.Tag);
            drag.OnTriggerEnter2D(bin);
            Assert.Equal("plucker", jaw.Tag);
            world.Step();
        }
    }

    [Theory]
    [InlineData("TruckAssembling")]
    [InlineData("Oil2")]
    [InlineData("Dump2")]
    [InlineData("Builder2")]
    [InlineData("Fire2")]
    [InlineData("Cem2")]
    public void The_ninth_bit_of_junk_leads_on_by_scene(string scene)
    {
        var (world, m) = GarageFixture.Open(scene);
        var jaw = m.Plucker!.GetChild(0);
        // Split into eight and one to catch the moment before the change: at eight the count
        // stands and the plucker can still be dragged. The second call finds the one bit that is
        // still active.
        PluckAll(world, m, jaw, 8);
        Assert.Equal(8, m.detectCounter);
        Assert.NotNull(m.Plucker.GetComponent<ToolDragNNew>());
        PluckAll(world, m, jaw, 1);
        // 100 frames are about 1.7 s, enough for the plucker to slide away and for the steel
        // plucker that follows a second later.
        world.Step(100);
        Assert.Equal(0, m.detectCounter);
        // This is the component on the tool itself, which goes when the stage ends; the jaw has
        // its own, through which contacts are reported.
        Assert.Null(m.Plucker.GetComponent<ToolDragNNew>());
        // The last pick's knock rings out by a hair on top of the slide away.
        Assert.True(Vector3.Distance(new Vector3(20, 1.5f, 0), m.Plucker.LocalPosition) < 0.01f, $"plucker at {m.Plucker.LocalPosition}");
        var steel = m.steelTool!;
        switch (scene)
        {
            case "TruckAssembling" or "Oil2":
                Assert.True(m.NailButton!.ActiveSelf);
                Assert.True(m.PingPongHand!.ActiveSelf);
                Assert.Equal(scene == "Oil2" ? new Vector3(1.15f, -1, 0) : new Vector3(0.74f, -1.92f, 0), m.PingPongHand.Position);
                Assert.Equal(new Vector3(-5.44f, -5, 0), m.Bin!.LocalPosition);
                Assert.False(m.WoodParent!.ActiveSelf);
                break;
            case "Dump2":
                // The bin stays for the steel scraps, and the steel plucker comes a second later.
                Assert.Equal(new Vector3(3, -2, 0), steel.LocalPosition);
                Assert.NotNull(steel.GetComponent<ToolDragNNew>());
                Assert.Equal(new Vector3(-5, -2, 0), m.Bin!.LocalPosition);
                Assert.Equal(new Vector3(1.21f, -1.92f, 0), m.PingPongHand!.Position);
                break;
            // Builder2, Fire2 and Cem2 have no repair step in between: the soap comes straight
            // away, and what lies in the bin is hidden.
            default:
                Assert.Null(steel.GetComponent<ToolDragNNew>());
                Assert.Equal(new Vector3(20, 1.5f, 0), steel.LocalPosition);
                Assert.False(m.PingPongHand!.ActiveSelf);
                Assert.Equal(new Vector3(4.4f, 1.83f, 0), m.SoapTool!.LocalPosition);
                Assert.All(m.Bin!.Children, c => Assert.False(c.ActiveSelf));
                break;
        }
        // Says something only for the scenes outside the first case: there the nail button must be
        // hidden. For the other two the condition is false whatever the button does.
        Assert.False(m.NailButton!.ActiveSelf && scene is not ("TruckAssembling" or "Oil2"));
    }

    [Fact]
    public void The_plucker_drops_one_item_at_a_time_and_ignores_the_bin_when_empty()
    {
        var (world, m) = GarageFixture.Open("Cem2");
        var jaw = m.Plucker!.GetChild(0);
        var drag = jaw.GetComponent<ToolDragNNew>()!;
        var bin = m.Bin!.GetComponent<BoxCollider2D>()!;
        // Touching the bin with an empty jaw must not count as a drop.
        drag.OnTriggerEnter2D(bin);
        Assert.Equal(0, m.detectCounter);
        var first = m.WoodParent!.GetChild(0);
        var second = m.WoodParent.GetChild(1);
        drag.OnTriggerEnter2D(first.GetComponent<BoxCollider2D>()!);
        drag.OnTriggerEnter2D(second.GetComponent<BoxCollider2D>()!);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);     // a full plucker takes nothing more
        Assert.True(jaw.GetChild(0).ActiveSelf);
        drag.OnTriggerEnter2D(bin);
        world.Step(70);
        Assert.Equal(1, m.detectCounter);
        Assert.False(jaw.GetChild(0).ActiveSelf);
        // The drop leaves exactly one new child in the bin, 0.4 above its position; the picked
        // node itself stays where it was, switched off.
        var copy = Assert.Single(m.Bin.Children);
        Assert.Equal(m.Bin.Position + new Vector3(0, 0.4f, 0), copy.Position);
    }

    [Fact]
    public void The_dump_garages_steel_plucker_shows_the_second_wheels_nuts_after_two_scraps()
    {
        // Adds two hidden nuts and two steel scraps to the fixture's scene, and lists the nuts in
        // the manager's Nuts2 so that it can show them.
        string yaml = GarageFixture.Yaml(extraFields: "        Nuts2: [/Nut0, /Nut1]", arriving: """
              - name: Nut0
                active: false
              - name: Nut1
                active: false
              - name: Scrap0
                tag: steel
                components:
                  - { type: Image, Sprite: junk/bolt }
                  - { type: BoxCollider2D, IsTrigger: true, Size: [0.5, 0.5] }
              - name: Scrap1
                tag: steel
                components:
                  - { type: Image, Sprite: junk/bolt }
                  - { type: BoxCollider2D, IsTrigger: true, Size: [0.5, 0.5] }
            """);
        var (world, m) = GarageFixture.Open("Dump2", yaml);
        var jaw = m.steelTool!.GetChild(0);
        var drag = jaw.GetComponent<ToolDragNNew>()!;
        for (int i = 0; i < 2; i++)
        {
            // Checked before each scrap, so the second pass also proves that one scrap alone does
            // not bring the nuts out.
            Assert.All(m.Nuts2, n => Assert.False(n.ActiveSelf));
            var scrap = world.Find($"Scrap{i}")!;
            drag.OnTriggerEnter2D(scrap.GetComponent<BoxCollider2D>()!);
            // Steel scraps are pictures of the interface: the jaw holds the image's sprite.
            Assert.Same(scrap.GetComponent<Engine.UI.Image>()!.Sprite, jaw.GetChild(0).GetComponent<Engine.Drawing.SpriteRenderer>()!.Sprite);
            drag.OnTriggerEnter2D(m.Bin!.GetComponent<BoxCollider2D>()!);
            world.Step();
        }
        Assert.All(m.Nuts2, n => Assert.True(n.ActiveSelf));
        Assert.False(m.steelTool.ActiveSelf);
        Assert.Equal(0, m.detectCounter);
        // Steel copies vanish from the bin three seconds after they land.
        Assert.Equal(2, m.Bin!.ChildCount);
        // 190 frames are about 3.2 s, just past the three seconds for the copy that landed last.
        world.Step(190);
        Assert.Equal(0, m.Bin.ChildCount);
    }
}
