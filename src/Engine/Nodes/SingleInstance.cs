
namespace BoltBubbles.Engine.Nodes;

/// <summary>The two single-instance patterns of the game's components.</summary>
public static class SingleInstance
{
    /// <summary>Latest wins: the newest component becomes the instance.</summary>
    public static void LatestWins<T>(ref T? instance, T self) where T : Component => instance = self;

    /// <summary>
    /// First wins and survives: if another live instance exists, this node destroys itself and false is
    /// returned; otherwise this becomes the instance, its node becomes a root and survives scene loads.
    /// </summary>
    public static bool FirstWinsAndSurvives<T>(ref T? instance, T self) where T : Component
    {
        if (instance != null && instance != self && !instance.IsDestroyed && instance.Node is { IsDestroyed: false, IsDestroyPending: false })
        {
            Component.Destroy(self.Node);
            return false;
        }
        instance = self;
        self.World.Scenes.KeepAcrossLoads(self.Node);
        return true;
    }
}
