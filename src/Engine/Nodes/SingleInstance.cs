
namespace BoltBubbles.Engine.Nodes;

/// <summary>The two single-instance patterns of the game's components, and the one question asked of them.</summary>
public static class SingleInstance
{
    /// <summary>
    /// The instance when it is live: not destroyed nor about to be, on a node that is not either, and (when
    /// <paramref name="world"/> is given) in that world. Otherwise null: none yet, or the last one went with its scene.
    /// </summary>
    public static T? Live<T>(T? instance, World? world = null) where T : Component =>
        instance is { IsDestroyed: false, DestroyPending: false, Node: { IsDestroyed: false, IsDestroyPending: false } node } && (world == null || node.World == world)
            ? instance
            : null;

    /// <summary>Latest wins: the newest component becomes the instance.</summary>
    public static void LatestWins<T>(ref T? instance, T self) where T : Component => instance = self;

    /// <summary>
    /// First wins and survives: if another live instance exists in this world, this node destroys itself and false
    /// is returned; otherwise this becomes the instance, its node becomes a root and survives scene loads. (One left
    /// behind by another world, as tests and benchmarks make them one after another, does not count.)
    /// </summary>
    public static bool FirstWinsAndSurvives<T>(ref T? instance, T self) where T : Component
    {
        if (Live(instance, self.World) is { } other && other != self)
        {
            Component.Destroy(self.Node);
            return false;
        }
        instance = self;
        self.World.Scenes.KeepAcrossLoads(self.Node);
        return true;
    }
}
