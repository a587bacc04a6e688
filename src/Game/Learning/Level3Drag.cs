using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Learning;

/// <summary>
/// Anything the child moves in "Learning": follows the finger, glides back to where it was picked up when
/// let go, and reports its contacts to the controller by its own tag or name and the other's.
/// </summary>
public sealed class Level3Drag : Component, IPressHandler, IDragHandler, IReleaseHandler, ITriggerEnter2D
{
    /// <summary>Glide-back speed in world units per second.</summary>
    public const float ReturnSpeed = 20f;

    public const string VehicleTag = "Finish";
    public const string PictureTag = "dust";
    public const string TargetTag = "box";
    public const string SortedVehicleTag = "nut";
    public const string ChoiceTag = "coin";
    public const string MaskTag = "mask";
    public const string RubbingToolName = "RubbingTool";

    /// <summary>Frozen by the controller: neither follows the finger nor glides back.</summary>
    public bool isStop;

    /// <summary>Gliding back to <see cref="startPos"/>.</summary>
    public bool isDone;

    /// <summary>Optional widget that follows the finger while it is held (no scene of the game sets it).</summary>
    public Node? dragged;

    public Vector3 startPos;

    private static LearningManager? Manager => LearningManager.Current;

    protected override void OnFirstFrame() => startPos = Node.Position;

    protected override void OnFrame()
    {
        if (isDone)
        {
            var pos = Node.Position;
            var to = startPos - pos;
            float step = Time.DeltaTime * ReturnSpeed;
            float distance = to.Length();
            Node.Position = distance <= step ? startPos : pos + to / distance * step;
            if (Node.Position == startPos)
                isDone = false;
        }
        if (dragged == null)
            return;
        var pointer = PointerRouter.For(World);
        if (pointer.Held)
        {
            var p = pointer.WorldPosition;
            dragged.Position = new Vector3(p.X, p.Y, 0);
        }
        if (pointer.ReleasedThisFrame && dragged.GetComponent<Image>() is { } image)
            image.Enabled = false;
    }

    public void OnPress()
    {
        isDone = false;
        try
        {
            SoundManager.Play(Sfx.PickSound);
        }
        catch (Exception)
        {
            // No sound is no reason to drop the piece.
        }
        if (GetComponent<ScaleHelper2>() is { } pulse)
            pulse.Enabled = false;
        startPos = Node.Position;
        if (Node.Tag == VehicleTag)
            Manager?.HandParent?.SetActive(true);
    }

    public void OnDrag()
    {
        isDone = false;
        if (isStop)
            return;
        DraggedPiece.FollowFinger(this, stopPulse: true);
    }

    public void OnRelease()
    {
        if (Node.Tag == VehicleTag)
            Manager?.HandParent?.SetActive(false);
        if (!isStop)
            isDone = true;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        // A drop already answered switched this piece's collider off; a contact of the same step that
        // arrives after that answer must not count the piece a second time.
        if (GetComponent<BoxCollider2D>() is { Enabled: false })
            return;
        var manager = Manager;
        if (manager == null)
            return;
        var own = Node;
        var that = other.Node;
        string tag = own.Tag;
        if (tag == VehicleTag)
        {
            if (that.Name == "Road1")
                manager.Raod1Collider(own);
            if (that.Name == "Road2")
                manager.Raod2Collider(own);
            if (that.Name == "Road3")
                manager.Raod3Collider(own);
            if (that.Tag == LearningManager.RightBuildingTag)
                manager.RightBuilding(that);
            if (that.Tag == ChoiceTag)
                manager.WrongBuilding(that);
        }
        if (tag == PictureTag && that.Tag == TargetTag)
        {
            if (own.Name == that.Name)
                manager.Match(own, that);
            else
                World.Device.Vibrate();
        }
        if (tag == SortedVehicleTag)
        {
            if (that.Name == "sky")
                manager.SkyCollider(own, that);
            if (that.Name == "road")
                manager.RoadCollider(own, that);
            if (that.Name == "sea")
                manager.SeaCollider(own, that);
        }
        if (tag == ChoiceTag && that.Tag == TargetTag)
            manager.Match2(own, that);
        if (own.Name == RubbingToolName && that.Tag == MaskTag)
            manager.MaskCollider(own, that);
    }
}
