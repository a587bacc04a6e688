using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Learning;

/// <summary>Activity 3: drop the vehicle on the area it travels in: road, sea or sky.</summary>
public sealed partial class LearningManager
{
    public const int Plane = 12;
    public const int Train = 15;

    private bool IsBoat => CurrentCarNumber is 9 or 10 or 11;

    /// <summary>The train has no area of its own here: it goes straight to the colouring.</summary>
    public void StartThirdActivity()
    {
        if (CurrentCarNumber == Train)
        {
            StartSequence(StartFourthActivity());
            return;
        }
        PlayFullScreen();
        SecondWorking?.SetActive(false);
        ThirdWorking?.SetActive(true);
        SetBackground(ThirdbgImage);
    }

    public void SkyCollider(Node piece, Node area)
    {
        if (CurrentCarNumber == Plane)
            Right(piece, area);
        else
            Wrong(piece, area);
    }

    public void SeaCollider(Node piece, Node area)
    {
        if (IsBoat)
            Right(piece, area);
        else
            Wrong(piece, area);
    }

    public void RoadCollider(Node piece, Node area)
    {
        if (IsBoat || CurrentCarNumber is Plane or Train)
            Wrong(piece, area);
        else
            Right(piece, area);
    }

    /// <summary>The vehicle settles on its area (boats a little higher, on the water) and the next vehicle follows.</summary>
    public void Right(Node piece, Node area)
    {
        SetBox(piece, false);
        SetStop(piece, true);
        PlayFullScreen();
        var at = area.LocalPosition;
        float d = IsBoat ? 1.5f : 0.5f;
        piece.MoveTo(new Vector3(at.X, at.Y + d, at.Z), 0.5f, Ease.Linear);
        ShowMark(area, rightImge);
        StartSequence(wait());
    }

    public IEnumerator<Wait> wait()
    {
        yield return Wait.Seconds(2);
        NextVehicle(World.Prefs.GetInt(Keys.CurrentVehicle) + 1);
    }

    public void Wrong(Node piece, Node area)
    {
        SetBox(piece, false);
        SetStop(piece, true);
        piece.MoveTo(Vector3.Zero, 1, Ease.Linear, local: true);
        ShowMark(area, wrongImge);
        StartSequence(Repos2(piece, area));
    }

    public IEnumerator<Wait> Repos2(Node piece, Node area)
    {
        yield return Wait.Seconds(1);
        SetBox(piece, true);
        SetStop(piece, false);
        HideMark(area);
    }
}
