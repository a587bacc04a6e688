using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using Microsoft.Xna.Framework.Graphics;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>A test that needs a GL display; skipped with a clear message when there is none.</summary>
public sealed class GlFactAttribute : FactAttribute
{
    public GlFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run under xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet test";
    }
}

public sealed class GlTheoryAttribute : TheoryAttribute
{
    public GlTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run under xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet test";
    }
}

/// <summary>Straight RGBA pixels of a 1920 × 1080 frame, top row first.</summary>
public sealed class Pixels(byte[] rgba, int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    public (int R, int G, int B, int A) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>At a reference screen point (y down).</summary>
    public (int R, int G, int B, int A) At(System.Numerics.Vector2 screen) => At((int)screen.X, (int)screen.Y);

    public bool IsNear(int x, int y, int r, int g, int b, int tolerance = 12)
    {
        var p = At(x, y);
        return Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
    }

    public string Describe(int x, int y) => $"({x},{y}) = {At(x, y)}";

    public void Save(string path) => Screenshot.SavePng(Rgba, Width, Height, path);
}

/// <summary>
/// One hidden-in-Xvfb MonoGame window for the whole test run. GL contexts belong to one thread, so every
/// draw is handed to a dedicated thread and the test waits for its pixels.
/// </summary>
public static class GlHarness
{
    private static readonly BlockingCollection<Action> Work = new();
    private static readonly Lazy<HarnessGame> Game = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static RenderTarget2D? _target;

    /// <summary>Where screenshots of the drawing tests are written for people to look at.</summary>
    public static string OutputDirectory => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>The test sprites beside this file (whichever test asks).</summary>
    public static string FixtureSprites() => Path.Combine(Path.GetDirectoryName(ThisFile())!, "Fixtures", "sprites");

    private static string ThisFile([CallerFilePath] string path = "") => path;

    private sealed class HarnessGame : Microsoft.Xna.Framework.Game
    {
        public readonly GraphicsDeviceManager Graphics;

        public HarnessGame()
        {
            Graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 320,
                PreferredBackBufferHeight = 180,
                PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
                GraphicsProfile = GraphicsProfile.HiDef,
                SynchronizeWithVerticalRetrace = false,
            };
        }
    }

    private static HarnessGame Start()
    {
        HarnessGame? game = null;
        Exception? failure = null;
        using var ready = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            try
            {
                game = new HarnessGame();
                game.RunOneFrame();
            }
            catch (Exception e)
            {
                failure = e;
            }
            ready.Set();
            if (failure != null)
                return;
            foreach (var job in Work.GetConsumingEnumerable())
                job();
        })
        { IsBackground = true, Name = "gl" };
        thread.Start();
        ready.Wait();
        if (failure != null)
            throw new InvalidOperationException($"no GL device under DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}: {failure.Message}", failure);
        return game!;
    }

    /// <summary>Runs <paramref name="job"/> on the GL thread with the device.</summary>
    public static T OnGl<T>(Func<GraphicsDevice, T> job)
    {
        var game = Game.Value;
        T result = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                result = job(game.GraphicsDevice);
            }
            catch (Exception e)
            {
                failure = e;
            }
            done.Set();
        });
        done.Wait();
        if (failure != null)
            throw new InvalidOperationException("GL job failed: " + failure.Message, failure);
        return result;
    }

    /// <summary>Draws the world once into a 1920 × 1080 target with <paramref name="renderer"/> and returns its pixels; saved under <see cref="OutputDirectory"/> when named.</summary>
    public static Pixels Render(World world, Renderer renderer, string? name = null)
    {
        var pixels = OnGl(device =>
        {
            _target ??= new RenderTarget2D(device, Letterbox.TargetWidth, Letterbox.TargetHeight, false, SurfaceFormat.Color,
                DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
            device.SetRenderTarget(_target);
            device.Viewport = new Viewport(0, 0, _target.Width, _target.Height);
            renderer.Draw(world, device);
            device.SetRenderTarget(null);
            return new Pixels(Screenshot.ReadPixels(_target), _target.Width, _target.Height);
        });
        if (name != null)
            pixels.Save(Path.Combine(OutputDirectory, name + ".png"));
        return pixels;
    }

    /// <summary>Writes the target through the same path the window host's --screenshot uses.</summary>
    public static bool SaveLastTarget(string path) => OnGl(_ => _target != null && Screenshot.Save(_target, path));

    /// <summary>A world of sprites from <paramref name="art"/>, each at a point and scale, stepped once.</summary>
    public static World SpriteScene(SvgSpriteCatalogue art, params (string Sprite, float X, float Y, float Scale)[] items)
    {
        var world = NewWorld(out _);
        foreach (var (sprite, x, y, scale) in items)
        {
            var node = world.CreateNode(sprite);
            node.LocalPosition = new System.Numerics.Vector3(x, y, 0);
            node.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
            node.AddComponent<SpriteRenderer>().Sprite = art.Get(sprite);
        }
        world.Step(1 / 60.0);
        return world;
    }

    /// <summary>A world with a main camera at z = -10, as scenes have it.</summary>
    public static World NewWorld(out Camera camera, Core.Color? background = null)
    {
        var world = new World(seed: 1);
        var camNode = world.CreateNode("Main Camera");
        camNode.Tag = Camera.MainCameraTag;
        camNode.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        camera = camNode.AddComponent<Camera>();
        camera.BackgroundColor = background ?? new Core.Color(0, 0, 0, 1);
        return world;
    }
}
