using System.Numerics;
using System.Runtime.InteropServices;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;

namespace BoltBubbles.Engine.Hosting;

internal enum PointerEventKind { Move, Down, Up }

/// <summary>One pointer event in window pixels, or in 0..1 of the window when <paramref name="Normalized"/> (touch).</summary>
internal readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, bool Normalized = false);

/// <summary>
/// Pointer events in arrival order, handed to frames so that none is lost: each frame takes the
/// motion up to and including the next press or release, and the rest waits for the next frame.
/// A tap that went down and up between two frames is a press in one frame and a release in the
/// next, each at its own position.
/// </summary>
internal sealed class PointerEventQueue
{
    private readonly List<PointerEvent> _events = [];
    private PointerEvent? _last;

    public bool Held { get; private set; }

    /// <summary>Whether any event has told where the pointer is.</summary>
    public bool HasPosition => _last != null;

    /// <summary>Called as events arrive (the SDL event watch; any thread).</summary>
    public void Add(PointerEvent e)
    {
        lock (_events)
        {
            // Only the latest of a run of moves matters.
            if (e.Kind == PointerEventKind.Move && _events.Count > 0 && _events[^1].Kind == PointerEventKind.Move)
                _events[^1] = e;
            else
                _events.Add(e);
        }
    }

    private bool _wasActive = true;

    /// <summary>
    /// Applies this frame's share of the events. A press SDL gives us is a press on our window, focused
    /// or not: the click that brings the window back to the front counts. Losing focus while held lets go,
    /// because the release may go to another window.
    /// </summary>
    public void Apply(InputState state, bool active, Vector2 windowSize, Func<Vector2, Vector2> windowToScreen)
    {
        bool lostFocus = _wasActive && !active;
        _wasActive = active;
        lock (_events)
        {
            int used = 0;
            bool changed = false;
            while (used < _events.Count && !changed)
            {
                var e = _events[used++];
                _last = e;
                if (e.Kind == PointerEventKind.Down && !Held)
                    Held = changed = true;
                else if (e.Kind == PointerEventKind.Up && Held)
                {
                    Held = false;
                    changed = true;
                }
            }
            _events.RemoveRange(0, used);
        }
        if (lostFocus)
            Held = false;
        if (_last is { } p)
            state.SetPointer(windowToScreen(p.Normalized ? p.Position * windowSize : p.Position), Held);
        else
            state.SetPointer(state.PointerScreen, Held);
    }
}

/// <summary>
/// Collects SDL's mouse and touch events as they arrive, through an event watch on the SDL library
/// MonoGame loaded. Polling the mouse once a frame loses taps that go down and up between two
/// frames, and on X11 the global mouse position MonoGame polls stays frozen while a button is held.
/// </summary>
internal sealed class SdlPointerWatch : IDisposable
{
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    private const uint TouchMouseId = uint.MaxValue; // mouse events SDL made from touches: the fingers are read directly
    private const long MouseTouchId = -1;             // touches SDL made from the mouse
    private const byte LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchFunction(IntPtr filter, IntPtr userdata);

    // Static so SDL's pointer to it stays valid for the life of the process.
    private static readonly EventFilter Callback = OnEvent;
    private static readonly IntPtr CallbackPointer = Marshal.GetFunctionPointerForDelegate(Callback);

    private readonly PointerEventQueue _queue;
    private readonly WatchFunction _remove;
    private GCHandle _self;
    private long? _finger;

    private SdlPointerWatch(PointerEventQueue queue, WatchFunction remove)
    {
        _queue = queue;
        _remove = remove;
    }

    /// <summary>Installs the watch, or logs why not and returns null (the caller polls instead).</summary>
    public static SdlPointerWatch? TryInstall(PointerEventQueue queue)
    {
        try
        {
            IntPtr lib = MonoGameSdl();
            var add = Marshal.GetDelegateForFunctionPointer<WatchFunction>(NativeLibrary.GetExport(lib, "SDL_AddEventWatch"));
            var remove = Marshal.GetDelegateForFunctionPointer<WatchFunction>(NativeLibrary.GetExport(lib, "SDL_DelEventWatch"));
            var watch = new SdlPointerWatch(queue, remove);
            watch._self = GCHandle.Alloc(watch);
            add(CallbackPointer, GCHandle.ToIntPtr(watch._self));
            return watch;
        }
        catch (Exception e)
        {
            Log.Warn($"pointer events unavailable, polling the mouse instead: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The handle of the SDL library MonoGame's platform code uses, so the watch lands on the running instance.</summary>
    private static IntPtr MonoGameSdl()
    {
        var field = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl")?.GetField("NativeLibrary")
            ?? throw new InvalidOperationException("MonoGame's SDL handle not found");
        return field.GetValue(null) is IntPtr lib && lib != IntPtr.Zero ? lib : throw new InvalidOperationException("SDL not loaded");
    }

    private static int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is SdlPointerWatch watch)
                watch.Handle(sdlEvent);
        }
        catch (Exception)
        {
            // Never let an exception cross into SDL; a lost event is the worst outcome.
        }
        return 1;
    }

    // SDL2 event layouts: type at 0; mouse: which at 12, button at 16, x and y at 20 and 24 (motion too);
    // finger: touchId at 8, fingerId at 16, x and y (0..1 of the window) at 24 and 28.
    private void Handle(IntPtr e)
    {
        uint type = (uint)Marshal.ReadInt32(e, 0);
        switch (type)
        {
            case MouseMotion or MouseButtonDown or MouseButtonUp:
            {
                if ((uint)Marshal.ReadInt32(e, 12) == TouchMouseId)
                    return;
                if (type != MouseMotion && Marshal.ReadByte(e, 16) != LeftButton)
                    return;
                var kind = type switch { MouseButtonDown => PointerEventKind.Down, MouseButtonUp => PointerEventKind.Up, _ => PointerEventKind.Move };
                _queue.Add(new(kind, new Vector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24))));
                return;
            }
            case FingerDown or FingerUp or FingerMotion:
            {
                if (Marshal.ReadInt64(e, 8) == MouseTouchId)
                    return;
                long finger = Marshal.ReadInt64(e, 16);
                var at = new Vector2(BitConverter.Int32BitsToSingle(Marshal.ReadInt32(e, 24)), BitConverter.Int32BitsToSingle(Marshal.ReadInt32(e, 28)));
                // The first finger down is the pointer until it lifts; other fingers are ignored.
                if (type == FingerDown && _finger == null)
                {
                    _finger = finger;
                    _queue.Add(new(PointerEventKind.Down, at, Normalized: true));
                }
                else if (finger == _finger)
                {
                    if (type == FingerUp)
                        _finger = null;
                    _queue.Add(new(type == FingerUp ? PointerEventKind.Up : PointerEventKind.Move, at, Normalized: true));
                }
                return;
            }
        }
    }

    public void Dispose()
    {
        if (!_self.IsAllocated)
            return;
        _remove(CallbackPointer, GCHandle.ToIntPtr(_self));
        _self.Free();
    }
}
