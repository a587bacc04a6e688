using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Learning;

/// <summary>Activity 1: drag the vehicle onto one of three roads; the road drives it to a building, and only its own counts.</summary>
public sealed partial class LearningManager
{
    public const string CoinTag = "coin";

    /// <summary>The right building is a random one of the three; the other two show other buildings.</summary>
    private void SetUpFirstActivity(int vehicle)
    {
        rand = World.Random.Next(Buildings.Count);
        if (At(Buildings, rand) is { } right)
        {
            if (vehicle < BuildingImages.Count)
                right.Sprite = BuildingImages[vehicle];
            right.Node.Tag = RightBuildingTag;
            AssignRandom(rand);
        }
        startFirstActivity();
    }

    public void startFirstActivity()
    {
        SetBackground(firstBg);
        FirstWorking?.SetActive(true);
        SecondWorking?.SetActive(false);
        ThirdWorking?.SetActive(false);
    }

    public void Raod1Collider(Node piece) => OnRoad(piece, 1);

    public void Raod2Collider(Node piece) => OnRoad(piece, 2);

    public void Raod3Collider(Node piece) => OnRoad(piece, 3);

    /// <summary>The third road passes behind the scenery, so the vehicle drops behind it there.</summary>
    private void OnRoad(Node piece, int road)
    {
        HandParent?.SetActive(false);
        if (CarPicture() is { } picture)
            picture.SortingOrder = road == 3 ? 1 : 11;
        SetStop(piece, true);
        SetBox(piece, false);
        if (piece.GetComponent<ClipAnimation>() is { } animation)
            animation.Play("Road" + road + "Anim");
        StartSequence(Wait1(piece));
    }

    /// <summary>The engine sound while the road drives the vehicle; its collider comes back before it reaches the building.</summary>
    public IEnumerator<Wait> Wait1(Node piece)
    {
        SoundManager.Play(Sfx.TruckStart);
        yield return Wait.Seconds(2);
        SetBox(piece, true);
        yield return Wait.Seconds(3);
        SoundManager.Stop(Sfx.TruckStart);
    }

    public void RightBuilding(Node building)
    {
        PlayFullScreen();
        ShowMark(building, rightImge);
        StartSequence(NextWait());
    }

    /// <summary>On to the next road vehicle: the boats and the plane have no building, so 8 to 11 go on with the tractor.</summary>
    public IEnumerator<Wait> NextWait()
    {
        yield return Wait.Seconds(1);
        int n = World.Prefs.GetInt(Keys.CurrentVehicle);
        int next = n is >= 8 and <= 11 ? 13 : n + 1;
        NextVehicle(next);
    }

    public void WrongBuilding(Node building)
    {
        ShowMark(building, wrongImge);
        Vibrate();
        StartSequence(RePos(building));
    }

    /// <summary>The vehicle comes back to its start, ready to try another road.</summary>
    public IEnumerator<Wait> RePos(Node building)
    {
        yield return Wait.Seconds(2);
        HideMark(building);
        if (CurrentCar == null)
            yield break;
        CurrentCar.LocalPosition = Vector3.Zero;
        CurrentCar.LocalRotation = Quaternion.Identity;
        CurrentCar.LocalScale = Vector3.One;
        if (CarPicture() is { } picture)
            picture.SortingOrder = 11;
        SetStop(CurrentCar, false);
    }

    private SpriteRenderer? CarPicture() =>
        CurrentCar != null ? LearningLayout.Picture.Of(CurrentCar)?.GetComponent<SpriteRenderer>() : null;
}
