/*
 * Builds a canvas of panels, buttons, icons and labels in a fresh world and prints what a frame of
 * it costs. After one step to settle the tree, a first loop times layout and draw collection
 * separately by calling them directly. A second loop times whole world steps and counts the bytes
 * they allocate. The two loops stay apart so that the byte count covers the steps and not the
 * renderer's collection.
 */
using System.Diagnostics;
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Bench;

/// <summary>A frame of a screen of widgets: layout, draw collection, the whole frame and what it allocates (pointer routing over widgets is in PhysicsBench).</summary>
public static class UiBench
{
    public static void Run()
    {
        var world = new World(seed: 1);
        var cam = world.CreateNode("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        using (world.BatchActivation())
        {
            // Ten panel rows in the top band, each with 14 buttons carrying an icon, and a label: 300 widget nodes.
            var canvasNode = world.CreateNode("Canvas");
            canvasNode.AddComponent<RectTransform>();
            canvasNode.AddComponent<Canvas>();
            // Each row makes 30 nodes: the panel, 14 buttons, 14 icons and the label.
            for (int p = 0; p < 10; p++)
            {
                var panel = world.CreateNode("panel" + p, canvasNode);
                var prt = (RectTransform)panel.AddComponent(new RectTransform { SizeDelta = new Vector2(1920, 30) });
                // Rows are 32 apart and 30 high, which leaves a gap of 2; y runs from 520 down to
                // 232.
                prt.AnchoredPosition = new Vector2(0, 520 - p * 32);
                panel.AddComponent(new Image { RaycastTarget = false });
                for (int b = 0; b < 14; b++)
                {
                    var button = world.CreateNode(b.ToString(), panel);
                    var brt = (RectTransform)button.AddComponent(new RectTransform { SizeDelta = new Vector2(120, 28) });
                    // Buttons are 120 wide at a pitch of 136, so they stand 16 apart, from x -900
                    // to 868.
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
        // Runs before any timing, so the widgets' first step is not part of the samples.
        world.Step();
        var events = EventSystem.For(world);
        const int frames = 2000;
        var renderer = new Renderer();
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
        // Read after the steps array is made, so that array is not counted. The counter covers
        // this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step();
            steps[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Taken before the sorting and printing, which may allocate too. The division drops the
        // remainder: 5000 bytes over 2000 frames print as 2, and a total below 2000 prints as 0.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Array.Sort(steps);
        Console.WriteLine($"ui frame: whole frame with 140 buttons (visual states, layout) median {steps[frames / 2]:F3} ms, {perFrame} bytes allocated per frame");
        Array.Sort(layout);
        Array.Sort(collect);
        Console.WriteLine($"ui frame: layout of 300 widget nodes median {layout[frames / 2]:F3} ms; draw collection (with 300 sprites) median {collect[frames / 2]:F3} ms");
    }
}
