/*
 * Checks when an AudioSource counts as playing, which settings it accepts and how it is copied or
 * built from a scene file. xUnit creates the class anew for each test, so each one gets its own
 * world, node and source holding a silent half-second clip. Tests call Play or Stop, move time on
 * with Seconds and then read IsPlaying. The last test goes from YAML text through a parsed
 * document to a check build and a real build.
 */
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.Engine.Tests.Audio;

/// <summary>The sound source on nodes, in this process without a sound device: timing, restarts and falling silent with its node.</summary>
public class AudioSourceTests
{
    private readonly World _world = new();
    private readonly Node _node;
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        // Only the window host opens the device, so these run silent on the timing clock; hearing is tested in child processes.
        _node = _world.CreateNode("sound");
        _source = (AudioSource)_node.AddComponent(new AudioSource { Clip = HalfSecond });
        _world.Step();
    }

    /// <summary>
    /// Half a sample rate's worth of zeros lasts 0.5 s. Only the length matters here, and sharing
    /// one instance lets the copy test compare clips by reference.
    /// </summary>
    private static readonly SoundClip HalfSecond = new("half", new short[SoundSynth.SampleRate / 2]);

    /// <summary>
    /// Turns seconds into steps of 1/60 s. Rounding keeps a product that lands just under a whole
    /// number from losing a frame.
    /// </summary>
    private void Seconds(double s) => _world.Step((int)Math.Round(s * 60));

    [Fact]
    public void OneShotPlaysForItsLengthAndPlayRestartsIt()
    {
        Assert.False(_source.IsPlaying);
        _source.Play();
        Assert.True(_source.IsPlaying);
        Seconds(0.3);
        _source.Play(); // from the start again: now it ends 0.5 s from here
        // This is 0.7 s after the first Play but 0.4 s after the second, so still playing means
        // that the restart reset the clock.
        Seconds(0.4);
        Assert.True(_source.IsPlaying);
        Seconds(0.2);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void PitchChangesHowLongItLastsAndLoopKeepsItGoingUntilStopped()
    {
        // At this pitch the clip lasts 0.5 / 2.5 = 0.2 s, so it is over by 0.25 s.
        _source.Pitch = 2.5f;
        _source.Play();
        Seconds(0.25);
        Assert.False(_source.IsPlaying);

        _source.Pitch = 1;
        _source.Loop = true;
        _source.Play();
        Seconds(3);
        Assert.True(_source.IsPlaying);
        _source.Stop();
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void SettingsAreClampedToWhatTheDeviceCanDo()
    {
        _source.Volume = 1.7f;
        Assert.Equal(1, _source.Volume);
        // NaN needs handling of its own, because an ordinary clamp by comparison lets it through.
        _source.Volume = float.NaN;
        Assert.Equal(0, _source.Volume);
        _source.Pitch = 9;
        Assert.Equal(SoundPlayer.MaxPitch, _source.Pitch);
        _source.Pitch = 0;
        Assert.Equal(SoundPlayer.MinPitch, _source.Pitch);
        // An octave is a doubling, so the expected value is the base-2 logarithm of 2.4.
        Assert.Equal(1.263, SoundPlayer.ToOctaves(2.4f), 3);
    }

    [Fact]
    public void FallsSilentWithItsNodeAndWillNotStartWhileInactive()
    {
        _source.Loop = true;
        _source.Play();
        // No step follows, so the source must fall silent within the call itself.
        _node.SetActive(false);
        Assert.False(_source.IsPlaying);
        _source.Play();
        Assert.False(_source.IsPlaying);

        _node.SetActive(true);
        _source.Play();
        Assert.True(_source.IsPlaying);
        _source.Enabled = false;
        Assert.False(_source.IsPlaying);

        _source.Enabled = true;
        _source.Play();
        Component.Destroy(_node);
        // After the destroy, silence is checked once the world has taken a step.
        _world.Step();
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsOnEveryEnableAndChangingTheClipStops()
    {
        var music = _world.CreateNode("music");
        // The settings are given before attaching, because PlayOnAwake takes effect inside
        // AddComponent, before any step.
        var src = (AudioSource)music.AddComponent(new AudioSource { Clip = HalfSecond, Loop = true, PlayOnAwake = true });
        Assert.True(src.IsPlaying);
        music.SetActive(false);
        music.SetActive(true);
        Assert.True(src.IsPlaying);
        // A new clip stops playback and does not start by itself, even with PlayOnAwake set.
        src.Clip = new SoundClip("other", new short[100]);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// The clip is shared by reference and the settings are carried over, but the copy starts
    /// silent. From then on the two play independently: stopping the template leaves the copy
    /// running.
    /// </summary>
    [Fact]
    public void ACopyOfATemplateKeepsItsSettingsButNotItsPlayback()
    {
        _source.Volume = 0.4f;
        _source.Loop = true;
        _source.Play();
        Node copy = _world.Instantiate(_node);
        var other = copy.GetComponent<AudioSource>()!;
        Assert.Same(HalfSecond, other.Clip);
        Assert.Equal(0.4f, other.Volume);
        Assert.True(other.Loop);
        Assert.False(other.IsPlaying);
        other.Play();
        _source.Stop();
        Assert.True(other.IsPlaying);
    }

    [Fact]
    public void ASceneFileNamesItsClipAndAnUnknownNameIsAFaultWithItsLine()
    {
        var scenes = new FileSceneSource(ContentPaths.Root);
        var doc = scenes.ParseText("""
            nodes:
              - name: Music
                components:
                  - { type: AudioSource, Clip: music-menu, Volume: 0.5, Loop: true, PlayOnAwake: true }
              - name: Broken
                components:
                  - { type: AudioSource, Clip: NoSuchClip }
            """, "scenes/test.yaml");
        // Parsing does not look clips up, so the unknown name passes here and only shows when the
        // document is built.
        Assert.Empty(doc.Faults);

        var check = new SceneBuilder(BuildMode.Check);
        check.Build(doc);
        var fault = Assert.Single(check.Faults);
        Assert.Equal(7, fault.Line);
        Assert.Contains("asset not found: SoundClip 'NoSuchClip'", fault.Message);

        var world = new World();
        // Loading the same document still builds both nodes. The unknown clip becomes null, and
        // Music is already playing without a step.
        new SceneBuilder(BuildMode.Load, world).Build(doc);
        var music = world.Find("Music")!.GetComponent<AudioSource>()!;
        Assert.Same(SoundLibrary.Shared.Get("music-menu"), music.Clip);
        Assert.Equal(0.5f, music.Volume);
        Assert.True(music.IsPlaying);
        Assert.Null(world.Find("Broken")!.GetComponent<AudioSource>()!.Clip);
    }
}
