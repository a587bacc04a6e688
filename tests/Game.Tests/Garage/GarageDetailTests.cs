/*
 * Checks single rules of the garage, each from the smallest scene that shows it: a few nodes of
 * YAML for part matching, the fixture's garage for tool contacts and nozzle seats, and the full
 * garage for the drive into the station. Each test sets its starting state, calls the manager or a
 * trigger handler directly and steps the world at 60 frames a second. Preferences choose the
 * vehicle, and those read at start-up must be set before the scene opens.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Game.Garage;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>Smaller rules of the garage: part matching, which contact counts, the nozzle seats and the station drive.</summary>
public class GarageDetailTests
{
    /// <summary>
    /// The three shadows differ on purpose: S0 has a picture and two bits of dirt, S1 has dirt but
    /// no picture, S2 has a picture and no dirt. Look starts visible and the pipes and roller
    /// button hidden, so the change after the last part can be seen.
    /// </summary>
    private const string PartsYaml = """
        nodes:
          - name: M
            components:
              - type: AssemblyManagerNew
                ShaddedParts: [/S0, /S1, /S2]
                TruckLook: /Look
                waterPipes: /Pipes
                RollerButton: /RollerButton
          - name: S0
            components: [{ type: SpriteRenderer, Sprite: junk/leaf, Color: "#2B2A4C99" }]
            children:
              - name: D0
                tag: dust
                active: false
              - name: D1
                tag: dust
                active: false
          - name: S1
            children:
              - name: D0
                tag: dust
                active: false
          - name: S2
            components: [{ type: SpriteRenderer, Sprite: junk/can }]
          - name: P0
          - name: P1
          - name: P2
          - name: Look
          - name: Pipes
            active: false
          - name: RollerButton
            active: false
        """;

    [Fact]
    public void Placed_parts_show_their_dirt_a_shadow_without_a_picture_still_counts_and_the_last_brings_the_roller_wash()
    {
        var world = Program.CreateWorld(new Engine.Persistence.PreferenceStore(), 1);
        world.Scenes.AddSource(new Shell.TextScenes().Add("Cem2", PartsYaml));
        using var log = Log.Capture();
        Assert.True(world.Scenes.Load("Cem2"));
        world.Step();
        var m = AssemblyManagerNew.Instance!;
        // Searches inactive nodes as well, since the pipes, the roller button and the dirt start
        // switched off.
        Node N(string name) => world.FindIncludingInactive(name)!;
        m.PartMatch(N("P0"), N("S0"));
        m.PartMatch(N("P1"), N("S1"));
        // The tag changes within the call itself, before a frame has passed; colour and dirt come
        // later.
        Assert.Equal("AssembledPart", N("S0").Tag);
        world.Step(20);
        Assert.False(N("S0").GetChild(0).ActiveSelf);      // not before 0.51 s
        // 20 frames are 0.33 s and 40 are 0.67 s, so the two checks lie on either side of the 0.51
        // s delay.
        world.Step(20);
        Assert.Equal(Color.White, N("S0").GetComponent<SpriteRenderer>()!.Color);
        Assert.True(N("S0").GetChild(0).ActiveSelf && N("S0").GetChild(1).ActiveSelf);
        // Without a picture S1 keeps its dirt hidden and is named in the log, yet it still raises
        // the count to 2. Otherwise the wash could not be reached.
        Assert.False(N("S1").GetChild(0).ActiveSelf);
        Assert.True(log.Contains("S1"));
        Assert.Equal(2, m.PartCounter);
        // Accepts both outcomes of a removal: the placed part is no longer found, or is found but
        // marked as destroyed.
        Assert.True(world.FindIncludingInactive("P0") is null or { IsDestroyed: true });
        Assert.False(N("Pipes").ActiveSelf);
        // The third of three shadows completes the set, which hides Look and brings the pipes and
        // the button.
        m.PartMatch(N("P2"), N("S2"));
        world.Step(40);
        Assert.Equal(3, m.PartCounter);
        Assert.False(N("Look").ActiveSelf);
        Assert.True(N("Pipes").ActiveSelf && N("RollerButton").ActiveSelf);
    }

    /// <summary>
    /// A null counter means that the contact must change nothing. Both the zone's name and the
    /// partner's tag are matched with case: "soapCollider" is no soap zone, just as "waterBubble"
    /// is no drop.
    /// </summary>
    [Theory]
    [InlineData("SoapCollider", "soapBubble", "soap")]
    [InlineData("SoapCollider", "soapBubble2", "soap")]
    [InlineData("WaterCollider", "soapBubble", "water")]
    [InlineData("WaterCollider", "WaterBubble", "drop")]
    [InlineData("ClothCollider", "WaterBubble", "drop")]
    [InlineData("WaterCollider", "waterBubble", null)]     // a tag that differs only in case is another tag
    [InlineData("ClothCollider", "soapBubble", null)]
    [InlineData("soapCollider", "soapBubble", null)]
    public void A_tool_zone_counts_only_its_own_partner(string zone, string tag, string? counter)
    {
        var (world, m) = GarageFixture.Open("Cem2");
        var tip = world.CreateNode(zone).AddComponent<ToolCollider485>();
        var other = world.CreateNode("Other");
        other.Tag = tag;
        other.AddComponent<SpriteRenderer>().Enabled = false;
        var circle = other.AddComponent<CircleCollider2D>();
        tip.OnTriggerEnter2D(circle);
        // All three counters are compared each time, so a contact that counts under the wrong one
        // fails as well.
        Assert.Equal(counter == "soap" ? 1 : 0, m.soapCounter);
        Assert.Equal(counter == "water" ? 1 : 0, m.waterCounter);
        Assert.Equal(counter == "drop" ? 1 : 0, m.DropCounter);
        // A counted partner loses its collider, so it cannot be touched a second time; an ignored
        // one keeps it.
        Assert.Equal(counter != null, !circle.Enabled);
    }

    /// <summary>
    /// Vehicle numbers start at zero, so 5 is the last with a seat and 6 the first without. A null
    /// seat expects the nozzle to stay at its starting place, (9, 9); the hand sign appears either
    /// way.
    /// </summary>
    [Theory]
    [InlineData(0, -5.351f, 1.317f)]
    [InlineData(3, -2.32f, -0.72f)]
    [InlineData(5, -2.315f, -0.412f)]
    [InlineData(6, null, null)]
    public void The_nozzle_seats_on_the_first_six_vehicles_and_stays_put_on_the_others(int vehicle, float? x, float? y)
    {
        var yaml = GarageFixture.Yaml(extraFields: "PetrolTool: /Nozzle\nHandSign: /HandSign", arriving: """
            - name: Nozzle
              position: [9, 9]
            - name: HandSign
              active: false
            """);
        var prefs = new Engine.Persistence.PreferenceStore();
        // Set before the garage opens, so that the manager starts with this vehicle.
        prefs.SetInt(Keys.TruckNumber, vehicle);
        var (world, m) = GarageFixture.Open("Cem2", yaml, prefs);
        m.PetrolCollider();
        world.Step(40);
        Assert.True(m.HandSign!.ActiveSelf);
        Assert.Equal(x is float fx ? new Vector3(fx, y!.Value, 0) : new Vector3(9, 9, 0), m.PetrolTool!.LocalPosition);
    }

    [Theory]
    [InlineData(5, 0, 0.96f, true)]     // the tractor rolls on a little further; its wheels look alike
    [InlineData(0, 0, 2f, true)]
    [InlineData(3, 13, 2f, false)]      // with "CurrentVehicle" 12 to 15 the front wheel keeps its own look
    public void The_vehicle_drives_into_the_station(int vehicle, int currentVehicle, float endX, bool wheelsAlike)
    {
        var g = Garage.Open(vehicle);
        // A separate key from the vehicle number that Open stores. It is set after loading, before
        // the drive that depends on it.
        g.World.Prefs.SetInt(Keys.CurrentVehicle, currentVehicle);
        g.Arrive();
        var front = g.Body.GetChild(0).GetComponent<SpriteRenderer>()!;
        var rear = g.Body.GetChild(1).GetComponent<SpriteRenderer>()!;
        front.Sprite = g.M.Deco5Sprites[0];    // a rim, so that the rule shows
        g.M.ShowPetrolMachine();
        // The vehicle is put at the left, outside the station, by the call itself; no frame has
        // been stepped yet.
        Assert.Equal(new Vector3(-12, -0.64f, 0), g.M.DentedCar!.Position);
        Assert.True(g.M.isMachine);
        // After 4 s the vehicle is still under way and its wheel has been given a Rotate. At 6.5 s
        // it stands at its end position, and the component is still there but disabled.
        g.Seconds(4);
        Assert.NotNull(g.Body.GetChild(0).GetComponent<BoltBubbles.Game.Effects.Rotate>());
        Assert.False(g.M.DentParent!.ActiveSelf);
        g.Seconds(2.5);
        Assert.Equal(endX, g.M.DentedCar.LocalPosition.X, 3);
        Assert.Equal(1.21f, g.M.DentedCar.LocalPosition.Y, 3);
        // The front wheel was given a rim above, so the sprites can match only if the drive copied
        // one wheel's look to the other.
        Assert.Equal(wheelsAlike, front.Sprite == rear.Sprite);
        Assert.True(g.M.PricePopUp!.ActiveSelf);
        Assert.False(g.Body.GetChild(0).GetComponent<BoltBubbles.Game.Effects.Rotate>()!.Enabled);
        Assert.Equal(new Vector3(0.65f, -0.64f, 0), g.M.PetrolMach!.LocalPosition);
    }
}
