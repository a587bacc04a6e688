using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Ads;

namespace BoltBubbles.Game.Shell;

/// <summary>The overall music and effects volumes a grown-up sets: kept in the preference store, heard at once everywhere.</summary>
public static class Volumes
{
    public const string MusicKey = "GrownUpsMusicVolume";
    public const string EffectsKey = "GrownUpsEffectsVolume";

    /// <summary>Music clips are the ones named "music-…"; every other clip is an effect.</summary>
    public static bool IsMusic(SoundClip clip) => clip.Name.StartsWith("music-", StringComparison.Ordinal);

    /// <summary>Takes the stored volumes (full volume when none was stored; a damaged value is brought into range).</summary>
    public static void Load(PreferenceStore prefs)
    {
        AudioMix.IsMusic = IsMusic;
        AudioMix.MusicVolume = Stored(prefs, MusicKey);
        AudioMix.EffectsVolume = Stored(prefs, EffectsKey);
    }

    private static float Stored(PreferenceStore prefs, string key) => prefs.HasKey(key) ? prefs.GetFloat(key) : 1f;

    public static void SetMusic(World world, float volume)
    {
        AudioMix.MusicVolume = volume;
        world.Prefs.SetFloat(MusicKey, AudioMix.MusicVolume);
        Apply(world);
    }

    public static void SetEffects(World world, float volume)
    {
        AudioMix.EffectsVolume = volume;
        world.Prefs.SetFloat(EffectsKey, AudioMix.EffectsVolume);
        Apply(world);
    }

    /// <summary>Every sound source of the world, playing or not, takes the volumes now.</summary>
    public static void Apply(World world)
    {
        foreach (var source in world.FindComponents<AudioSource>(includeInactive: true))
            source.ApplyMix();
    }
}

/// <summary>
/// The grown-ups' corner, behind the parent gate, opened from the exit panel of every scene: music and effects
/// volume, the links out of the game, the consent scene and the ads inspector. It survives scene loads with the exit panel.
/// </summary>
public sealed class GrownUpsCorner : Component
{
    public static GrownUpsCorner? Instance;

    public Node? Panel;
    public Node? Card;
    public Slider? Music;
    public Slider? Effects;

    public bool IsOpen => Panel is { ActiveSelf: true };

    protected override void OnCreated()
    {
        if (SingleInstance.FirstWinsAndSurvives(ref Instance, this))
            Panel?.SetActive(false);
    }

    /// <summary>The exit panel's grown-ups button: the gate first, then the corner.</summary>
    public void Ask() => ParentGate.Ask(World, Open);

    public void Open()
    {
        if (Panel == null)
            return;
        Node.SetAsLastSibling();
        Panel.SetActive(true);
        Music?.SetValueWithoutNotify(AudioMix.MusicVolume);
        Effects?.SetValueWithoutNotify(AudioMix.EffectsVolume);
        if (Card != null)
        {
            Card.LocalScale = new Vector3(0.7f, 0.7f, 1);
            Card.ScaleTo(Vector3.One, 0.3f, Ease.EaseOutBack);
        }
    }

    public void Close() => Panel?.SetActive(false);

    public void SetMusic(float volume) => Volumes.SetMusic(World, volume);

    public void SetEffects(float volume) => Volumes.SetEffects(World, volume);

    /// <summary>This game's page in the store (already past the gate).</summary>
    public void RateUs() => World.Device.OpenUrl(StoreLink.DetailsPage(World.Device));

    public void Consent()
    {
        Close();
        ExitPanel.Instance?.No();
        if (GoogleAdMobController.Instance is { IsDestroyed: false } ads)
            ads.LoadUmpScene();
        else
            World.Scenes.Load(Scenes.ConsentScene);
    }

    public void AdInspector()
    {
        if (GoogleAdMobController.Instance is { IsDestroyed: false } ads)
            ads.OpenAdInspector();
    }
}
