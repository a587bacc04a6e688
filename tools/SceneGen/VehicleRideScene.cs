/*
 * Builds the text of one ride scene per learning vehicle; the caller gets a path from File and the
 * content from Yaml, and nothing is written to disk here. Yaml takes the background, height, speed
 * and scale from Ride, then adds camera, sounds, vehicle, buttons and exit panel to a SceneWriter.
 * The nodes find each other by path, so "Horn", "Click" and "Vehicle" must keep their names and
 * stay at the root, or the paths that point to them must change as well.
 */
using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Learning;

namespace BoltBubbles.SceneGen;

/// <summary>
/// Writes the sixteen vehicle scenes from one template: the vehicle's element as background, the vehicle
/// riding there (one <c>VehicleRide</c>), its music, its tap sound, and the way back.
/// </summary>
public static class VehicleRideScene
{
    public static string File(LearningVehicle v) => $"scenes/rides/{v.Scene}.yaml";

    /// <summary>
    /// BaseY is the height of the vehicle's node in the scene. The last arm serves the rail and
    /// also any kind without an arm of its own, so a new RideKind would ride on rails until it gets
    /// a line here.
    /// </summary>
    static (string Background, float BaseY, float Speed, float Scale) Ride(RideKind e) => e switch
    {
        RideKind.Road => ("learning/ride-road", -2.7f, 2.4f, 0.75f),
        RideKind.Sea => ("learning/ride-sea", -1.6f, 1.6f, 0.8f),
        RideKind.Sky => ("learning/ride-sky", 1.0f, 2.8f, 0.75f),
        _ => ("learning/ride-rail", -1.1f, 2.2f, 0.75f),
    };

    public static string Yaml(LearningVehicle v)
    {
        var (background, baseY, speed, scale) = Ride(v.Element);
        var w = new SceneWriter(Generator.Rewrite).Label(v.Scene);
        w.Node("Main Camera").Tag("MainCamera").Position(0, 0, -10).Component<Camera>();
        w.Node("Background").Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), background).Field(nameof(SpriteRenderer.SortingOrder), -100);
        // The music is set to start by itself and loop. Horn and Click get neither setting,
        // because they are sounded on demand: the horn through the path given to VehicleRide, the
        // click through the buttons' bindings.
        w.Node("Music").Component<AudioSource>().Field(nameof(AudioSource.Clip), v.Music).Field(nameof(AudioSource.Loop), true).Field(nameof(AudioSource.PlayOnAwake), true).Field(nameof(AudioSource.Volume), 0.4f);
        w.Node("Horn").Component<AudioSource>().Field(nameof(AudioSource.Clip), v.TapSound).Field(nameof(AudioSource.Volume), 0.9f);
        w.Node("Click").Component<AudioSource>().Field(nameof(AudioSource.Clip), "select").Field(nameof(AudioSource.Volume), 0.8f);

        // The same baseY goes into the node's position and into VehicleRide.BaseY below; changing
        // just one would make the scene's starting height differ from the height the ride is told.
        var vehicle = w.Node("Vehicle").Position(-3, baseY).Scale(scale);
        vehicle.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), v.Picture).Field(nameof(SpriteRenderer.SortingOrder), 10);
        vehicle.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true).Field(nameof(BoxCollider2D.Size), new Vector2(6.4f, 3.6f));
        vehicle.Component<VehicleRide>().Field(nameof(VehicleRide.Kind), v.Element).Field(nameof(VehicleRide.Speed), speed).Field(nameof(VehicleRide.BaseY), baseY).Field(nameof(VehicleRide.Horn), new NodePath("/Horn"));
        // The vehicle's name rides along above it, so a child hears and sees which one it is.
        var name = vehicle.Child("Name").Position(0, 3.2f).Scale(0.8f);
        // Sorting order 12 puts the name over the vehicle's 10, and both lie over the background's
        // -100.
        name.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), v.Name).Field(nameof(SpriteRenderer.SortingOrder), 12);

        var canvas = w.Node("Canvas");
        canvas.Rect();
        canvas.Component<Canvas>();
        // The buttons are 150 wide and their places 170 apart (-840 and -670), which leaves a gap
        // of 20.
        AddButton(canvas, "Back", "ui/button-back", -840, 420, nameof(VehicleRide.BackToLearning));
        AddButton(canvas, "Home", "ui/button-home", -670, 420, nameof(VehicleRide.Home));
        w.Instance("shell/exit-panel");
        return w.ToYaml();
    }

    /// <summary>
    /// Passing the operation through nameof lets the compiler catch a renamed VehicleRide method;
    /// the node paths are plain strings and get no such check.
    /// </summary>
    static void AddButton(NodeWriter canvas, string name, string sprite, float x, float y, string operation)
    {
        var node = canvas.Child(name).Position(x, y);
        node.Rect().Field(nameof(RectTransform.SizeDelta), new Vector2(150, 150));
        node.Component<Image>().Field(nameof(Image.Sprite), sprite);
        var b = node.Component<Button>().Field(nameof(Button.PressedScale), 0.9f);
        // Two bindings share the one press event: this one plays the click, the next calls the
        // ride's operation.
        b.Binding(nameof(Button.OnPress), "/Click", nameof(AudioSource), nameof(AudioSource.Play));
        b.Binding(nameof(Button.OnPress), "/Vehicle", nameof(VehicleRide), operation);
    }
}
