using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Learning;

/// <summary>
/// Shows the current learning vehicle ("CurrentVehicle") on this node's sprite: the pieces that stand for
/// "the vehicle" in activities 1 and 3 take the picture of the vehicle being played. A number outside the
/// list keeps the scene's picture.
/// </summary>
public sealed class CurrentVehiclePicture : Component
{
    /// <summary>One picture per vehicle number.</summary>
    public List<Sprite> Pictures = [];

    protected override void OnCreated()
    {
        int v = World.Prefs.GetInt(Keys.CurrentVehicle);
        if (v >= 0 && v < Pictures.Count && GetComponent<SpriteRenderer>() is { } renderer)
            renderer.Sprite = Pictures[v];
    }
}
