/*
 * Loads the main menu, places three sprites and a confetti burst in front of its camera, and
 * checks the rendered picture by sampling pixels. One sample proves that a named sprite lands
 * where the camera maps it, and a grid of samples proves that the background fills the view.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Tests.Drawing;

namespace BoltBubbles.Game.Tests.Drawing;

[Collection("gl")]
public class GameArtDrawingTests
{
    [GlFact]
    public void The_game_s_sprites_are_found_by_name_and_drawn_through_its_camera()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bb-art-" + Guid.NewGuid().ToString("N"));
        var world = Program.CreateWorld(PreferenceStore.Open(dir), seed: 1);
        Assert.True(world.Scenes.Load("MainMenu"));
        world.Step();
        var cam = Camera.Main(world)!;
        void Put(string sprite, float x, float y, int order)
        {
            var n = world.CreateNode(sprite);
            n.LocalPosition = new Vector3(x, y, 0);
            var r = n.AddComponent<SpriteRenderer>();
            // As a scene file names it: through the asset catalogue.
            r.Sprite = Assets.Load<Sprite>(sprite);
            r.SortingOrder = order;
        }
        // Sorting orders -10, 0 and 10 put the workshop behind the vehicle and the home button in
        // front.
        Put("bg/workshop", 0, 0, -10);
        Put("vehicles/00/finished", 0, -1, 0);
        Put("ui/button-home", -7.5f, 3.8f, 10);
        var fx = world.CreateNode("FullScreenParti").AddComponent<ParticleSystem>();
        fx.Preset = ParticlePresets.Confetti;
        world.Step();
        fx.Play();
        // Forty frames let the confetti spread before the picture is taken.
        world.Step(40);
        var px = GlHarness.Render(world, new Renderer(), "game-art");

        // The home button: blue (#3D8BFF) at its middle-left, away from its white house.
        var button = cam.WorldToScreen(new Vector3(-8.1f, 3.8f, 0));
        Assert.True(px.IsNear((int)button.X, (int)button.Y, 0x3D, 0x8B, 0xFF, 30), px.Describe((int)button.X, (int)button.Y));
        // Every pixel is drawn: the background covers the screen (no clear colour shows through).
        var bg = cam.BackgroundColor;
        // A sample every 20 pixels of 1920 by 1080 gives 96 × 54 = 5184 points. Art that happens
        // to match the clear colour within 2 is counted as well, so up to 39 matches are allowed,
        // under one percent.
        int clear = 0;
        for (int y = 0; y < 1080; y += 20)
            for (int x = 0; x < 1920; x += 20)
                if (px.IsNear(x, y, (int)(bg.R * 255), (int)(bg.G * 255), (int)(bg.B * 255), 2))
                    clear++;
        Assert.True(clear < 40, $"{clear} samples show the clear colour");
    }
}
