using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Shell;

/// <summary>
/// The carousel's stage: a finger dragged left or right across it moves the carousel by one item
/// (as the arrows do); a tap that stays put chooses the item on stage (<see cref="OnTap"/>).
/// </summary>
public sealed class CarouselSwipe : Component, IPressHandler, IDragHandler, IReleaseHandler
{
    public SelectionManager? Carousel;

    /// <summary>Reference screen units a held finger travels sideways to swipe at once.</summary>
    public float SwipeDistance = 110f;

    /// <summary>A finger let go after at least this far sideways still swipes (a flick).</summary>
    public float FlickDistance = 45f;

    /// <summary>Called for a tap (a press that stays within <see cref="FlickDistance"/>): the child chose the item on stage.</summary>
    public BindingList OnTap = [];

    /// <summary>Called when a swipe moved the carousel (its whoosh).</summary>
    public BindingList OnSwipe = [];

    private Vector2 _start;
    private bool _swiped;

    private Vector2 Pointer => PointerRouter.For(World).ScreenPosition;

    public void OnPress()
    {
        _start = Pointer;
        _swiped = false;
    }

    public void OnDrag()
    {
        if (!_swiped && Sideways(SwipeDistance) is int direction)
        {
            _swiped = true;
            Swipe(direction);
        }
    }

    public void OnRelease()
    {
        if (_swiped)
            return;
        if (Sideways(FlickDistance) is int direction)
            Swipe(direction);
        else if ((Pointer - _start).Length() < FlickDistance)
            OnTap.InvokeAll();
    }

    private void Swipe(int direction)
    {
        if (Carousel != null && Carousel.Swipe(direction, Node))
            OnSwipe.InvokeAll();
    }

    /// <summary>+1 (right) or −1 (left) once the finger has gone this far, more sideways than up or down.</summary>
    private int? Sideways(float distance)
    {
        var moved = Pointer - _start;
        if (MathF.Abs(moved.X) < distance || MathF.Abs(moved.X) < MathF.Abs(moved.Y))
            return null;
        return moved.X > 0 ? 1 : -1;
    }
}

/// <summary>
/// A row of page dots under a carousel, one per item, the centred one big and gold. The row is made
/// from its first child (the dot) when the scene starts, so it always matches the carousel.
/// </summary>
public sealed class PageDots : Component
{
    public SelectionManager? Carousel;

    /// <summary>Distance between dot centres (canvas units).</summary>
    public float Spacing = 46f;

    public float CurrentScale = 1.5f;

    public Color CurrentColor = new(1f, 0.784f, 0.227f);

    public Color OtherColor = new(1f, 1f, 1f, 0.8f);

    private int _shown = -1;

    protected override void OnFirstFrame()
    {
        if (Carousel == null || Node.ChildCount == 0)
        {
            Log.Error($"page dots '{Node.Path}': need a carousel and a dot (child 0)");
            return;
        }
        var dot = Node.GetChild(0);
        for (int i = Node.ChildCount; i < Carousel.Trucks.Count; i++)
            World.Instantiate(dot, Node).Name = $"Dot{i}";
        int n = Node.ChildCount;
        for (int i = 0; i < n; i++)
            Node.GetChild(i).LocalPosition = new Vector3((i - (n - 1) / 2f) * Spacing, 0, 0);
        Show(Carousel.counter);
    }

    protected override void OnFrame()
    {
        if (Carousel != null && Carousel.counter != _shown)
            Show(Carousel.counter);
    }

    private void Show(int current)
    {
        _shown = current;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var dot = Node.GetChild(i);
            bool on = i == current;
            dot.LocalScale = new Vector3(on ? CurrentScale : 1f, on ? CurrentScale : 1f, 1);
            if (dot.GetComponent<Engine.UI.Image>() is { } image)
                image.Color = on ? CurrentColor : OtherColor;
        }
    }
}
