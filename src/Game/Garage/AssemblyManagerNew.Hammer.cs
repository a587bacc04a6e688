using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

// The hammer knocks four nuts of the first wheel tight.
public sealed partial class AssemblyManagerNew
{
    public Node? Hammer;
    public Node? HotWater;
    public int hammerCounter;

    /// <summary>The hammer came down on a nut (the contact has switched the nut's and the hammer's colliders off).</summary>
    public void HammerCollider(Node nut)
    {
        // One blow that lands on two nuts in the same physics step counts once: the hammer is already gone
        // from sight after the first. The second nut keeps its collider for the next blow.
        if (Hammer != null && !PictureShown(Hammer))
        {
            SetCollider<BoxCollider2D>(nut, true);
            return;
        }
        if (nut.GetComponent<Animator>() is { } knock)
            knock.Enabled = true;
        SetPicture(Hammer, false);
        NewTyreHand?.SetActive(false);
        hammerCounter++;
        if (hammerCounter < 4)
        {
            StartSequence(HammerReenable());
            return;
        }
        NewTyreHand?.SetActive(false);
        // The hammer's hint has done its job.
        HandsIndications?.SetActive(false);
        if (SceneName == Scenes.Oil2)
        {
            NewTyreHand?.SetActive(true);
            Hammer?.SetActive(false);
            HotWater?.MoveTo(ToolRest, 1, Ease.EaseOutBounce, local: true);
            return;
        }
        nailButton2?.SetActive(true);
        PlaceHand(new Vector3(1.17f, -2.27f, 0), PingPongHand?.LocalEulerAngles.Z ?? 0, local: true);
        PingPongHand?.SetActive(true);
        nutCounter = 0;
        Progress = 0;
        CloseFirstPopUp(spin: false);
        ShowSlider(false);
        SoundManager.Stop(Sfx.nutsound);
        SoundManager.Play(Sfx.DoneSound);
        Hammer?.SetActive(false);
    }

    public IEnumerator<Wait> HammerReenable()
    {
        yield return Wait.Seconds(2);
        SetPicture(Hammer, true);
        SetCollider<CircleCollider2D>(Hammer, true);
    }

    private static bool PictureShown(Node node) =>
        node.GetComponent<Engine.UI.Image>() is { } image ? image.Enabled
        : node.GetComponent<Engine.Drawing.SpriteRenderer>() is not { } sprite || sprite.Enabled;
}
