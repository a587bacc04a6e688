namespace BoltBubbles.LearningScenes;

/// <summary>Where a learning vehicle travels, which decides its ride scene.</summary>
public enum Element { Road, Sea, Sky, Rail }

/// <summary>One learning vehicle: its number (the order of the learning table), art folder, scene and ride.</summary>
public sealed record LearningVehicle(int Number, string Id, string Scene, Element Element, string TapSound, string Music)
{
    public string Folder => $"learning/{Number:00}-{Id}";
    public string Picture => Folder + "/picture";
    public string Outline => Folder + "/outline";
    public string Name => Folder + "/name";
    public string Building => Folder + "/building";
}

public static class LearningVehicles
{
    /// <summary>The sixteen vehicles in vehicle-number order; the art folders match the art kit's.</summary>
    public static readonly IReadOnlyList<LearningVehicle> All =
    [
        new(0, "girl-car", "GirlCar", Element.Road, "horn-beep", "music-ride"),
        new(1, "postal-truck", "PostalTruk", Element.Road, "horn-truck", "music-ride"),
        new(2, "truck", "Truck", Element.Road, "horn-truck", "music-ride"),
        new(3, "school-bus", "schoolBus", Element.Road, "bell-bus", "music-ride"),
        new(4, "ambulance", "Ambulance", Element.Road, "siren", "music-ride"),
        new(5, "police-car", "PoliceCar", Element.Road, "siren", "music-ride"),
        new(6, "taxi", "Taxi", Element.Road, "horn-beep", "music-ride"),
        new(7, "fire-engine", "Fire3", Element.Road, "siren", "music-ride"),
        new(8, "shopping-car", "MallCar", Element.Road, "horn-beep", "music-ride"),
        new(9, "yacht", "Yaught", Element.Sea, "bell-boat", "music-ride"),
        new(10, "ship", "ship", Element.Sea, "horn-ship", "music-ride"),
        new(11, "boat", "boat", Element.Sea, "horn-ship", "music-ride"),
        new(12, "plane", "Plane", Element.Sky, "horn-beep", "music-ride"),
        new(13, "tractor", "Tractor", Element.Road, "horn-truck", "music-ride"),
        new(14, "motorcycle", "MotorCycle", Element.Road, "horn-beep", "music-ride"),
        new(15, "train", "Train", Element.Rail, "bell-train", "music-ride"),
    ];
}
