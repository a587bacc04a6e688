using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Learning;

/// <summary>Activity 2: four pictures onto the four targets of the same name, in two pair groups.</summary>
public sealed partial class LearningManager
{
    /// <summary>Matches that finish a pair group.</summary>
    public const int PairsPerGroup = 4;

    public const int PairGroups = 2;

    public void startSecondActivity() => SecondWorking?.SetActive(true);

    public IEnumerator<Wait> SecondActivity()
    {
        yield return Wait.Seconds(3);
        SetBackground(SecondBg);
        FirstWorking?.SetActive(false);
        ThirdWorking?.SetActive(false);
        SecondWorking?.SetActive(true);
    }

    public void Match(Node piece, Node target)
    {
        SoundManager.Play(Sfx.AssembledSound);
        SetBox(piece, false);
        SetBox(target, false);
        SetStop(piece, true);
        if (hitEffect != null)
        {
            hitEffect.Position = target.Position;
            hitEffect.GetComponent<ParticleSystem>()?.Play();
        }
        piece.MoveTo(target.Position, 0.5f, Ease.EaseOutBounce);
        piece.ScaleTo(target.LocalScale, 0.5f);
        StartSequence(HideShadow(target));
    }

    /// <summary>The target goes under its picture; the fourth match of a group brings the next group, or the workshop after the last.</summary>
    public IEnumerator<Wait> HideShadow(Node target)
    {
        yield return Wait.Seconds(0.5f);
        target.SetActive(false);
        counter++;
        if (counter < PairsPerGroup)
            yield break;
        SoundManager.Play(Sfx.DoneSound);
        PlayFullScreen();
        counter = 0;
        yield return Wait.Seconds(0.5f);
        At(Pairs, Paircounter)?.SetActive(false);
        Paircounter++;
        if (Paircounter < PairGroups)
        {
            if (At(Pairs, Paircounter) is { } group)
            {
                group.SetActive(true);
                ShuffleGroup(group);
            }
            yield break;
        }
        At(Pairs, Paircounter - 1)?.SetActive(true);
        World.Scenes.Load(Scenes.TruckAssembling);
    }
}
