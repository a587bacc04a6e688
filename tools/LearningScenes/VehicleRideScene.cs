/*
 * Builds the YAML text of one vehicle's ride scene and gives the relative path it belongs under;
 * nothing here writes to disk. Yaml takes the background, height, speed and scale from Ride, lays
 * out the nodes through one SceneWriter, and returns the text once the last node is in. Nodes
 * refer to each other by path strings such as "/Horn", "/Click" and "/Vehicle", so renaming a node
 * means changing its paths too.
 */
using System.Numerics;
using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.LearningScenes;

/// <summary>
/// Writes the sixteen vehicle scenes from one template: the vehicle's element as background, the vehicle
/// riding there (one <c>VehicleRide</c>), its music, its tap sound, and the way back.
/// </summary>
public static class VehicleRideScene
{
    public static string File(LearningVehicle v) => $"scenes/rides/{v.Scene}.yaml";

    /// <summary>
    /// The last arm takes whatever is not Road, Sea or Sky, so a new element would ride on the rail
    /// background without any error.
    /// </summary>
    static (string Background, float BaseY, float Speed, float Scale) Ride(Element e) => e switch
    {
        Element.Road => ("learning/ride-road", -2.7f, 2.4f, 0.75f),
        Element.Sea => ("learning/ride-sea", -1.6f, 1.6f, 0.8f),
        Element.Sky => ("learning/ride-sky", 1.0f, 2.8f, 0.75f),
        _ => ("learning/ride-rail", -1.1f, 2.2f, 0.75f),
    };

    public static string Yaml(LearningVehicle v)
    {
        var (background, baseY, speed, scale) = Ride(v.Element);
        var w = new SceneWriter(LearningScene.Rewrite).Label(v.Scene);
        w.Node("Main Camera").Tag("MainCamera").Position(0, 0, -10).Component("Camera");
        w.Node("Background").Component("SpriteRenderer").Field("Sprite", background).Field("SortingOrder", -100);
        w.Node("Music").Component("AudioSource").Field("Clip", v.Music).Field("Loop", true).Field("PlayOnAwake", true).Field("Volume", 0.4f);
        w.Node("Horn").Component("AudioSource").Field("Clip", v.TapSound).Field("Volume", 0.9f);
        w.Node("Click").Component("AudioSource").Field("Clip", "select").Field("Volume", 0.8f);

        var vehicle = w.Node("Vehicle").Position(-3, baseY).Scale(scale);
        vehicle.Component("SpriteRenderer").Field("Sprite", v.Picture).Field("SortingOrder", 10);
        vehicle.Component("BoxCollider2D").Field("IsTrigger", true).Field("Size", new Vector2(6.4f, 3.6f));
        // BaseY repeats the height the node was placed at above; both come from the same tuple, so
        // the start position and the ride's base height agree.
        vehicle.Component("VehicleRide").Field("Kind", v.Element.ToString()).Field("Speed", speed).Field("BaseY", baseY).Field("Horn", new NodePath("/Horn"));
        // The vehicle's name rides along above it, so a child hears and sees which one it is.
        var name = vehicle.Child("Name").Position(0, 3.2f).Scale(0.8f);
        name.Component("SpriteRenderer").Field("Sprite", v.Name).Field("SortingOrder", 12);

        var canvas = w.Node("Canvas");
        canvas.Rect();
        canvas.Component("Canvas");
        Button(canvas, "Back", "ui/button-back", -840, 420, "BackToLearning");
        Button(canvas, "Home", "ui/button-home", -670, 420, "Home");
        w.Instance("shell/exit-panel");
        return w.ToYaml();
    }

    /// <summary>
    /// The operation is a plain string that has to name a method of VehicleRide, and the compiler
    /// does not check it. The click sound is bound before the operation.
    /// </summary>
    static void Button(NodeWriter canvas, string name, string sprite, float x, float y, string operation)
    {
        var node = canvas.Child(name).Position(x, y);
        node.Rect().Field("SizeDelta", new Vector2(150, 150));
        node.Component("Image").Field("Sprite", sprite);
        var b = node.Component("Button").Field("PressedScale", 0.9f);
        b.Binding("OnPress", "/Click", "AudioSource", "Play");
        b.Binding("OnPress", "/Vehicle", "VehicleRide", operation);
    }
}
