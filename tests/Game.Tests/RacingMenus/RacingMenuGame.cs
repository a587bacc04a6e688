using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.RacingMenus;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Tests.Shell;

namespace BoltBubbles.Game.Tests.RacingMenus;

/// <summary>The racing menu scene file on the headless clock, with helpers to reach its pages.</summary>
public static class RacingMenu
{
    public const string Scene = "RacingMenu";
    public const string Cars = "Canvas/Cars";
    public const string Upgrades = "Canvas/Upgrade";
    public const string Levels = "Canvas/Levels";
    public const string Settings = "Canvas/Settings";
    public const string Shop = "Canvas/Shop";

    /// <summary>A store that has seen the menu before (no gift, no bonus) holding these integers.</summary>
    public static PreferenceStore OldStore(params (string Key, int Value)[] ints)
    {
        var prefs = new PreferenceStore();
        prefs.SetString(Keys.FirstRun, MenuTools.Done);
        prefs.SetString(Keys.Update, MenuTools.Done);
        foreach (var (key, value) in ints)
            prefs.SetInt(key, value);
        return prefs;
    }

    public static ShellGame Open(PreferenceStore? prefs = null) => new(Scene, prefs);

    /// <summary>A node by its path from a root, shown or hidden.</summary>
    public static BoltBubbles.Engine.Nodes.Node Any(this ShellGame game, string path)
    {
        int slash = path.IndexOf('/');
        string root = slash < 0 ? path : path[..slash];
        var node = game.World.Roots.FirstOrDefault(r => r.Name == root && !r.IsDestroyed);
        if (node != null && slash >= 0)
            node = node.Find(path[(slash + 1)..]);
        return node ?? throw new Xunit.Sdk.XunitException($"no node {path}");
    }

    public static T Any<T>(this ShellGame game, string path) where T : class =>
        game.Any(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on {path}");

    public static CarSelect CarPage(this ShellGame game) => game.Any<CarSelect>(Cars);

    /// <summary>Taps card <paramref name="n"/> of a page after gliding it to the centre with the arrows.</summary>
    public static void TapCard(this ShellGame game, string page, int n)
    {
        var snap = game.Get<ListSnap>(page + "/Strip");
        snap.JumpTo(n);
        game.World.Step(2);
        game.Tap($"{page}/Strip/Row/{n}");
    }

    /// <summary>Chooses an owned car and opens the upgrade page.</summary>
    public static void ToUpgrades(this ShellGame game, int car)
    {
        game.TapCard(Cars, car);
        Assert.True(game.World.Find(Upgrades) != null, $"car {car} opens the upgrade page");
    }
}
