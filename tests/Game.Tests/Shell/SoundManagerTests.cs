using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Shell;

public class SoundManagerTests
{
    private static World Load(string yaml)
    {
        var world = new World();
        world.Scenes.AddSource(new TextScenes().Add("S", yaml).Add("Empty", "nodes: []"));
        Assert.True(world.Scenes.Load("S"));
        world.Step();
        return world;
    }

    [Fact]
    public void ThePrefabGivesEveryEffectItsOwnClip()
    {
        var world = Load("nodes:\n  - prefab: shell/sound-manager\n");
        var manager = SoundManager.Instance!;
        Assert.Same(world.Find("SoundManager")!.GetComponent<SoundManager>(), manager);
        foreach (string effect in SoundManager.EffectNames)
        {
            var source = manager.Source(effect);
            Assert.True(source != null, effect);
            Assert.Equal(effect, source!.Node.Name);
            Assert.Equal(effect, source.Clip!.Name);
            // The game's calls name effects by Sfx: each must reach the field of its own name.
            Assert.Same(source, manager.Source(Enum.Parse<Sfx>(effect)));
        }
        // Loops are what their users stop by hand; one-shots end by themselves.
        Assert.True(manager.spraySound!.Loop);
        Assert.True(manager.CleaningSound!.Loop);
        Assert.False(manager.DoneSound!.Loop);
    }

    [Fact]
    public void FiveEffectsAreBoundByChildNameWhateverTheSceneAssigned()
    {
        // The scene points SoapSound and PickSound at a stray source; the children win at the first frame.
        var world = Load("""
            nodes:
              - name: Stray
                components: [{ type: AudioSource, Clip: coin }]
              - prefab: shell/sound-manager
                overrides:
                  SoundManager.SoapSound: /Stray
                  SoundManager.PickSound: /Stray
                  SoundManager.DoneSound: /Stray
            """);
        var manager = SoundManager.Instance!;
        var stray = world.Find("Stray")!.GetComponent<AudioSource>();
        Assert.Equal("SoapSound", manager.SoapSound!.Node.Name);
        Assert.Equal("PickSound", manager.PickSound!.Node.Name);
        // The other twelve keep what the scene assigned.
        Assert.Same(stray, manager.DoneSound);
    }

    [Fact]
    public void AMissingChildIsLoggedAndTheSceneSourceKept()
    {
        using var log = Log.Capture();
        var world = Load("""
            nodes:
              - name: Stray
                components: [{ type: AudioSource, Clip: coin }]
              - name: Sounds
                components: [{ type: SoundManager, TruckStart: /Stray }]
            """);
        var manager = SoundManager.Instance!;
        Assert.Same(world.Find("Stray")!.GetComponent<AudioSource>(), manager.TruckStart);
        Assert.True(log.Contains("no child 'TruckStart'"));
        Assert.True(log.Contains("no sound source for CompletionSound"));
        // Users of an unset effect are skipped, not crashed.
        SoundManager.Play(Sfx.CompletionSound);
        Assert.False(SoundManager.IsPlaying(Sfx.CompletionSound));
    }

    [Fact]
    public void TheLastCreatedManagerIsTheInstanceAndGoesWithItsScene()
    {
        var world = Load("""
            nodes:
              - prefab: shell/sound-manager
                name: First
              - prefab: shell/sound-manager
                name: Second
            """);
        Assert.Equal("Second", SoundManager.Instance!.Node.Name);

        SoundManager.Play(Sfx.DoneSound);
        Assert.True(SoundManager.IsPlaying(Sfx.DoneSound));
        SoundManager.Stop(Sfx.DoneSound);
        Assert.False(SoundManager.IsPlaying(Sfx.DoneSound));

        world.Scenes.Load("Empty");
        world.Step();
        // The instance still names the destroyed manager; the helpers see none and skip.
        Assert.NotNull(SoundManager.Instance);
        Assert.Null(SoundManager.Current);
        SoundManager.Play(Sfx.DoneSound);
        Assert.False(SoundManager.IsPlaying(Sfx.DoneSound));
    }
}
