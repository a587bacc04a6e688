using BoltBubbles.Engine.Core;
using Microsoft.Xna.Framework.Audio;

namespace BoltBubbles.Engine.Audio;

/// <summary>
/// The sound device. Only what plays aloud opens it (<see cref="EnsureStarted"/>: the window host, SoundKit); headless runs and tests
/// never do, so they stay silent, fast and free of a shared device. When opening fails (no hardware, no
/// OpenAL) the game runs silent: one log line, and every later play is a no-op that still keeps time, so
/// "is playing" answers the same as it would with sound.
/// </summary>
public static class AudioDevice
{
    public const string SilentLogLine = "audio: no sound device, running silent";

    private static readonly object Gate = new();
    private static readonly HashSet<string> Reported = new();
    private static int _state; // 0 not started, 1 running, 2 silent

    /// <summary>True once opening the device failed.</summary>
    public static bool IsSilent => _state == 2;

    /// <summary>True while the device is open; sources play through it only then.</summary>
    public static bool IsRunning => _state == 1;

    /// <summary>Opens the device if that has not been tried yet; false when running silent.</summary>
    public static bool EnsureStarted()
    {
        if (_state != 0)
            return _state == 1;
        lock (Gate)
        {
            if (_state != 0)
                return _state == 1;
            try
            {
                // MonoGame opens OpenAL with the first effect it makes; a one-sample clip forces that here,
                // where the failure can be caught once.
                using var probe = new SoundEffect(new byte[2], 22050, AudioChannels.Mono);
                _state = 1;
            }
            catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException
                                          or InvalidOperationException or EntryPointNotFoundException or BadImageFormatException)
            {
                GoSilent();
            }
            return _state == 1;
        }
    }

    private static void GoSilent()
    {
        _state = 2;
        Log.Warn(SilentLogLine);
    }

    /// <summary>Logs a playback failure once per subject (a clip, an instance limit); the caller carries on silently.</summary>
    internal static void ReportFailure(string subject, Exception e)
    {
        lock (Gate)
        {
            if (!Reported.Add(subject + e.GetType().Name))
                return;
        }
        Log.Warn($"audio: {subject}: {e.GetType().Name}: {e.Message}");
    }
}
