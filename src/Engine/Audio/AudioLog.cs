namespace BoltBubbles.Engine.Audio;

/// <summary>Until the engine's log lands: warnings to stderr.</summary>
internal static class AudioLog
{
    public static void Warn(string message) => Console.Error.WriteLine("[warn] " + message);

    public static void Error(string message) => Console.Error.WriteLine("[error] " + message);
}
