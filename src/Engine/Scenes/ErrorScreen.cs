using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Engine.Scenes;

/// <summary>
/// The screen of last resort, when not even the fallback scene can be built: a calm colour, a short note for a
/// grown-up and one big button that closes the game (Escape too). Built in code from engine parts only, so no
/// content file can break it; without a font it still shows its colours and the button.
/// </summary>
public sealed class ErrorScreen : Component
{
    /// <summary>The active scene's name while it shows.</summary>
    public const string SceneName = "(error screen)";

    public const string Note = "Something in the game's files is broken.\nPlease ask a grown-up to reinstall the game.";

    public void Quit() => World.Device.Quit();

    protected internal override void OnFrame()
    {
        if (World.Input.KeyDown("Escape"))
            Quit();
    }

    internal static void Build(World world)
    {
        var camera = world.CreateNode("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.36f, 0.62f, 0.86f, 1f);

        var screen = world.CreateNode("Error Screen");
        var self = screen.AddComponent<ErrorScreen>();
        screen.AddComponent<RectTransform>();
        screen.AddComponent<Canvas>();

        Node Rect(string name, Node parent, Vector2 at, Vector2 size)
        {
            var n = world.CreateNode(name, parent);
            var rt = n.AddComponent<RectTransform>();
            rt.SizeDelta = size;
            rt.AnchoredPosition = at;
            return n;
        }

        var note = Rect("Note", screen, new Vector2(0, 180), new Vector2(1500, 300)).AddComponent<Label>();
        note.Text = Note;
        note.FontSize = 64;
        note.Color = Color.White;
        note.OutlineWidth = 5;
        note.OutlineColor = new Color(0.17f, 0.16f, 0.3f, 1f);

        var quit = Rect("Close", screen, new Vector2(0, -220), new Vector2(420, 200));
        quit.AddComponent<Image>().Color = new Color(1f, 0.55f, 0.12f, 1f);
        quit.AddComponent<Button>().Clicked += self.Quit;
        var label = Rect("Label", quit, Vector2.Zero, new Vector2(400, 180)).AddComponent<Label>();
        label.Text = "Close";
        label.FontSize = 80;
        label.Color = Color.White;
    }
}
