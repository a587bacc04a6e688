using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Persistence;

namespace BoltBubbles.Game.Shell;

/// <summary>Every scene name the game loads or compares, in one place.</summary>
public static class Scenes
{
    public const string MainMenu = "MainMenu";
    public const string Selection = "Selection";
    public const string Selection2 = "Selection2";
    public const string Selection3 = "Selection3";
    public const string TruckAssembling = "TruckAssembling";
    public const string Learning = "Learning";
    public const string Cem2 = "Cem2";
    public const string Dump2 = "Dump2";
    public const string Builder2 = "Builder2";
    public const string Fire2 = "Fire2";
    public const string Oil2 = "Oil2";
    public const string GirlCar = "GirlCar";
    public const string ConsentScene = "GoogleUmpScene";

    /// <summary>Driving level from the level carousel: "Level " + n, with one space.</summary>
    public static string LevelWithSpace(int n) => "Level " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Driving level from the menu and the workshop: "Level" + n, no space.</summary>
    public static string Level(int n) => PreferenceStore.Compose("Level", n);

    public static string CopterLevel(int n) => PreferenceStore.Compose("CopterLevel", n);

    /// <summary>The service garages.</summary>
    public static readonly IReadOnlyList<string> GarageScenes = [Cem2, Dump2, Builder2, Fire2, Oil2];

    /// <summary>Vehicle scenes of the learning flow, by vehicle number 0 to 15.</summary>
    public static readonly IReadOnlyList<string> VehicleScenes =
    [
        "GirlCar", "PostalTruk", "Truck", "schoolBus", "Ambulance", "PoliceCar", "Taxi", "Fire3",
        "MallCar", "Yaught", "ship", "boat", "Plane", "Tractor", "MotorCycle", "Train",
    ];
}

/// <summary>Every preference key of the game. Composed keys go through <see cref="PreferenceStore.Compose"/>.</summary>
public static class Keys
{
    // Navigation and learning flow (integers).
    public const string TruckNumber = "TruckNumber";
    public const string CopterNumber = "CopterNumber";
    public const string LevelNumber = "LevelNumber";
    public const string CurrentVehicle = "CurrentVehicle";
    public const string ActivityNumber = "ActivieyNumer";
    public const string Adg = "adg";
    public const string Home = "home";
    public const string Fourth = "fourth";
    public const string AppOpenAd = "appOpenAd";
    public const string Load = "load";
    public const string Loaded = "Loaded";

    // Coins, racing menus and records (integers).
    public const string Coins = "Coins";
    public const string SelectedCar = "SelectedCar";
    public const string SelectedLevel = "SelectedLevel";
    public const string CarId = "CarID";
    public const string LevelId = "LevelID";
    public const string AllScoreTemp = "AllScoreTemp";
    public const string Assistance = "Assistance";

    // Settings.
    public const string ShowDistance = "ShowDistance";
    public const string CoinAudio = "CoinAudio";
    public const string Resolution = "Resolution";
    public const string Quality = "Quality";
    public const string EngineVolume = "EngineVolume";
    public const string MusicVolume = "MusicVolume";
    public const string FirstRun = "FirstRun";
    public const string Update = "Update";

    /// <summary>The value that means yes, owned or on in the racing menus and settings.</summary>
    public const int Yes = 3;

    public static string Car(int n) => PreferenceStore.Compose("Car", n);
    public static string Level(int n) => PreferenceStore.Compose("Level", n);
    public static string Engine(int n) => PreferenceStore.Compose("Engine", n);
    public static string Speed(int n) => PreferenceStore.Compose("Speed", n);
    public static string Suspension(int n) => PreferenceStore.Compose("Suspension", n);
    public static string Fuel(int n) => PreferenceStore.Compose("Fuel", n);

    /// <summary>Distance mark keys "c500" + level … "c4000" + level.</summary>
    public static string DistanceMark(int metres, int level) => PreferenceStore.Compose("c" + metres.ToString(System.Globalization.CultureInfo.InvariantCulture), level);
}

/// <summary>The vehicle index carried by "TruckNumber": 0-based into every per-vehicle list; 13 and above are helicopters.</summary>
public static class Vehicles
{
    /// <summary>Vehicles on the carousel (and in content/vehicles/vehicles.json).</summary>
    public const int Count = 18;

    /// <summary>The first helicopter index; "CopterNumber" is the index minus this.</summary>
    public const int FirstHelicopter = 13;

    public static bool IsHelicopter(int index) => index >= FirstHelicopter;

    /// <summary>
    /// "TruckNumber" as an index into a list of <paramref name="count"/> entries. A damaged or old store can hold a
    /// value that indexes nothing; that reads as vehicle 0 (as an empty store does), with one warning, and the store
    /// is left as it is.
    /// </summary>
    public static int TruckNumber(PreferenceStore prefs, int count = Count)
    {
        int value = prefs.GetInt(Keys.TruckNumber);
        if (value >= 0 && value < count)
            return value;
        Log.Warn($"preferences: \"{Keys.TruckNumber}\" = {value} is no vehicle (0 to {count - 1}); using vehicle 0");
        return 0;
    }
}
