using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Physics2D;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// How a driving vehicle template is laid out: tools/SceneGen writes the prefabs in this order, the start
/// point reaches the controller through the root's first child, and --check-content proves every template
/// the start point lists. The wheels follow the body and the dust, each a body of its own held to the
/// vehicle's body by a wheel joint (the driven one, the rear wheel, first).
/// </summary>
public static class DrivingVehicleLayout
{
    /// <summary>A vehicle the start point makes (StartPoint.cars); its upgrade loader sets it up before its first frame.</summary>
    public static readonly NodeLayout Vehicle = new NodeLayout("driving vehicle", typeof(UpgradeLoader)).Open();

    /// <summary>The body: tagged "Player", with the rigid body, the wheel joints, the engine sound and <see cref="CarController"/>.</summary>
    public static readonly LayoutSlot Body = Vehicle.Child("Body", typeof(Rigidbody2D), typeof(WheelJoint2D), typeof(AudioSource), typeof(CarController));

    /// <summary>The vehicle's picture without its wheels.</summary>
    public static readonly LayoutSlot Art = Body.Child("Art");

    /// <summary>Its local position is the body's centre of mass.</summary>
    public static readonly LayoutSlot CenterOfMass = Body.Child("CenterOfMass");

    /// <summary>Where the wheel dust comes from, behind the driven wheel.</summary>
    public static readonly LayoutSlot DustPoint = Body.Child("DustPoint");

    /// <summary>The roof sensor.</summary>
    public static readonly LayoutSlot Roof = Body.Child("Roof", typeof(BoxCollider2D), typeof(DeadTrigger));

    /// <summary>The pickup sensor (tagged "CoinTrigger") that coins and fuel cans feel.</summary>
    public static readonly LayoutSlot Pickup = Body.Child("Pickup", typeof(BoxCollider2D));

    /// <summary>The wheel dust.</summary>
    public static readonly LayoutSlot Dust = Vehicle.Child("Dust", typeof(ParticleSystem));

    /// <summary>The driven rear wheel; the other wheels follow it, rear to front ("Wheel1", "Wheel2").</summary>
    public static readonly LayoutSlot WheelRear = Vehicle.Child("WheelRear", typeof(Rigidbody2D), typeof(CircleCollider2D), typeof(SpriteRenderer));

    /// <summary>The body is the root's first child.</summary>
    public static int BodyIndex => Body.Index;

    /// <summary>The wheels, rear to front: the rear one is driven.</summary>
    public static string Wheel(int fromRear) => fromRear == 0 ? WheelRear.Name! : "Wheel" + fromRear;

    /// <summary>The prefab of vehicle <paramref name="index"/> for the driving levels.</summary>
    public static string Prefab(int index, string id) => $"vehicles/{index:D2}-{id}/driving";

    /// <summary>What keeps a built template from driving (beyond its layout), empty when it drives.</summary>
    public static List<string> Faults(Node root)
    {
        var faults = Vehicle.Check(root).Select(f => $"{f.At.Path}: {f.Message}").ToList();
        if (faults.Count > 0)
            return faults;
        var body = Body.Of(root)!;
        if (body.Tag != GameManager.PlayerTag)
            faults.Add($"{body.Path}: tag '{body.Tag}', not '{GameManager.PlayerTag}'");
        var car = body.GetComponent<CarController>()!;
        var joints = body.GetComponents<WheelJoint2D>();
        if (joints.Count < 2)
            faults.Add($"{body.Path}: {joints.Count} wheel joint(s), a vehicle needs two or more");
        if (car.motorWheel == null || car.motorWheel != joints[0] || joints[0].ConnectedBody?.Node.Name != WheelRear.Name)
            faults.Add($"{body.Path}: the driven joint is not the first one, on the rear wheel");
        if (car.centerOfMass?.Name != CenterOfMass.Name)
            faults.Add($"{body.Path}: centerOfMass is not '{CenterOfMass.Name}'");
        if (car.particlePosition?.Name != DustPoint.Name)
            faults.Add($"{body.Path}: particlePosition is not '{DustPoint.Name}'");
        if (car.wheelParticle == null)
            faults.Add($"{body.Path}: no wheel dust");
        foreach (var j in joints)
            if (j.ConnectedBody == null || j.ConnectedBody.Node.Parent != root)
                faults.Add($"{body.Path}: a wheel joint holds no wheel of this vehicle");
        if (Pickup.Of(body) is not { Tag: ScoreItem.PickupTag })
            faults.Add($"{body.Path}: the pickup sensor is not tagged '{ScoreItem.PickupTag}'");
        if (root.GetComponent<UpgradeLoader>()!.carController != car)
            faults.Add($"{root.Name}: the upgrade loader does not point at the body's controller");
        return faults;
    }
}
