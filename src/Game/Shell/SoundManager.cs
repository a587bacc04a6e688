using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Shell;

/// <summary>
/// Holds the short sound effects of the workshop, garage and learning scenes. It plays nothing itself:
/// other components reach an effect through <see cref="Instance"/> and play, stop or test it.
/// One per scene, one child node per effect (content/prefabs/shell/sound-manager.yaml builds one).
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>The manager created last. After a load into a scene without one it is a destroyed component; use <see cref="Current"/>.</summary>
    public static SoundManager? Instance;

    public AudioSource? PickSound;
    public AudioSource? AssembledSound;
    public AudioSource? TruckStart;
    public AudioSource? spraySound;
    public AudioSource? SoapSound;
    public AudioSource? DoneSound;
    public AudioSource? DetectSound;
    public AudioSource? RollerSound;
    public AudioSource? carSound;
    public AudioSource? CleaningSound;
    public AudioSource? PaintgSound;
    public AudioSource? PlaceSound;
    public AudioSource? airfillSound;
    public AudioSource? baseupsound;
    public AudioSource? nutsound;
    public AudioSource? MachineSound;
    public AudioSource? CompletionSound;

    /// <summary>The five effects bound by child name when the scene starts, whatever the scene assigned.</summary>
    public static readonly IReadOnlyList<string> ChildBoundEffects = ["AssembledSound", "PickSound", "TruckStart", "spraySound", "SoapSound"];

    /// <summary>Every effect field, in declaration order.</summary>
    public static readonly IReadOnlyList<string> EffectNames = Enum.GetNames<Sfx>();

    /// <summary>The live manager of the current scene, or null (none yet, or the last one went with its scene).</summary>
    public static SoundManager? Current => SingleInstance.Live(Instance);

    /// <summary>Plays an effect of the current manager from its start; skipped when there is no manager or no such source.</summary>
    public static void Play(Sfx effect)
    {
        if (Current is { } m)
            m.Source(effect)?.Play();
    }

    /// <summary>Stops an effect of the current manager; skipped when there is none.</summary>
    public static void Stop(Sfx effect)
    {
        if (Current is { } m)
            m.Source(effect)?.Stop();
    }

    /// <summary>Whether an effect of the current manager is sounding; false when there is none.</summary>
    public static bool IsPlaying(Sfx effect) => Current is { } m && m.Source(effect) is { IsPlaying: true };

    protected override void OnCreated() => SingleInstance.LatestWins(ref Instance, this);

    protected override void OnFirstFrame()
    {
        AssembledSound = ChildSource("AssembledSound", AssembledSound);
        PickSound = ChildSource("PickSound", PickSound);
        TruckStart = ChildSource("TruckStart", TruckStart);
        spraySound = ChildSource("spraySound", spraySound);
        SoapSound = ChildSource("SoapSound", SoapSound);
        foreach (string name in EffectNames)
            if (Source(name) == null)
                Log.Error($"sound manager on '{Node.Path}': no sound source for {name}; that effect stays silent");
    }

    /// <summary>The field of an effect (a switch rather than a delegate per call: a call made nowhere before makes nothing).</summary>
    public AudioSource? Source(Sfx effect) => effect switch
    {
        Sfx.PickSound => PickSound,
        Sfx.AssembledSound => AssembledSound,
        Sfx.TruckStart => TruckStart,
        Sfx.spraySound => spraySound,
        Sfx.SoapSound => SoapSound,
        Sfx.DoneSound => DoneSound,
        Sfx.DetectSound => DetectSound,
        Sfx.RollerSound => RollerSound,
        Sfx.carSound => carSound,
        Sfx.CleaningSound => CleaningSound,
        Sfx.PaintgSound => PaintgSound,
        Sfx.PlaceSound => PlaceSound,
        Sfx.airfillSound => airfillSound,
        Sfx.baseupsound => baseupsound,
        Sfx.nutsound => nutsound,
        Sfx.MachineSound => MachineSound,
        Sfx.CompletionSound => CompletionSound,
        _ => null,
    };

    /// <summary>The effect field of this name (tests and the content check use it).</summary>
    public AudioSource? Source(string effect) => effect switch
    {
        "PickSound" => PickSound,
        "AssembledSound" => AssembledSound,
        "TruckStart" => TruckStart,
        "spraySound" => spraySound,
        "SoapSound" => SoapSound,
        "DoneSound" => DoneSound,
        "DetectSound" => DetectSound,
        "RollerSound" => RollerSound,
        "carSound" => carSound,
        "CleaningSound" => CleaningSound,
        "PaintgSound" => PaintgSound,
        "PlaceSound" => PlaceSound,
        "airfillSound" => airfillSound,
        "baseupsound" => baseupsound,
        "nutsound" => nutsound,
        "MachineSound" => MachineSound,
        "CompletionSound" => CompletionSound,
        _ => null,
    };

    private AudioSource? ChildSource(string childName, AudioSource? assigned)
    {
        foreach (var child in Node.Children)
            if (child.Name == childName && child.GetComponent<AudioSource>() is { } source)
                return source;
        Log.Error($"sound manager on '{Node.Path}': no child '{childName}' with a sound source; keeping the scene's {childName}");
        return assigned;
    }
}

/// <summary>The effects a <see cref="SoundManager"/> holds, named as its fields.</summary>
public enum Sfx
{
    PickSound,
    AssembledSound,
    TruckStart,
    spraySound,
    SoapSound,
    DoneSound,
    DetectSound,
    RollerSound,
    carSound,
    CleaningSound,
    PaintgSound,
    PlaceSound,
    airfillSound,
    baseupsound,
    nutsound,
    MachineSound,
    CompletionSound,
}
