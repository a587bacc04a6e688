using System.Diagnostics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Hosting;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.Game;

/// <summary>Wires the engine and the game together and runs one of the two hosts.</summary>
public static class Program
{
    /// <summary>What the engine shows and stores of the game: the window's title, the data and cache folder name, the first scene.</summary>
    public static readonly GameIdentity Identity = new("Bolt & Bubbles", "bolt-bubbles", Shell.Scenes.MainMenu, "BoltBubbles");

    public static int Main(string[] args)
    {
        GameIdentity.Current = Identity;
        var sinceStart = Stopwatch.StartNew();
        var options = CommandLineOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLineOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLineOptions.Usage);
            return 0;
        }
        // Without its content the game has nothing to show: say so and stop, never an empty window.
        if (ContentPaths.Problem(ContentPaths.Root) is string noContent)
        {
            if (!options.CheckContent && LaunchChecks.PrefsFolder(options.PrefsDir, out string logFolder) == null)
                OpenLog(logFolder, args);
            Log.Error("content: " + noContent);
            Log.CloseFile();
            return 1;
        }
        if (options.CheckContent)
            return CheckContent(Console.Out);

        // Every fault of the command line or the environment is one line and exit code 2, before a window opens.
        if (LaunchChecks.Check(options, out var launch) is { } fault)
        {
            Console.Error.WriteLine(fault);
            return 2;
        }

        // The window's first scene waits for its music; render every clip meanwhile, longest first.
        if (!options.Headless)
        {
            SoundLibrary.Shared.DiskCache = new SoundCache(SoundCache.DefaultFolder());
            _ = SoundLibrary.Shared.PreloadInBackground();
        }
        string prefsDir = launch!.PrefsFolder;
        OpenLog(prefsDir, args);
        var prefs = PreferenceStore.Open(prefsDir);
        var world = CreateWorld(prefs, options.Seed);
        foreach (var files in world.Scenes.Sources.OfType<FileSceneSource>())
            _ = files.WarmInBackground();
        if (options.Headless)
            world.Device.UrlOpener = uri =>
            {
                Log.Info($"open url (headless, not launched): {uri.AbsoluteUri}");
                return true;
            };

        IInputSource? replay;
        try
        {
            replay = options.Replay != null ? ReplayInput.Load(options.Replay) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--replay {options.Replay}: cannot read: {e.Message}");
            launch.RecordOutput?.Dispose();
            Log.CloseFile();
            return 2;
        }
        InputRecorder? recorder = null;
        int exitCode = 0;
        try
        {
            // A start scene that cannot be built gives way to the main menu, and that to the error screen.
            void LoadStartScene() => world.Scenes.LoadStart(options.Scene, "MainMenu");
            if (options.Headless)
            {
                LoadStartScene();
                IInputSource source = replay ?? new ScriptedInput();
                if (launch.RecordOutput != null)
                    source = recorder = new InputRecorder(source, launch.RecordOutput);
                world.InputSource = source;
                long frames = options.Frames ?? (replay is ReplayInput r ? r.LastFrame + 60 : 600);
                new HeadlessHost(world).Run(frames);
            }
            else
            {
                // Only a window draws art: keep what it rasterises for the next run.
                var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var rasterCache = new RasterCache(RasterCache.DefaultFolder()) { WriteInBackground = true, WritesWaitFor = firstFrame.Task };
                SvgSpriteCatalogue.Shared.DiskCache = rasterCache;
                using var host = new WindowHost(world, sinceStart)
                {
                    InputOverride = replay,
                    FrameLimit = options.Frames,
                    ScreenshotPath = options.Screenshot,
                    // Once the window is open: building the scene waits for its music, which renders while the window opens.
                    LoadFirstScene = LoadStartScene,
                    FirstFramePresented = () => firstFrame.TrySetResult(),
                };
                if (launch.RecordOutput != null)
                    host.WrapInput = s => recorder = new InputRecorder(s, launch.RecordOutput);
                host.Run();
                firstFrame.TrySetResult();
                if (host.FirstFrameMilliseconds is double ms)
                    Log.Info($"start-up: first frame presented {ms:F0} ms after process start ({host.FramesDrawn} frames drawn)");
                if (!rasterCache.Drain(TimeSpan.FromSeconds(10)))
                    Log.Warn("sprite cache: some art was still being written at exit; it is drawn again next time");
            }
        }
        catch (Exception e)
        {
            Log.Error($"fatal: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return 1;
        }
        finally
        {
            if (recorder != null)
                recorder.Dispose();
            else
                launch.RecordOutput?.Dispose();
            prefs.Save();
            if (options.Dump != null)
            {
                try
                {
                    DumpWriter.Write(world, options.Dump);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"--dump {options.Dump}: cannot write: {e.Message}");
                    exitCode = 1;
                }
            }
            Log.CloseFile();
        }
        return exitCode;
    }

    /// <summary>The log beside the preference store, starting with a line saying which game, how started, on what.</summary>
    private static void OpenLog(string folder, string[] args)
    {
        string? version = typeof(Program).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        Log.OpenFile(Path.Combine(folder, "bolt-bubbles.log"), Log.RunHeader("Bolt & Bubbles", version, args));
    }

    /// <summary>A world with every engine system and the game's scene sources (tests use this too).</summary>
    public static World CreateWorld(PreferenceStore prefs, int? seed)
    {
        RegisterAssets();
        var world = new World(prefs, seed);
        Effects.ExtensionMethods.RandomSource = () => world.Random;
        world.Device.Settings = Settings.Load(ContentPaths.Combine("settings.json"));
        Shell.Volumes.Load(prefs);
        world.Scenes.AddSource(new FileSceneSource(ContentPaths.Root));
        return world;
    }

    /// <summary>--check-content: every scene and prefab against the game's components and assets.</summary>
    public static int CheckContent(TextWriter output)
    {
        RegisterAssets();
        return ContentChecker.Run(ContentPaths.Root, output);
    }

    /// <summary>The asset kinds scene files name: sprites by path under content/sprites ("vehicles/00/finished"), clips and animator graphs.</summary>
    private static void RegisterAssets()
    {
        SvgSpriteCatalogue.Shared.Register();
        AnimationLibrary.Register();
    }
}
