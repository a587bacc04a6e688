/*
 * Turns recorded input lines into events and feeds them to the engine frame by frame, and writes
 * live input back out as such lines. Load and Parse send each line through ParseLine, the
 * constructor sorts the results by frame, and Sample applies them to the InputState as the frames
 * come up. InputRecorder wraps another source, lets it fill the state, then derives events from
 * that state and writes them with ReplayInput.Format. Both sources expect Sample calls with rising
 * frame numbers.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Input;

/// <summary>
/// Recorded input as JSON lines, one event per line:
/// <c>{"frame":12,"event":"press","x":960,"y":540}</c>; events are "move", "press", "release"
/// (x and y in reference screen units) and "keydown", "keyup" (with "key"). Frames count from 1;
/// events of a frame apply at its start. Blank lines and lines starting with # are ignored.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    /// <summary>
    /// Pointer events carry an empty Key when recorded; key events are recorded with X and Y at 0.
    /// </summary>
    public readonly record struct Event(long Frame, string Kind, float X, float Y, string Key);

    private readonly List<Event> _events;
    /// <summary>
    /// Index of the first event not yet applied. It only moves forward, so an instance plays its
    /// events once.
    /// </summary>
    private int _next;

    /// <summary>
    /// OrderBy is a stable sort, so events of one frame keep their input order: a press listed
    /// before a release in frame 12 is still applied first.
    /// </summary>
    public ReplayInput(IEnumerable<Event> events) => _events = events.OrderBy(e => e.Frame).ToList();

    public IReadOnlyList<Event> Events => _events;

    /// <summary>The last frame that has an event.</summary>
    public long LastFrame => _events.Count == 0 ? 0 : _events[^1].Frame;

    /// <summary>The last frame a replay line may name: a day at 60 frames per second. Anything later is a bad line.</summary>
    public const long MaxFrame = 60L * 60 * 60 * 24;

    /// <summary>
    /// Lines are read lazily while Parse loops, outside its try block, so a file error reaches the
    /// caller instead of being logged as a bad line.
    /// </summary>
    public static ReplayInput Load(string path) => Parse(File.ReadLines(path), path);

    public static ReplayInput Parse(IEnumerable<string> lines, string origin = "replay")
    {
        var events = new List<Event>();
        int lineNo = 0;
        foreach (var raw in lines)
        {
            // Counted before blank and comment lines are skipped, so the logged number matches the
            // position in the file.
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            try
            {
                events.Add(ParseLine(line));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                Log.Error($"{origin}:{lineNo}: bad replay line skipped: {e.Message}");
            }
        }
        return new ReplayInput(events);
    }

    private static Event ParseLine(string line)
    {
        using var doc = JsonDocument.Parse(line);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("not an object");
        // JsonDocument accepts repeated keys and a lookup would quietly take one of them, so
        // duplicates are rejected first. Names are case-sensitive.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
            if (!seen.Add(p.Name))
                throw new FormatException($"the key '{p.Name}' is repeated");
        var o = doc.RootElement;
        // The kind is checked first because TryGetInt64 throws on a non-number; for 1.5 it returns
        // false, which is rejected here too.
        if (!o.TryGetProperty("frame", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt64(out long frame))
            throw new FormatException("'frame' must be a whole number");
        if (frame is < 1 or > MaxFrame)
            throw new FormatException($"frame {frame} is outside 1..{MaxFrame}");
        if (!o.TryGetProperty("event", out var ev) || ev.ValueKind != JsonValueKind.String)
            throw new FormatException("'event' must be text");
        string kind = ev.GetString()!;
        if (kind is not ("move" or "press" or "release" or "keydown" or "keyup"))
            throw new FormatException($"unknown event '{kind}'");
        // A missing coordinate counts as 0, while one that is present must be finite and within
        // ±1,000,000, even on a key event.
        float Coordinate(string name)
        {
            if (!o.TryGetProperty(name, out var v))
                return 0;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
                throw new FormatException($"'{name}' must be a number of screen units");
            return (float)d;
        }
        float x = Coordinate("x"), y = Coordinate("y");
        string key = "";
        if (o.TryGetProperty("key", out var k))
            key = k.ValueKind == JsonValueKind.String ? k.GetString()! : throw new FormatException("'key' must be text");
        if (kind is "keydown" or "keyup" && key.Length == 0)
            throw new FormatException("key event without key");
        return new Event(frame, kind, x, y, key);
    }

    public void Sample(long frame, InputState state)
    {
        // Using <= also catches up on skipped frames. With events at frames 3, 5 and 5, Sample(4)
        // applies the first and Sample(5) the other two.
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            var p = new Vector2(e.X, e.Y);
            switch (e.Kind)
            {
                // A move keeps the current held state, so a drag continues through it.
                case "move": state.SetPointer(p, state.PointerHeld); break;
                case "press": state.SetPointer(p, true); break;
                case "release": state.SetPointer(p, false); break;
                case "keydown": state.SetKey(e.Key, true); break;
                case "keyup": state.SetKey(e.Key, false); break;
            }
        }
    }

    /// <summary>
    /// Invariant culture keeps the decimal point a dot, as JSON requires; coordinates are rounded
    /// to one decimal. The key goes through the serializer so quotes and backslashes are escaped.
    /// </summary>
    public static string Format(Event e) => e.Kind is "keydown" or "keyup"
        ? $"{{\"frame\":{e.Frame},\"event\":\"{e.Kind}\",\"key\":{JsonSerializer.Serialize(e.Key)}}}"
        : string.Create(CultureInfo.InvariantCulture, $"{{\"frame\":{e.Frame},\"event\":\"{e.Kind}\",\"x\":{Math.Round(e.X, 1)},\"y\":{Math.Round(e.Y, 1)}}}");
}

/// <summary>Wraps an input source and writes what it produced, in the replay format.</summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private readonly IInputSource _inner;
    private readonly TextWriter _out;
    /// <summary>
    /// NaN marks that no frame was sampled yet, which forces a first position to be written.
    /// </summary>
    private Vector2 _lastPointer = new(float.NaN);

    /// <summary>
    /// Set by the first failed write and never cleared; input still passes through afterwards.
    /// </summary>
    private bool _failed;

    public InputRecorder(IInputSource inner, string path)
        : this(inner, new StreamWriter(path) { AutoFlush = true })
    {
    }

    /// <param name="output">Where the lines go; the recorder owns it and closes it.</param>
    public InputRecorder(IInputSource inner, TextWriter output)
    {
        _inner = inner;
        _out = output;
    }

    public void Sample(long frame, InputState state)
    {
        // The inner source must run first, since everything below reads the state it leaves.
        _inner.Sample(frame, state);
        if (state.PointerPressedThisFrame)
            Write(new(frame, "press", state.PointerScreen.X, state.PointerScreen.Y, ""));
        if (state.PointerReleasedThisFrame)
            Write(new(frame, "release", state.PointerScreen.X, state.PointerScreen.Y, ""));
        // Press and release lines already hold the position, so a move is written only without
        // them. The limit is a squared distance: 0.01 means 0.1 units.
        if (!state.PointerPressedThisFrame && !state.PointerReleasedThisFrame
            && (Vector2.DistanceSquared(state.PointerScreen, _lastPointer) > 0.01f || float.IsNaN(_lastPointer.X)))
            Write(new(frame, "move", state.PointerScreen.X, state.PointerScreen.Y, ""));
        _lastPointer = state.PointerScreen;
        foreach (var k in state.KeysDownThisFrame)
            Write(new(frame, "keydown", 0, 0, k));
        foreach (var k in state.KeysUpThisFrame)
            Write(new(frame, "keyup", 0, 0, k));
    }

    private void Write(ReplayInput.Event e)
    {
        if (_failed)
            return;
        try
        {
            _out.WriteLine(ReplayInput.Format(e));
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // A full disk ends the recording, not the game.
            _failed = true;
            Log.Error($"record: cannot write any more input ({ex.Message}); the recording stops here");
        }
    }

    /// <summary>
    /// Closes the output only; the wrapped source is not disposed here.
    /// </summary>
    public void Dispose() => _out.Dispose();
}
