using System.Diagnostics;
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Bench;

/// <summary>Pointer routing through real canvases (300 widgets over 300 colliders), and a frame's layout and draw collection of them.</summary>
public static class UiBench
{
    public static void Run()
    {
        var world = new World(seed: 1);
        var cam = world.CreateNode("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var rnd = new Random(3);
        using (world.BatchActivation())
        {
            for (int i = 0; i < 300; i++)
            {
                var n = world.CreateNode("collider" + i);
                n.Position = new Vector3(rnd.NextSingle() * 16 - 8, rnd.NextSingle() * 8 - 4, 0);
                n.AddComponent(new CircleCollider2D { IsTrigger = true, Radius = 0.3f });
                n.AddComponent<SpriteRenderer>();
            }
            // A tool row and a few panels in the top band: 10 panels of 29 buttons with an icon each = 300 widget nodes.
            var canvasNode = world.CreateNode("Canvas");
            canvasNode.AddComponent<RectTransform>();
            canvasNode.AddComponent<Canvas>();
            for (int p = 0; p < 10; p++)
            {
                var panel = world.CreateNode("panel" + p, canvasNode);
                var prt = (RectTransform)panel.AddComponent(new RectTransform { SizeDelta = new Vector2(1920, 30) });
                prt.AnchoredPosition = new Vector2(0, 520 - p * 32);
                panel.AddComponent(new Image { RaycastTarget = false });
                for (int b = 0; b < 14; b++)
                {
                    var button = world.CreateNode(b.ToString(), panel);
                    var brt = (RectTransform)button.AddComponent(new RectTransform { SizeDelta = new Vector2(120, 28) });
                    brt.AnchoredPosition = new Vector2(-900 + b * 136, 0);
                    button.AddComponent<Image>();
                    button.AddComponent<Button>();
                    var icon = world.CreateNode("icon", button);
                    icon.AddComponent(new RectTransform { SizeDelta = new Vector2(24, 24) });
                    icon.AddComponent(new Image { RaycastTarget = false });
                }
                var label = world.CreateNode("label", panel);
                label.AddComponent(new RectTransform { SizeDelta = new Vector2(200, 30) });
                label.AddComponent(new Label { Text = "Tools" });
            }
        }
        var router = PointerRouter.For(world);
        world.Step();
        PhysicsBench.TimeRouting(world, router, rnd, "ui pointer: 300 widget nodes on a canvas + 300 colliders");

        const int rounds = 10000;
        var events = EventSystem.For(world);
        var hits = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            var p = new Vector2(rnd.NextSingle() * 1920, rnd.NextSingle() * 1080);
            long t0 = Stopwatch.GetTimestamp();
            events.HitTest(p);
            hits[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
        }
        Array.Sort(hits);
        Console.WriteLine($"ui hit test alone: median {hits[rounds / 2]:F2} us, p95 {hits[rounds * 95 / 100]:F2} us");
        var renderer = new Renderer();
        const int frames = 2000;
        var layout = new double[frames];
        var collect = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            events.LayoutAll();
            layout[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            renderer.Collect(world, null);
            collect[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var steps = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step();
            steps[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(steps);
        Console.WriteLine($"ui frame: whole frame with 140 buttons (visual states, layout) median {steps[frames / 2]:F3} ms");
        Array.Sort(layout);
        Array.Sort(collect);
        Console.WriteLine($"ui frame: layout of 300 widget nodes median {layout[frames / 2]:F3} ms; draw collection (with 300 sprites) median {collect[frames / 2]:F3} ms");
    }
}
