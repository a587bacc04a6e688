using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

// The dent machine presses four dents flat; the paint machine then rubs their primer off.
public sealed partial class AssemblyManagerNew
{
    public Node? DentMachine;
    public Sprite? DentSprite;
    public List<Sprite> DentColors = [];
    public int dentCounter;

    /// <summary>Dents the machine presses before the painting starts.</summary>
    public const int DentsToPress = 4;

    private bool _dentsShown;

    public void ShowDentMMMM()
    {
        SettlePressedButton();
        StartSequence(ShowDentMachine());
    }

    public IEnumerator<Wait> ShowDentMachine()
    {
        // The dent button and the end of drying both lead here; a second start would make the flattened dents
        // pressable again.
        if (_dentsShown)
            yield break;
        _dentsShown = true;
        SoundManager.Play(Sfx.DoneSound);
        FullScreenParti?.Play();
        yield return Wait.Seconds(1);
        SoundManager.Stop(Sfx.spraySound);
        SoundManager.Stop(Sfx.airfillSound);
        PingPongHand?.SetActive(false);
        DentMachine?.MoveTo(new Vector3(4.59f, 1.65f, 0), 1, Ease.Linear);
        // The vehicle carries its dents hidden; they show when there is a machine to press them.
        DentParent?.SetActive(true);
        EachDent(dent =>
        {
            dent.SetActive(true);
            SetCollider<CircleCollider2D>(dent, true);
            Child(dent, 0)?.SetActive(true);
        });
        Progress = 0;
    }

    public void DentTouch(Node dent)
    {
        dentCounter++;
        Burst(dent.Position);
        if (dent.GetComponent<SpriteRenderer>() is { } look)
            look.Sprite = DentSprite;
        if (Child(DentMachine, 2)?.GetComponent<ClipAnimation>() is { } press)
            press.Play();
        // Contacts of the step that pressed the last dent may still arrive: the painting starts once.
        if (dentCounter != DentsToPress)
            return;
        SetCollider<BoxCollider2D>(DentMachine, false);
        if (DentMachine?.GetComponent<Drag>() is { } drag)
        {
            drag.isDone = true;
            drag.isStop = true;
            drag.Enabled = false;
        }
        SelectPaint();
    }

    public void SelectPaint()
    {
        for (int i = 0; i < 4; i++)
        {
            if (DentParent == null || i >= DentParent.ChildCount)
            {
                Log.Error($"garage: the vehicle has no dent {i} to paint (it has {DentParent?.ChildCount ?? 0})");
                break;
            }
            if (Child(DentParent.GetChild(i), 1)?.GetComponent<SpriteRenderer>() is { } paint && DentColors.Count > 0)
                paint.Sprite = DentColors[0];
        }
        StartSequence(ShowDentMachinePaint());
    }

    public IEnumerator<Wait> ShowDentMachinePaint()
    {
        yield return Wait.Seconds(1);
        DentMachine?.SetActive(false);
        paintTool?.MoveTo(new Vector3(4.4f, 1.58f, 0), 1, Ease.Linear);
        EachDent(dent =>
        {
            SetCollider<CircleCollider2D>(dent, true);
            Child(dent, 0)?.SetActive(true);
        });
        EachDent(dent =>
        {
            SetCollider<CircleCollider2D>(dent, false);
            Child(dent, 0)?.SetActive(false);
            Child(dent, 1)?.SetActive(true);
            Child(dent, 2)?.SetActive(true);
            if (dent.GetComponent<SpriteRenderer>() is { } look)
                look.MaskInteraction = MaskInteraction.VisibleInsideMask;
        });
        EachDent(dent => Child(dent, 0)?.SetActive(true));
    }

    private void EachDent(Action<Node> action)
    {
        if (DentParent == null)
            return;
        foreach (var dent in DentParent.Children)
            action(dent);
    }

    private static Node? Child(Node? node, int i) => node != null && i < node.ChildCount ? node.GetChild(i) : null;
}
