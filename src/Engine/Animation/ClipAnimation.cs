using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Animation;

/// <summary>
/// Plays keyframed clips on its node and children (the game's "animation component"). <see cref="Clip"/> is the
/// current clip; <see cref="Clips"/> are the others it can switch to by name. Disabling it freezes the pose;
/// <see cref="Stop"/> leaves the pose where it is and rewinds, so the next <see cref="Play()"/> starts over.
/// </summary>
public class ClipAnimation : Component, IAnimated, ISpriteUser
{
    private ClipPlayer? _player;
    private bool _playing;
    private readonly Dictionary<(Node, ClipProperty), System.Numerics.Vector3> _bases = [];

    /// <summary>The current clip.</summary>
    public AnimationClip? Clip;

    /// <summary>Clips that can be made current by name (the current one need not be listed).</summary>
    public List<AnimationClip> Clips = [];

    /// <summary>Plays the current clip when the scene starts.</summary>
    public bool PlayAutomatically = true;

    public float Speed = 1;

    /// <summary>Keeps moving while the game is paused (time scale 0).</summary>
    public bool UnscaledTime;

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => _player?.Time ?? 0;

    bool IAnimated.UsesUnscaledTime => UnscaledTime;

    private ClipPlayer Player => _player ??= new ClipPlayer(Node, _bases);

    /// <summary>Plays the current clip from its start. Relative curves start from where the node is now,
    /// unless a clip is already playing (switching clips then keeps the same resting place).</summary>
    public void Play()
    {
        if (Clip == null)
        {
            Log.Warn($"animation on {Node.Path}: no current clip to play");
            return;
        }
        if (!_playing)
            _bases.Clear();
        Player.Start(Clip);
        Player.Speed = Speed;
        _playing = true;
        // The first frame shows at once, not one frame late.
        Player.Apply(1);
    }

    /// <summary>Makes the named clip current and plays it; false (logged) when the animation has no such clip.</summary>
    public bool Play(string clipName)
    {
        if (!SetCurrent(clipName))
            return false;
        Play();
        return true;
    }

    /// <summary>Makes the named clip current without playing it.</summary>
    public bool SetCurrent(string clipName)
    {
        var clip = GetClip(clipName);
        if (clip == null)
        {
            Log.Warn($"animation on {Node.Path}: no clip \"{clipName}\" (has: {string.Join(", ", AllClips().Select(c => c.Name))})");
            return false;
        }
        Clip = clip;
        return true;
    }

    public AnimationClip? GetClip(string clipName)
    {
        foreach (var c in AllClips())
            if (c.Name == clipName)
                return c;
        return null;
    }

    private IEnumerable<AnimationClip> AllClips()
    {
        if (Clip != null)
            yield return Clip;
        foreach (var c in Clips)
            if (c != null && c != Clip)
                yield return c;
    }

    /// <summary>The sprites its clips show, so a scene's art is packed before they first appear.</summary>
    public void CollectSprites(ICollection<Sprite> into)
    {
        foreach (var c in AllClips())
            c.CollectSprites(into);
    }

    int ISpriteUser.SortingOrderHint => Node.GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;

    public void Stop()
    {
        _playing = false;
        _player?.Start(Clip);
    }

    protected internal override void OnEnabled() => AnimationSystem.For(World).Add(this);

    protected internal override void OnDisabled() => Node.World?.GetSystem<AnimationSystem>()?.Remove(this);

    protected internal override void OnFirstFrame()
    {
        if (PlayAutomatically && !_playing && Clip != null)
            Play();
    }

    void IAnimated.Tick(float dt)
    {
        if (!_playing || _player == null || dt <= 0)
            return;
        _player.Speed = Speed;
        _player.Advance(dt, fireEvents: true);
        // An event may have stopped or switched the clip.
        if (!_playing || _player.Clip != Clip)
            return;
        _player.Apply(1);
        if (_player.Finished)
            _playing = false;
    }
}
