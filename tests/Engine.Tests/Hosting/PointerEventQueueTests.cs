using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Hosting;
using BoltBubbles.Engine.Input;

namespace BoltBubbles.Engine.Tests.Hosting;

public class PointerEventQueueTests
{
    // Script: frames separated by '|'; in each, the events that arrived before it ("d" down, "u" up,
    // "m" move, at window pixels of a 1280 × 720 window; "t" a touch down at 0..1 of the window;
    // "!" the frame runs without focus). Expected: per frame, "P" pressed, "R" released, "H" held,
    // "-" none, with the pointer in reference screen units.
    [Theory]
    [InlineData("d 100,100 u 100,100 |", "P 150,150 | R 150,150")]
    [InlineData("d 100,100 | m 200,100 m 300,100 | u 400,200", "P 150,150 | H 450,150 | R 600,300")]
    [InlineData("d 100,100 m 200,100 u 300,100 |", "P 150,150 | R 450,150")]
    [InlineData("d 10,10 u 10,10 d 20,20 u 20,20 | | |", "P 15,15 | R 15,15 | P 30,30 | R 30,30")]
    [InlineData("d 100,100 | ! d 200,200 | u 200,200", "P 150,150 | R 300,300 | - 300,300")]
    [InlineData("u 100,100 m 50,50 | t 0.5,0.5", "- 75,75 | P 960,540")]
    // The click that brings the window back counts, whether focus arrives before or after its frame.
    [InlineData("! | ! d 100,100 | u 100,100", "- 0,0 | P 150,150 | R 150,150")]
    [InlineData("! | ! d 100,100 | ! u 100,100 | d 200,200", "- 0,0 | P 150,150 | R 150,150 | P 300,300")]
    public void EveryPressAndReleaseReachesAFrameAtItsOwnPosition(string script, string expected)
    {
        var queue = new PointerEventQueue();
        var state = new InputState();
        var size = new Vector2(1280, 720);
        var seen = new List<string>();
        foreach (var frame in script.Split('|'))
        {
            var words = frame.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            bool active = true;
            for (int i = 0; i < words.Length; i++)
            {
                if (words[i] == "!")
                {
                    active = false;
                    continue;
                }
                var xy = words[++i].Split(',').Select(float.Parse).ToArray();
                var kind = words[i - 1] switch { "m" => PointerEventKind.Move, "u" => PointerEventKind.Up, _ => PointerEventKind.Down };
                queue.Add(new(kind, new Vector2(xy[0], xy[1]), Normalized: words[i - 1] == "t"));
            }
            state.BeginFrame();
            queue.Apply(state, active, size, p => Letterbox.WindowToScreen(p, 1280, 720));
            string edge = state.PointerPressedThisFrame ? "P" : state.PointerReleasedThisFrame ? "R" : state.PointerHeld ? "H" : "-";
            seen.Add($"{edge} {state.PointerScreen.X:0.#},{state.PointerScreen.Y:0.#}");
        }
        Assert.Equal(expected, string.Join(" | ", seen));
    }
}
