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
        StartupPhases.Mark("main");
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

        // A window run starts everything that does not need the window at once, beside it: the window and the GL
        // device must be made on this thread and take most of start-up, while none of this needs them.
        bool window = !options.Headless;
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        RasterCache? rasterCache = null;
        if (window)
        {
            // A prepared scene (the workshop, from the carousel) compiles ahead what it compiled the last time.
            JitProfile.Use(JitProfile.DefaultFolder());
            // Clips rendered once are kept on disk; the window host renders (or reads) the rest after its first frame.
            var sounds = SoundLibrary.Shared.DiskCache = new SoundCache(SoundCache.DefaultFolder());
            // A first run renders the start scene's clips: the synthesiser's first use costs more than a short clip.
            if (!sounds.HasEntries)
                SoundLibrary.WarmUpInBackground();
            // Only a window draws art: keep what it rasterises for the next run, and read what the last run's first frame drew now.
            rasterCache = new RasterCache(RasterCache.DefaultFolder()) { WriteInBackground = true, WritesWaitFor = firstFrame.Task };
            SvgSpriteCatalogue.Shared.DiskCache = rasterCache;
            SvgSpriteCatalogue.Shared.ReadFirstFrameArtAhead(options.Scene);
        }
        string prefsDir = launch!.PrefsFolder;
        var made = window ? Task.Run(() => MakeWorld(options, prefsDir, args, window)) : Task.FromResult(MakeWorld(options, prefsDir, args, window));
        // What the world's task made (its own exception, not a wrapped one, when making it failed).
        (PreferenceStore Prefs, World World) Made() => made.GetAwaiter().GetResult();
        if (!window)
            Made().World.Device.UrlOpener = uri =>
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
            ((IAsyncResult)made).AsyncWaitHandle.WaitOne();
            Log.CloseFile();
            return 2;
        }
        InputRecorder? recorder = null;
        int exitCode = 0;
        try
        {
            // A start scene that cannot be built gives way to the main menu, and that to the error screen.
            void LoadStartScene()
            {
                StartupPhases.Mark("world ready");
                if (window)
                    Made().World.Scenes.SceneAhead += JitProfile.Follow;
                Made().World.Scenes.LoadStart(options.Scene, "MainMenu");
            }
            if (!window)
            {
                var world = Made().World;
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
                // The host asks for the world once its device is up; by then it has long been made.
                using var host = new WindowHost(() => Made().World, sinceStart)
                {
                    InputOverride = replay,
                    FrameLimit = options.Frames,
                    ScreenshotPath = options.Screenshot,
                    // Once the window is open: building the scene makes (or reads) the clips it names, its music among them.
                    LoadFirstScene = LoadStartScene,
                    FirstFramePresented = () =>
                    {
                        firstFrame.TrySetResult();
                        var world = Made().World;
                        SvgSpriteCatalogue.Shared.SaveFirstFrameArt(world.Scenes.ActiveSceneName);
                        // From now on the scenes one press away are parsed while each scene is shown, and only those are kept.
                        foreach (var files in world.Scenes.Sources.OfType<FileSceneSource>())
                        {
                            // After a load, not while the new scene's first frame is made: its collections would hold that frame.
                            world.Scenes.SceneLoaded += scene => _ = files.ParseAhead(Shell.SceneFlow.Next(scene, world.Prefs), scene, TimeSpan.FromSeconds(1));
                            _ = files.ParseAhead(Shell.SceneFlow.Next(world.Scenes.ActiveSceneName, world.Prefs), world.Scenes.ActiveSceneName);
                            // The sound device lets go of the clips the last scene played (its voices are gone by now).
                            world.Scenes.SceneLoaded += scene => ReleaseClipsLeftBehind(files, scene);
                        }
                    },
                };
                StartupPhases.Mark("window");
                if (launch.RecordOutput != null)
                    host.WrapInput = s => recorder = new InputRecorder(s, launch.RecordOutput);
                host.Run();
                firstFrame.TrySetResult();
                if (host.FirstFrameMilliseconds is double ms)
                {
                    Log.Info($"start-up: first frame presented {ms:F0} ms after process start ({host.FramesDrawn} frames drawn)");
                    Log.Info("start-up: phases (ms after process start): " + StartupPhases.Describe()
                        + $"; first frame's art: {SvgSpriteCatalogue.Shared.ReadAheadHits} of {SvgSpriteCatalogue.Shared.ReadAheadCount} sprites read ahead, the SVG rasteriser {(SvgSpriteCatalogue.RasteriserUsed ? "used" : "not used")}; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
                }
                if (!SoundLibrary.Shared.FinishPreload(TimeSpan.FromSeconds(10)))
                    Log.Warn("sound cache: some clips were still being made at exit; they are made again next time");
                if (!rasterCache!.Drain(TimeSpan.FromSeconds(10)))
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
            // A world that could not be made has nothing to save (its fault is logged above).
            if (((IAsyncResult)made).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)) && made.IsCompletedSuccessfully)
            {
                var (prefs, world) = made.Result;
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
            }
            Log.CloseFile();
        }
        return exitCode;
    }

    private const string CommonLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ abcdefghijklmnopqrstuvwxyz 0123456789 &·!?.,:;'-+%";

    /// <summary>
    /// The log, the preference store and the world with its scene sources. A window run (off the main thread, while
    /// the window opens) also opens the sound device, and parses its start scene and makes that scene's clips beside
    /// the store and the world; the scenes one press away are parsed once the first frame is up.
    /// </summary>
    private static (PreferenceStore Prefs, World World) MakeWorld(CommandLineOptions options, string prefsDir, string[] args, bool window)
    {
        OpenLog(prefsDir, args);
        FileSceneSource? scenes = null;
        if (window)
        {
            // Only a window plays aloud; opening the device here, after the log, keeps its "running silent" line in the file.
            _ = Task.Run(() =>
            {
                AudioDevice.EnsureStarted();
                StartupPhases.Mark("audio ready");
            });
            // The font that measures every label, and its common letters, loaded before the first scene lays its labels out.
            _ = Task.Run(() => TextLayout.Measure(CommonLetters, 64));
            scenes = new FileSceneSource(ContentPaths.Root);
            _ = Task.Run(() => PrepareStartScene(scenes, options.Scene));
        }
        var prefs = PreferenceStore.Open(prefsDir);
        // A coin's save would otherwise be written in the frame of the coin.
        if (window)
            prefs.SaveInBackground();
        StartupPhases.Mark("prefs");
        var world = CreateWorld(prefs, options.Seed, scenes);
        StartupPhases.Mark("world");
        // The other scenes are parsed ahead for their first load.
        if (!window)
            foreach (var files in world.Scenes.Sources.OfType<FileSceneSource>())
                _ = files.WarmInBackground();
        return (prefs, world);
    }

    /// <summary>Gives back the device's copies of played clips that the scene now shown does not name.</summary>
    private static void ReleaseClipsLeftBehind(FileSceneSource scenes, string scene)
    {
        IReadOnlyCollection<string> named = [];
        if (scenes.Contains(scene))
        {
            try
            {
                named = ((SceneDocument)scenes.Parse(scene)).AssetNames(typeof(SoundClip));
            }
            catch (SceneFileException)
            {
                // It was just built from this file: while it cannot be read, every clip stays.
                return;
            }
        }
        if (SoundLibrary.Shared.ReleaseUnnamed(named) is > 0 and var bytes)
            Log.Info($"sounds: {scene}: the sound device let go of {bytes / 1024} KB of clips played before");
    }

    /// <summary>Parses the start scene and starts making the clips it names (its music takes longest), so building it finds them ready.</summary>
    private static void PrepareStartScene(FileSceneSource scenes, string scene)
    {
        if (!scenes.Contains(scene))
            return;
        try
        {
            var start = (SceneDocument)scenes.Parse(scene);
            StartupPhases.Mark("start scene parsed");
            SoundLibrary.Shared.PrepareInBackground(start.AssetNames(typeof(SoundClip)));
            // Its sprites' sizes too (each is read from its SVG's header), so the build only looks them up.
            Parallel.ForEach(start.AssetNames(typeof(Sprite)), name => SvgSpriteCatalogue.Shared.Get(name));
            StartupPhases.Mark("start scene's sprites");
        }
        catch (SceneFileException)
        {
            // The load parses it again and says what is wrong.
        }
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
    /// <param name="scenes">The game's scene files, when made already (a window run starts parsing its first scene early).</param>
    public static World CreateWorld(PreferenceStore prefs, int? seed, FileSceneSource? scenes = null)
    {
        RegisterAssets();
        var world = new World(prefs, seed);
        Effects.ExtensionMethods.RandomSource = () => world.Random;
        world.Device.Settings = Settings.Load(ContentPaths.Combine("settings.json"));
        Shell.Volumes.Load(prefs);
        world.Scenes.AddSource(scenes ?? new FileSceneSource(ContentPaths.Root));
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
