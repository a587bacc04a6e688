using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// How a driving vehicle template is laid out. The start point reaches the controller through the root's
/// first child, so the body comes first; the wheels are the root's other children, each a body of its own
/// held to the vehicle's body by a wheel joint (the driven one first).
/// </summary>
public static class DrivingVehicleLayout
{
    /// <summary>The body: the root's first child, tagged "Player", with the rigid body, joints and <see cref="CarController"/>.</summary>
    public const int BodyIndex = 0;

    public const string Body = "Body";
    public const string Art = "Art";
    public const string CenterOfMass = "CenterOfMass";
    public const string DustPoint = "DustPoint";
    public const string Roof = "Roof";
    public const string Pickup = "Pickup";
    public const string Dust = "Dust";

    /// <summary>The wheels, rear to front: the rear one is driven.</summary>
    public static string Wheel(int fromRear) => fromRear == 0 ? "WheelRear" : "Wheel" + fromRear;

    /// <summary>The prefab of vehicle <paramref name="index"/> for the driving levels.</summary>
    public static string Prefab(int index, string id) => $"vehicles/{index:D2}-{id}/driving";

    /// <summary>What is wrong with a built template, empty when it drives.</summary>
    public static List<string> Faults(Node root)
    {
        var faults = new List<string>();
        if (root.ChildCount <= BodyIndex)
        {
            faults.Add($"{root.Name}: no children, so no body");
            return faults;
        }
        var body = root.GetChild(BodyIndex);
        if (body.Name != Body)
            faults.Add($"{root.Name}: child {BodyIndex} is '{body.Name}', not '{Body}'");
        if (body.Tag != GameManager.PlayerTag)
            faults.Add($"{body.Path}: tag '{body.Tag}', not '{GameManager.PlayerTag}'");
        var car = body.GetComponent<CarController>();
        if (car == null)
            faults.Add($"{body.Path}: no CarController");
        if (body.GetComponent<Rigidbody2D>() == null)
            faults.Add($"{body.Path}: no Rigidbody2D");
        var joints = body.GetComponents<WheelJoint2D>();
        if (joints.Count < 2)
            faults.Add($"{body.Path}: {joints.Count} wheel joint(s), a vehicle needs two or more");
        if (car != null)
        {
            if (car.motorWheel == null || joints.Count == 0 || car.motorWheel != joints[0])
                faults.Add($"{body.Path}: the driven joint is not the first wheel joint");
            if (car.centerOfMass?.Name != CenterOfMass)
                faults.Add($"{body.Path}: centerOfMass is not '{CenterOfMass}'");
            if (car.particlePosition?.Name != DustPoint)
                faults.Add($"{body.Path}: particlePosition is not '{DustPoint}'");
            if (car.wheelParticle == null)
                faults.Add($"{body.Path}: no wheel dust");
        }
        foreach (var j in joints)
            if (j.ConnectedBody == null || j.ConnectedBody.Node.Parent != root)
                faults.Add($"{body.Path}: a wheel joint holds no wheel of this vehicle");
        if (body.Find(Roof)?.GetComponent<DeadTrigger>() == null)
            faults.Add($"{body.Path}: no roof sensor '{Roof}'");
        if (body.Find(Pickup) is not { Tag: ScoreItem.PickupTag })
            faults.Add($"{body.Path}: no pickup sensor '{Pickup}' tagged '{ScoreItem.PickupTag}'");
        if (root.GetComponent<UpgradeLoader>() is not { carController: not null } loader || loader.carController != car)
            faults.Add($"{root.Name}: no UpgradeLoader pointing at the body's controller");
        return faults;
    }
}
