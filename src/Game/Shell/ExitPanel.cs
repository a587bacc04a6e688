using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Shell;

/// <summary>
/// The quit-confirmation panel that lives across scenes: the back key brings its panel (child 0) to the
/// centre; "no" parks it off to the side, still active. The first one created survives; later copies remove themselves.
/// </summary>
public sealed class ExitPanel : Component
{
    /// <summary>Where "no" parks the panel: outside the visible area, still active.</summary>
    public static readonly Vector3 ParkedPosition = new(1700, 0, 0);

    public static ExitPanel? Instance;

    protected override void OnCreated() => SingleInstance.FirstWinsAndSurvives(ref Instance, this);

    protected override void OnFrame()
    {
        if (!BackKey.WentDown(World) || Node.ChildCount == 0)
            return;
        var panel = Node.GetChild(0);
        panel.SetActive(true);
        panel.LocalPosition = Vector3.Zero;
    }

    public void No()
    {
        if (Node.ChildCount == 0)
            return;
        var panel = Node.GetChild(0);
        panel.SetActive(true);
        panel.LocalPosition = ParkedPosition;
    }

    public void ExitApplication() => World.Device.Quit();

    /// <summary>Opens this game's page in the store (the details page whose "id" is the application identifier, a setting), once a grown-up has passed the gate.</summary>
    public void rateus() => ParentGate.OpenLink(World, StoreLink.DetailsPage(World.Device));
}

/// <summary>The simpler variant: the back key shows the panel (child 0); the panel's own controls hide it.</summary>
public sealed class ExitCanvas : Component
{
    public static ExitCanvas? Instance;

    protected override void OnCreated() => SingleInstance.FirstWinsAndSurvives(ref Instance, this);

    protected override void OnFrame()
    {
        if (BackKey.WentDown(World) && Node.ChildCount > 0)
            Node.GetChild(0).SetActive(true);
    }

    public void Exit1() => World.Device.Quit();
}

/// <summary>The device's back key (Escape on the desktop).</summary>
public static class BackKey
{
    public const string Name = "Escape";

    public static bool WentDown(World world) => world.Input.KeyDown(Name);
}

/// <summary>Links to the store's details page of an application.</summary>
public static class StoreLink
{
    /// <summary>Setting with the store's details page up to the identifier ("https://…/details?id=").</summary>
    public const string DetailsUrlSetting = "storeDetailsUrl";

    public const string DefaultDetailsUrl = "https://play.google.com/store/apps/details?id=";

    /// <summary>The details page for the running application; the identifier is escaped so it can only ever be the query value.</summary>
    public static string DetailsPage(Device device) => DetailsPage(device, device.ApplicationIdentifier);

    public static string DetailsPage(Device device, string applicationId) =>
        device.Settings.Get(DetailsUrlSetting, DefaultDetailsUrl) + Uri.EscapeDataString(applicationId);
}
