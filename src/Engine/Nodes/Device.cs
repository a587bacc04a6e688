using System.Diagnostics;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Nodes;

/// <summary>The device and application: vibration, links, quitting, identity.</summary>
public sealed class Device
{
    private readonly World _world;

    internal Device(World world) => _world = world;

    public Settings Settings { get; set; } = new();

    /// <summary>The application identifier (setting "applicationId").</summary>
    public string ApplicationIdentifier => Settings.Get("applicationId", "com.boltbubbles.workshop");

    /// <summary>The running platform's name (setting "platform").</summary>
    public string PlatformName => Settings.Get("platform", "Desktop");

    /// <summary>Raised by <see cref="Vibrate"/>; the camera answers with a short shake.</summary>
    public event Action? Vibrated;

    /// <summary>Opens links; replaced in tests and in headless runs so nothing is launched.</summary>
    public Func<Uri, bool> UrlOpener { get; set; } = OpenWithDesktop;

    public void Vibrate() => Vibrated?.Invoke();

    private bool? _focused;

    /// <summary>Raised when the window gains (true) or loses (false) the keyboard focus: the game comes to the front or goes behind.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Hosts report the window's focus every frame; a change is raised once.</summary>
    public void ReportFocus(bool focused)
    {
        if (_focused == focused)
            return;
        bool first = _focused == null;
        _focused = focused;
        if (!first)
            FocusChanged?.Invoke(focused);
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit()
    {
        Log.Info("application: quit requested");
        _world.QuitRequested = true;
    }

    /// <summary>Opens an http or https link with the desktop's opener; anything else is refused and logged.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"open url refused (only http and https links open): {url}");
            return false;
        }
        try
        {
            return UrlOpener(uri);
        }
        catch (Exception e)
        {
            Log.Error($"open url failed: {uri}: {e.Message}");
            return false;
        }
    }

    private static bool OpenWithDesktop(Uri uri)
    {
        // The opener gets the link as one argument and no shell ever sees it.
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
        Log.Info($"open url: {uri.AbsoluteUri}");
        return p != null;
    }
}
