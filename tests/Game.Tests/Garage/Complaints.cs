using BoltBubbles.Engine.Core;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>Warnings and errors logged on this test's own thread while it lives (other tests run beside it).</summary>
public sealed class Complaints : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _lines = [];

    public Complaints() => Log.Line += OnLine;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    private void OnLine(LogLevel level, string message)
    {
        if (level < LogLevel.Warning || Environment.CurrentManagedThreadId != _thread)
            return;
        lock (_lines)
            _lines.Add(message);
    }

    public void Dispose() => Log.Line -= OnLine;
}
