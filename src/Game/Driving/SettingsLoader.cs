using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// Applies the stored settings when a driving level opens: distance gauge, coin sound, screen resolution,
/// engine and music volume. It keeps one level-music node alive across levels, and reloads the level once on
/// every entry ("Loaded" goes 3, 7, 3, 7 over successive entries).
/// </summary>
public sealed class SettingsLoader : Component
{
    /// <summary>"Loaded" right after the reload; any other value makes the next level start reload once.</summary>
    public const int JustReloaded = 3;

    /// <summary>"Loaded" after the reloaded scene's own start.</summary>
    public const int Settled = 7;

    public const float CameraAspect = 1.7777778f;

    public Node? distanceSlider;
    public AudioSource? musicVolume;
    public AudioSource? coinAudio;

    /// <summary>The level music's template; its copy, named "LevelMusic(Clone)", outlives the level.</summary>
    public Node? LevelMusic;

    /// <summary>Window sizes for "Resolution" 0, 1 and 2 (always full screen).</summary>
    public static readonly (int Width, int Height)[] Resolutions = [(900, 506), (1280, 720), (1920, 1080)];

    protected override void OnFirstFrame() => StartSequence(Apply());

    private IEnumerator<Wait> Apply()
    {
        var prefs = World.Prefs;
        var settings = DrivingSettings.Read(prefs);
        distanceSlider?.SetActive(settings.ShowDistance);
        if (coinAudio != null)
            coinAudio.Volume = settings.CoinAudio ? 1f : 0f;
        if (settings.Resolution is int resolution && resolution >= 0 && resolution < Resolutions.Length)
        {
            var (w, h) = Resolutions[resolution];
            ScreenSettings.SetResolution(w, h, fullScreen: true);
            var cam = Camera.Main(World);
            if (cam != null)
                cam.Aspect = CameraAspect;
        }
        if (prefs.GetInt(Keys.Loaded) == JustReloaded)
        {
            prefs.SetInt(Keys.Loaded, Settled);
        }
        else
        {
            World.Scenes.Reload();
            prefs.SetInt(Keys.Loaded, JustReloaded);
        }
        yield return Wait.EndOfFrame;

        var car = World.FindComponent<CarController>();
        if (car == null)
            yield break;
        if (car.EngineSoundS != null)
            car.EngineSoundS.Volume = settings.EngineVolume;
        var music = LevelMusicNode.Find(World);
        if (music == null && LevelMusic != null)
        {
            music = Instantiate(LevelMusic, Vector3.Zero, Quaternion.Identity);
            World.Scenes.KeepAcrossLoads(music);
        }
        var source = music?.GetComponent<AudioSource>();
        if (source != null)
            source.Volume = settings.MusicVolume;
    }
}

/// <summary>The level music node that outlives the levels, found by its copy's name.</summary>
public static class LevelMusicNode
{
    public const string CopyName = "LevelMusic(Clone)";

    public static Node? Find(World world) => world.Find(CopyName);

    /// <summary>Removes it (the menus that leave the levels do this, so two musics never play at once).</summary>
    public static void Remove(World world)
    {
        var node = Find(world);
        if (node != null)
            Component.Destroy(node);
    }
}

/// <summary>Put in a scene that leaves the driving levels behind: the level music stops when it opens.</summary>
public sealed class LevelMusicOff : Component
{
    protected override void OnCreated() => LevelMusicNode.Remove(World);
}
