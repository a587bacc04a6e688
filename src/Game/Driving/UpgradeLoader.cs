using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// Applies the bought upgrades of car <see cref="carID"/> before the vehicle's first frame: the stored upgrade
/// levels ("Engine" + id, "Speed" + id, "Suspension" + id, "Fuel" + id) pick entries of the per-level lists.
/// </summary>
public sealed class UpgradeLoader : Component
{
    public int carID;
    public CarController? carController;
    public List<float> engineUpgrade = [];
    public List<float> speedUpgrade = [];
    public List<float> rotateUpgrade = [];
    public List<float> fuelUpgrade = [];
    public bool debug;
    public GameManager? manager;

    protected override void OnCreated()
    {
        var prefs = World.Prefs;
        if (carController != null)
        {
            carController.motorPower = Pick(prefs, engineUpgrade, Keys.Engine(carID), carController.motorPower);
            carController.maxSpeed = Pick(prefs, speedUpgrade, Keys.Speed(carID), carController.maxSpeed);
            carController.RotateForce = Pick(prefs, rotateUpgrade, Keys.Suspension(carID), carController.RotateForce);
        }
        manager = World.FindComponent<GameManager>();
        if (manager != null)
            manager.FuelTime = Pick(prefs, fuelUpgrade, Keys.Fuel(carID), manager.FuelTime);
    }

    /// <summary>
    /// The entry for the stored level. A level past the list's end (a shop that sells more levels than the
    /// list holds, or a damaged store) takes the last entry; a negative one the first. An empty list keeps
    /// the value the vehicle came with.
    /// </summary>
    public static float Pick(PreferenceStore prefs, List<float> values, string key, float fallback)
    {
        if (values.Count == 0)
            return fallback;
        int level = prefs.GetInt(key);
        if (level >= 0 && level < values.Count)
            return values[level];
        int used = level < 0 ? 0 : values.Count - 1;
        Log.Warn($"preferences: \"{key}\" = {level} has no upgrade value (0 to {values.Count - 1}); using level {used}");
        return values[used];
    }
}
