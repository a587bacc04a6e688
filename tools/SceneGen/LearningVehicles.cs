/*
 * Describes the learning vehicles as one fixed table, from which the learning scenes take their
 * pictures, names and buildings. Each row holds a number, an art folder id, a scene name, a ride
 * kind and sounds, and the record builds its sprite paths from the number and id. LearningFiles
 * walks the table to write one ride scene per row, while LearningScene picks rows by position.
 */
using BoltBubbles.Game.Learning;

namespace BoltBubbles.SceneGen;

/// <summary>One learning vehicle: its number (the order of the learning table), art folder, scene and ride.</summary>
public sealed record LearningVehicle(int Number, string Id, string Scene, RideKind Element, string TapSound, string Music)
{
    /// <summary>
    /// The number is padded to two digits, so vehicle 3 gives "learning/03-school-bus" and its
    /// picture is "learning/03-school-bus/picture".
    /// </summary>
    public string Folder => $"learning/{Number:00}-{Id}";
    public string Picture => Folder + "/picture";
    public string Outline => Folder + "/outline";
    public string Name => Folder + "/name";
    public string Building => Folder + "/building";
}

/// <summary>
/// Keep each row's position equal to its Number: LearningScene indexes this list directly, and
/// writes per-vehicle lists in the same order.
/// </summary>
public static class LearningVehicles
{
    /// <summary>The sixteen vehicles in vehicle-number order; the art folders match the art kit's.</summary>
    public static readonly IReadOnlyList<LearningVehicle> All =
    [
        new(0, "girl-car", "GirlCar", RideKind.Road, "horn-beep", "music-ride"),
        new(1, "postal-truck", "PostalTruk", RideKind.Road, "horn-truck", "music-ride"),
        new(2, "truck", "Truck", RideKind.Road, "horn-truck", "music-ride"),
        new(3, "school-bus", "schoolBus", RideKind.Road, "bell-bus", "music-ride"),
        new(4, "ambulance", "Ambulance", RideKind.Road, "siren", "music-ride"),
        new(5, "police-car", "PoliceCar", RideKind.Road, "siren", "music-ride"),
        new(6, "taxi", "Taxi", RideKind.Road, "horn-beep", "music-ride"),
        new(7, "fire-engine", "Fire3", RideKind.Road, "siren", "music-ride"),
        new(8, "shopping-car", "MallCar", RideKind.Road, "horn-beep", "music-ride"),
        new(9, "yacht", "Yaught", RideKind.Sea, "bell-boat", "music-ride"),
        new(10, "ship", "ship", RideKind.Sea, "horn-ship", "music-ride"),
        new(11, "boat", "boat", RideKind.Sea, "horn-ship", "music-ride"),
        new(12, "plane", "Plane", RideKind.Sky, "horn-beep", "music-ride"),
        new(13, "tractor", "Tractor", RideKind.Road, "horn-truck", "music-ride"),
        new(14, "motorcycle", "MotorCycle", RideKind.Road, "horn-beep", "music-ride"),
        new(15, "train", "Train", RideKind.Rail, "bell-train", "music-ride"),
    ];
}
