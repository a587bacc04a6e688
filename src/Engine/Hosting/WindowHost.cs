using System.Diagnostics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace BoltBubbles.Engine.Hosting;

/// <summary>
/// The window host: a resizable 1280 × 720 window (F11 for full screen: borderless over the whole desktop, the
/// monitor's mode never switched, and F11 again restores the window's size). The world is drawn by
/// <see cref="Renderer"/> into a 1920 × 1080 target and letterboxed into the window; the pointer is
/// mapped back through the same rectangle. Escape reaches the game as the back key; the host never
/// quits on its own. Resolution requests through <see cref="ScreenSettings"/> are applied between frames.
/// </summary>
public sealed class WindowHost : Microsoft.Xna.Framework.Game
{
    public const int TargetWidth = Drawing.Letterbox.TargetWidth;
    public const int TargetHeight = Drawing.Letterbox.TargetHeight;

    // Before the base constructor opens the window (field initialisers run first): the GL driver reads it then.
    private readonly bool _rasterThreadsSet = LimitSoftwareRasterThreads();

    private World _world;
    private Func<World>? _worldComing;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Stopwatch _sinceStart;
    private RenderTarget2D? _target;
    private RenderTarget2D? _previousScene;
    private RenderTarget2D? _canvas;
    private Texture2D? _pixel;
    private int _drawnLoad = -1;
    private double _sceneFadeStart = double.NaN;
    private SpriteBatch? _batch;
    private DeviceInput? _deviceInput;
    private long _framesDrawn;
    private bool _preLoopUpdate;
    private bool _frameOpen;
    private bool _wantFullScreenToggle;
    private (int Width, int Height)? _windowedSize;
    private volatile bool _screenSettingsChanged;
    private volatile bool _terminateRequested;
    private IDisposable? _terminate;

    /// <param name="world">Made elsewhere while the window and the device are made (the start-up's other half); asked for once they are.</param>
    /// <param name="sinceProcessStart">A clock started at process start, for the start-up figure.</param>
    public WindowHost(Func<World> world, Stopwatch? sinceProcessStart = null)
        : this((World)null!, sinceProcessStart) => _worldComing = world;

    /// <param name="world">The world to run.</param>
    /// <param name="sinceProcessStart">A clock started at process start, for the start-up figure.</param>
    public WindowHost(World world, Stopwatch? sinceProcessStart = null)
    {
        _world = world;
        _sinceStart = sinceProcessStart ?? Stopwatch.StartNew();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            // The world is drawn into render targets with their own depth and stencil; the window only receives
            // them, so it needs neither (less to allocate, and cheaper for a software GL to write).
            PreferredDepthStencilFormat = DepthFormat.None,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Full screen is a borderless desktop-sized window: no mode switch, so no blank monitor, no
            // rearranged desktop windows, and an instant F11.
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = GameIdentity.Current.Title;
    }

    /// <summary>Draws the world into the 1920 × 1080 target (already set and cleared to the camera colour); the sprite renderer unless replaced.</summary>
    public IFrameRenderer Renderer { get; set; } = new Renderer { ReleaseArtBetweenScenes = true };

    /// <summary>Called once the device exists, before the first frame (content that needs GL).</summary>
    public Action<GraphicsDevice>? DeviceReady { get; set; }

    /// <summary>Called once the window, device and sound are ready, before the first frame (the start scene loads here).</summary>
    public Action? LoadFirstScene { get; set; }

    /// <summary>Called once, right after the first frame is presented (work that may wait until the child sees the game).</summary>
    public Action? FirstFramePresented { get; set; }

    /// <summary>Replaces the devices as the input source (replays); null reads mouse, touch and keyboard.</summary>
    public IInputSource? InputOverride { get; set; }

    /// <summary>Wraps whichever source is used (recording).</summary>
    public Func<IInputSource, IInputSource>? WrapInput { get; set; }

    public long? FrameLimit { get; set; }

    public string? ScreenshotPath { get; set; }

    /// <summary>Saves a finished frame as PNG; the default writes the target with straight alpha.</summary>
    public Action<RenderTarget2D, string>? SaveScreenshot { get; set; }

    /// <summary>Milliseconds from the process's start to the first presented frame.</summary>
    public double? FirstFrameMilliseconds { get; private set; }

    public long FramesDrawn => _framesDrawn;

    /// <summary>
    /// Seconds over which the last frame of the old scene fades off the new one after a scene load.
    /// The new scene runs and takes touches from its first frame: the fade only covers the cut.
    /// </summary>
    public const float SceneFadeSeconds = 0.3f;

    public Rectangle Letterbox { get; private set; }

    protected override void Initialize()
    {
        StartupPhases.Mark("device");
        base.Initialize();
        StartupPhases.Mark("content");
        if (_worldComing != null)
        {
            _world = _worldComing();
            _worldComing = null;
        }
        // Open sound before the first scene plays anything; without a device this logs once and the game runs silent.
        AudioDevice.EnsureStarted();
        StartupPhases.Mark("audio");
        Window.TextInput += (_, e) => _deviceInput?.OnTextInput(e.Character);
        Window.KeyDown += (_, e) => _deviceInput?.OnKeyDown(e.Key);
        Window.ClientSizeChanged += (_, _) => Letterbox = Fit(Window.ClientBounds.Width, Window.ClientBounds.Height);
        Letterbox = Fit(Window.ClientBounds.Width, Window.ClientBounds.Height);
        // A replay reads no devices, so it collects no events either.
        if (InputOverride == null)
            _deviceInput = new DeviceInput(p => WindowToScreen(p), () => new(Window.ClientBounds.Width, Window.ClientBounds.Height));
        IInputSource source = InputOverride ?? _deviceInput!;
        _world.InputSource = WrapInput != null ? WrapInput(source) : source;
        // Only record a user's resize here: ApplyChanges inside this callback recurses.
        Window.ClientSizeChanged += (_, _) => ScreenSettings.Report(Window.ClientBounds.Width, Window.ClientBounds.Height, _graphics.IsFullScreen);
        ScreenSettings.Report(Window.ClientBounds.Width, Window.ClientBounds.Height, _graphics.IsFullScreen);
        ScreenSettings.Changed += OnScreenSettingsChanged;
        // Asked by the system to close (a session ending, a benchmark done): close as the window's close button does,
        // so preferences are saved and the log finished, instead of dying mid-frame.
        _terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            _terminateRequested = true;
        });
        LoadFirstScene?.Invoke();
        StartupPhases.Mark("scene built");
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _planner.PartsSupported = PresentChangedParts && X11Present.Probe();
        DeviceReady?.Invoke(GraphicsDevice);
    }

    /// <summary>Threads of Mesa's software rasteriser when the user has not chosen (LP_NUM_THREADS).</summary>
    public const int SoftwareRasterThreads = 2;

    /// <summary>
    /// Without a GPU (a virtual machine, a remote desktop, Xvfb) Mesa draws on the CPU with one raster thread per core,
    /// and wakes every one of them for each frame however little it draws: on a 15-core machine an idle menu kept
    /// 15 threads busy waking. Two threads still draw a whole scrolling frame of a 1280 × 720 window in time and cost a fraction of that
    /// when little changes. Mesa reads the variable when the window's GL is set up, from the C environment
    /// (.NET's own copy of the environment does not reach it), so it is set there, before the window exists,
    /// and only when the user has not set it. Hardware drivers ignore it.
    /// </summary>
    internal static bool LimitSoftwareRasterThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null)
            return false;
        string value = SoftwareRasterThreads.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!SetNativeEnvironment("LP_NUM_THREADS", value))
            return false;
        Environment.SetEnvironmentVariable("LP_NUM_THREADS", value);
        return true;
    }

    // setenv of the C library (glibc's by its versioned name; musl's and others' by the plain one); false when none is found.
    private static unsafe bool SetNativeEnvironment(string name, string value)
    {
        try
        {
            IntPtr libc = IntPtr.Zero;
            foreach (var lib in new[] { "libc.so.6", "libc.so", "libc" })
                if (System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out libc))
                    break;
            if (libc == IntPtr.Zero || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(libc, "setenv", out var setenv))
                return false;
            var call = (delegate* unmanaged<byte*, byte*, int, int>)setenv;
            byte[] n = System.Text.Encoding.UTF8.GetBytes(name + "\0"), v = System.Text.Encoding.UTF8.GetBytes(value + "\0");
            fixed (byte* pn = n, pv = v)
                return call(pn, pv, 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>The largest 16:9 rectangle centred in a window of this size.</summary>
    public static Rectangle Fit(int width, int height) => Drawing.Letterbox.Fit(width, height);

    private System.Numerics.Vector2 WindowToScreen(System.Numerics.Vector2 window) => Drawing.Letterbox.WindowToScreen(window, Letterbox);

    private void OnScreenSettingsChanged() => _screenSettingsChanged = true;

    private void ApplyScreenSettings()
    {
        _graphics.IsFullScreen = ScreenSettings.FullScreen;
        if (!ScreenSettings.FullScreen)
        {
            _graphics.PreferredBackBufferWidth = ScreenSettings.Width;
            _graphics.PreferredBackBufferHeight = ScreenSettings.Height;
        }
        _graphics.ApplyChanges();
        Letterbox = Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
    }

    /// <summary>MonoGame runs one update before its loop starts, with no draw after it: that one must not step the world.</summary>
    protected override void BeginRun()
    {
        base.BeginRun();
        _preLoopUpdate = true;
    }

    /// <summary>
    /// Frames are at most 60 a second (vsync alone is not always in effect: under a virtual display or with
    /// a driver that ignores it the loop would spin). Off for scripted runs (a frame limit or a replay), which
    /// step fixed frames and should finish as soon as they can.
    /// </summary>
    public bool PaceFrames { get; set; } = true;

    private static readonly long FrameTicks = Stopwatch.Frequency / 60;

    /// <summary>Paced frames that missed their 60 Hz slot by more than a whole frame (a dropped frame the child could see).</summary>
    public long LateFrames { get; private set; }

    private long _loadFrame;
    private long _nextFrameAt;

    private void Pace()
    {
        if (!PaceFrames || FrameLimit.HasValue || InputOverride != null)
            return;
        long now = Stopwatch.GetTimestamp();
        if (_nextFrameAt == 0 || now - _nextFrameAt > FrameTicks)
        {
            // First frame, or more than a frame behind: start the schedule again from now instead of rushing.
            // Building a scene takes its frame; a frame late after that is one the child sees stutter.
            if (_nextFrameAt != 0 && _world.Time.FrameCount > _loadFrame + 60)
                LateFrames++;
            _nextFrameAt = now + FrameTicks;
            return;
        }
        long wait = _nextFrameAt - now;
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        _nextFrameAt += FrameTicks;
    }

    /// <summary>
    /// Seconds without a touch, a key or a scene change after which only every other frame is drawn: what moves
    /// then is idle life (a pulsing button, a bobbing truck), smooth at 30 frames, at half the drawing. The world
    /// still steps every frame, and the first touch brings every frame back. Off for scripted runs.
    /// </summary>
    public double IdleSecondsBeforeHalfRate { get; set; } = 3;

    private double _lastActivity;
    private System.Numerics.Vector2 _lastPointer;
    private int _lastActivityLoad = -1;

    private bool DrawEveryOtherFrameWhenIdle()
    {
        if (FrameLimit.HasValue || InputOverride != null || !PaceFrames)
            return false;
        var input = _world.Input;
        double now = _world.Time.RealTime;
        if (input.PointerHeld || input.PointerReleasedThisFrame || input.KeysHeld.Count > 0 || input.KeysUpThisFrame.Count > 0
            || input.PointerScreen != _lastPointer || _world.Scenes.LoadCount != _lastActivityLoad)
        {
            _lastActivity = now;
            _lastPointer = input.PointerScreen;
            _lastActivityLoad = _world.Scenes.LoadCount;
            return false;
        }
        return now - _lastActivity > IdleSecondsBeforeHalfRate && (_world.Time.FrameCount & 1) == 1;
    }

    protected override void Update(GameTime gameTime)
    {
        Pace();
        _frameStartTicks = Stopwatch.GetTimestamp();
        // The extra update before the loop would be a world frame that is never drawn and never
        // ended, so "--frames N" would run N + 1 updates and a screenshot would show frame N + 1.
        if (_preLoopUpdate && gameTime.TotalGameTime == TimeSpan.Zero)
        {
            _preLoopUpdate = false;
            base.Update(gameTime);
            return;
        }
        _preLoopUpdate = false;
        if (_terminateRequested)
        {
            Exit();
            return;
        }
        // A frame the platform did not draw (a suppressed draw) still gets its end-of-frame work before the next one starts.
        if (_frameOpen)
        {
            _frameOpen = false;
            _world.EndFrame();
            if (_world.QuitRequested || (FrameLimit.HasValue && _world.Time.FrameCount >= FrameLimit.Value))
            {
                Exit();
                return;
            }
        }
        if (_deviceInput != null)
            _deviceInput.Active = IsActive;
        _world.Device.ReportFocus(IsActive);
        if (_wantFullScreenToggle)
        {
            _wantFullScreenToggle = false;
            if (!_graphics.IsFullScreen)
                _windowedSize = (Window.ClientBounds.Width, Window.ClientBounds.Height);
            else if (_windowedSize is var (w, h) && w > 0 && h > 0)
            {
                _graphics.PreferredBackBufferWidth = w;
                _graphics.PreferredBackBufferHeight = h;
            }
            _graphics.IsFullScreen = !_graphics.IsFullScreen;
            _graphics.ApplyChanges();
            Letterbox = Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
            ScreenSettings.Report(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight, _graphics.IsFullScreen);
        }
        if (_screenSettingsChanged)
        {
            _screenSettingsChanged = false;
            ApplyScreenSettings();
        }
        // A replay steps the same fixed 1/60 s frames as the headless host, so its frames and screenshots
        // match a headless run of the same file instead of drifting with the window's frame rate.
        _world.Update(InputOverride != null ? HeadlessHost.FrameSeconds : gameTime.ElapsedGameTime.TotalSeconds);
        _frameOpen = true;
        if (_framesDrawn == 0 && _world.Time.FrameCount == 1)
            StartupPhases.Mark("first update");
        if (_world.Input.KeyDown(nameof(Keys.F11)))
            _wantFullScreenToggle = true;
        if (DrawEveryOtherFrameWhenIdle())
            SuppressDraw();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        // Nothing to show before the world's first frame has run.
        if (!_frameOpen)
        {
            base.Draw(gameTime);
            return;
        }
        var device = GraphicsDevice;
        // Frames are counted as the headless host counts them: world frames, the first one numbered 1.
        bool last = _world.QuitRequested || (FrameLimit.HasValue && _world.Time.FrameCount >= FrameLimit.Value);
        // A screenshot frame is drawn at the fixed 1920 × 1080, whatever the window's size.
        bool throughTarget = last && ScreenshotPath != null;
        var pp = device.PresentationParameters;
        var window = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        var box = Rectangle.Intersect(Letterbox, window);
        if (box.Width <= 0 || box.Height <= 0)
            box = window;
        int load = _world.Scenes.LoadCount;
        if (load != _drawnLoad)
        {
            // The canvas still holds the old scene's last frame: keep it to fade out over the new one.
            if (_drawnLoad >= 0 && _framesDrawn > 0 && _canvas != null)
                KeepPreviousScene(device);
            _drawnLoad = load;
            _loadFrame = _world.Time.FrameCount;
            // Whether the new scene still needs the canvas's stencil is known once its first frame is collected.
            _stencilReview = 2;
        }
        var bg = Drawing.Camera.Main(_world)?.BackgroundColor ?? new Core.Color(0.1f, 0.1f, 0.15f);
        var bgColor = new XnaColor(bg.R, bg.G, bg.B, 1f);
        var renderer = Renderer as Drawing.Renderer;
        // A screenshot keeps the full-size art of the fixed target.
        if (renderer != null)
            renderer.ArtFollowsViewport = ScreenshotPath == null;
        bool rendererClears = renderer is { ClearTarget: true };
        if (throughTarget)
        {
            if (renderer != null)
            {
                renderer.Incremental = false;
                renderer.TargetHasStencil = true;
                renderer.Invalidate();
            }
            _target ??= new RenderTarget2D(device, TargetWidth, TargetHeight, false, SurfaceFormat.Color,
                DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
            device.SetRenderTarget(_target);
            if (!rendererClears)
                device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, bgColor, 1f, 0);
            DrawWorld(device);
            DrawSceneFade(new Rectangle(0, 0, TargetWidth, TargetHeight));
            device.SetRenderTarget(null);
            device.Clear(XnaColor.Black);
            _batch!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp);
            _batch.Draw(_target, box, XnaColor.White);
            _batch.End();
        }
        else
        {
            // Drawn at the window's own size into a canvas that keeps its pixels, so the renderer draws again
            // only what changed: an idle screen with a pulsing button costs a little of the window, not all of it.
            // A scene whose first frame drew no masks gives the stencil back: the canvas is made again without one
            // (a scene with masks after one with them keeps it, so its first frame makes nothing).
            if (_stencilReview > 0 && --_stencilReview == 0 && _canvasHasStencil && renderer is { HasMasks: false })
            {
                _canvas?.Dispose();
                _canvas = null;
                _canvasHasStencil = false;
                Log.Info($"window: {_world.Scenes.ActiveSceneName} draws no masks: its canvas has no stencil");
            }
            bool canvasNew = _canvas == null || _canvas.Width != box.Width || _canvas.Height != box.Height;
            if (canvasNew)
            {
                _canvas?.Dispose();
                _canvas = NewCanvas(device, box.Width, box.Height, _canvasHasStencil);
                renderer?.Invalidate();
            }
            bool scripted = !PaceFrames || FrameLimit.HasValue || InputOverride != null;
            if (renderer != null)
            {
                renderer.Incremental = true;
                renderer.TargetHasStencil = _canvasHasStencil;
                renderer.StencilNeeded ??= _stencilNeeded ??= CanvasWithStencil;
            }
            device.SetRenderTarget(_canvas);
            if (!rendererClears)
                device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, bgColor, 1f, 0);
            var drawnInto = _canvas;
            DrawWorld(device);
            // The renderer may have asked for a canvas with a stencil in the middle of the frame: that one is new.
            canvasNew |= !ReferenceEquals(drawnInto, _canvas);
            device.SetRenderTarget(null);
            _redrawnShare += renderer?.LastRedrawFraction ?? 1;
            double now = _world.Time.RealTime;
            var frame = new PresentFrame
            {
                Now = now,
                Box = box,
                Focused = IsActive,
                CanvasNew = canvasNew,
                Fading = !double.IsNaN(_sceneFadeStart),
                Touched = _lastActivity >= now,
                Scripted = scripted,
                NotIncremental = renderer == null,
                RedrawFraction = renderer?.LastRedrawFraction ?? 1,
            };
            switch (_planner.Plan(frame, renderer != null ? renderer.LastRedrawnParts : default))
            {
                case PresentKind.Whole:
                    PresentCanvasWhole(device, window, box);
                    break;
                case PresentKind.Parts:
                    // The changed rectangles of the canvas straight into the window; nothing through GL's present.
                    device.SetRenderTarget(_canvas);
                    _presentParts = X11Present.Copy(_planner.Parts, _canvas!.Width, _canvas.Height, box.Location);
                    device.SetRenderTarget(null);
                    if (!_presentParts)
                    {
                        _planner.PresentWholeNext();
                        PresentCanvasWhole(device, window, box);
                    }
                    break;
                default:
                    _skipPresent = true;
                    break;
            }
        }
        base.Draw(gameTime);

        _framesDrawn++;
        if (FirstFrameMilliseconds == null)
            StartupPhases.Mark("first frame drawn");
        if (throughTarget)
            WriteScreenshot(ScreenshotPath!);
        _frameOpen = false;
        int loadBefore = _world.Scenes.LoadCount;
        long endFrameStart = Stopwatch.GetTimestamp();
        _world.EndFrame();
        if (_world.Scenes.LoadCount != loadBefore)
            _switch = (_world.Scenes.LoadCount, _frameStartTicks, Stopwatch.GetElapsedTime(endFrameStart).TotalMilliseconds);
        if (last || _world.QuitRequested)
            Exit();
    }

    private long _frameStartTicks;

    // The canvas over the whole back buffer, with the scene fade (when one runs) and the letterbox bars.
    private void PresentCanvasWhole(GraphicsDevice device, Rectangle window, Rectangle box)
    {
        device.Viewport = new Viewport(window);
        _batch!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_canvas, box, XnaColor.White);
        _batch.End();
        DrawSceneFade(box);
        DrawBars(device, box);
    }

    /// <inheritdoc cref="PresentPlanner.KeepAliveSeconds"/>
    public double KeepAliveSeconds
    {
        get => _planner.KeepAliveSeconds;
        set => _planner.KeepAliveSeconds = value;
    }

    /// <summary>
    /// With software GL under X11, a frame whose picture changed puts the rectangles drawn again (all of it when all
    /// changed) straight from the canvas into the window instead of drawing the canvas over the whole back buffer and
    /// swapping; the cases that present the whole picture still do (see <see cref="PresentPlanner"/>). Set before the
    /// window opens.
    /// </summary>
    public bool PresentChangedParts { get; set; } = true;

    /// <summary>Frames handed to the window; a frame whose canvas did not change is not, unless something else asks.</summary>
    public long FramesPresented => _presented;

    /// <summary>Of <see cref="FramesPresented"/>, those put straight into the window (changed rectangles, not GL's present).</summary>
    public long FramesPresentedInParts => _partsPresented;

    private readonly PresentPlanner _planner = new();
    private bool _skipPresent, _presentParts;
    private double _redrawnShare;
    private long _presented, _partsPresented;

    // A scene load asked for in a frame: its count, when that frame began and how long building it took.
    private (int Load, long Since, double BuildMs)? _switch;

    /// <summary>Milliseconds from the start of the frame that asked for the last scene switch to the new scene's first presented frame.</summary>
    public double? LastSwitchMilliseconds { get; private set; }

    protected override void EndDraw()
    {
        if (_skipPresent)
        {
            // The window still shows this very picture: nothing to hand over.
            _skipPresent = false;
            return;
        }
        if (_presentParts)
        {
            // Already in the window.
            _presentParts = false;
            _partsPresented++;
        }
        else
        {
            base.EndDraw();
        }
        _presented++;
        // The start-up figure ends when the first frame is on screen (after the swap), not when its draw calls are issued.
        if (FirstFrameMilliseconds == null && _framesDrawn > 0)
        {
            FirstFrameMilliseconds = SinceProcessStart();
            StartupPhases.Mark("first frame presented");
            FirstFramePresented?.Invoke();
            // Every other clip now, off the main thread: the first scene made its own as it was built, and rendering
            // all of them on every core while the window opened held the first frame back. A scene that needs one
            // sooner waits only for that one.
            _ = SoundLibrary.Shared.PreloadInBackground();
        }
        // What a child waits for after a press: the frame of the press (building the scene at its end) and the new scene's first frame.
        if (_switch is { } s && _drawnLoad == s.Load)
        {
            _switch = null;
            LastSwitchMilliseconds = Stopwatch.GetElapsedTime(s.Since).TotalMilliseconds;
            Log.Info($"scene switch: {_world.Scenes.ActiveSceneName}: first frame presented {LastSwitchMilliseconds:F0} ms after the start of the frame that asked for it ({s.BuildMs:F0} ms building the scene)");
        }
    }

    private bool _canvasHasStencil;
    private int _stencilReview;
    private Action<GraphicsDevice>? _stencilNeeded;

    // The world is drawn into targets of its own; only masks need a stencil, and most scenes draw none.
    private static RenderTarget2D NewCanvas(GraphicsDevice device, int width, int height, bool stencil) =>
        new(device, width, height, false, SurfaceFormat.Color, stencil ? DepthFormat.Depth24Stencil8 : DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    // The renderer found masks to draw on a canvas without a stencil: the same canvas with one, drawn whole.
    private void CanvasWithStencil(GraphicsDevice device)
    {
        var old = _canvas!;
        _canvas = NewCanvas(device, old.Width, old.Height, stencil: true);
        old.Dispose();
        _canvasHasStencil = true;
        Log.Info($"window: {_world.Scenes.ActiveSceneName} draws masks: its canvas has a stencil");
        device.SetRenderTarget(_canvas);
        if (Renderer is Drawing.Renderer renderer)
            renderer.TargetHasStencil = true;
    }

    private void KeepPreviousScene(GraphicsDevice device)
    {
        if (_previousScene == null || _previousScene.Width != _canvas!.Width || _previousScene.Height != _canvas.Height)
        {
            _previousScene?.Dispose();
            _previousScene = new RenderTarget2D(device, _canvas!.Width, _canvas.Height, false, SurfaceFormat.Color, DepthFormat.None);
        }
        device.SetRenderTarget(_previousScene);
        _batch!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
        _batch.Draw(_canvas, Vector2.Zero, XnaColor.White);
        _batch.End();
        device.SetRenderTarget(null);
        _sceneFadeStart = _world.Time.RealTime;
    }

    /// <summary>The old scene's last frame over the new one, fading out (over the window, or into a screenshot's target).</summary>
    private void DrawSceneFade(Rectangle into)
    {
        if (double.IsNaN(_sceneFadeStart) || _previousScene == null)
            return;
        float alpha = 1f - (float)((_world.Time.RealTime - _sceneFadeStart) / SceneFadeSeconds);
        if (alpha <= 0)
        {
            // The copy is only needed for the fade: a window-sized target less while the scene plays.
            _sceneFadeStart = double.NaN;
            _previousScene.Dispose();
            _previousScene = null;
            return;
        }
        _batch!.Begin(SpriteSortMode.Immediate, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_previousScene, into, XnaColor.White * alpha);
        _batch.End();
    }

    private void DrawWorld(GraphicsDevice device)
    {
        try
        {
            Renderer.Draw(_world, device);
        }
        catch (Exception e)
        {
            Log.Error($"draw failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    // Black bands beside the 16:9 picture when the window has another shape.
    private void DrawBars(GraphicsDevice device, Rectangle box)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        if (box.X <= 0 && box.Y <= 0 && box.Right >= w && box.Bottom >= h)
            return;
        if (_pixel == null)
        {
            _pixel = new Texture2D(device, 1, 1);
            _pixel.SetData([XnaColor.White]);
        }
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        if (box.X > 0)
            _batch.Draw(_pixel, new Rectangle(0, 0, box.X, h), XnaColor.Black);
        if (box.Right < w)
            _batch.Draw(_pixel, new Rectangle(box.Right, 0, w - box.Right, h), XnaColor.Black);
        if (box.Y > 0)
            _batch.Draw(_pixel, new Rectangle(0, 0, w, box.Y), XnaColor.Black);
        if (box.Bottom < h)
            _batch.Draw(_pixel, new Rectangle(0, box.Bottom, w, h - box.Bottom), XnaColor.Black);
        _batch.End();
    }

    private double SinceProcessStart() => StartupPhases.SinceProcessStart() is var ms && ms > 0 ? ms : _sinceStart.Elapsed.TotalMilliseconds;

    private void WriteScreenshot(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (SaveScreenshot != null)
                SaveScreenshot(_target!, path);
            else if (!Screenshot.Save(_target!, path))
                return;
            Log.Info($"screenshot: {path}");
        }
        catch (Exception e)
        {
            Log.Error($"screenshot failed: {path}: {e.Message}");
        }
    }

    protected override void EndRun()
    {
        Log.Info($"frames: {_world.Time.FrameCount} stepped, {_framesDrawn} drawn, {_presented} presented ({_partsPresented} of them straight into the window), {LateFrames} late, {100 * _redrawnShare / Math.Max(1, _framesDrawn):F0}% of the window drawn again per frame");
        base.EndRun();
    }

    protected override void UnloadContent()
    {
        ScreenSettings.Changed -= OnScreenSettingsChanged;
        _terminate?.Dispose();
        _deviceInput?.Dispose();
        _deviceInput = null;
        (Renderer as IDisposable)?.Dispose();
        _target?.Dispose();
        _previousScene?.Dispose();
        _canvas?.Dispose();
        _pixel?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }
}
