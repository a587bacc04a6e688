using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Driving;

/// <summary>One distance mark of a level: where it pays, how much, and what it stores and shows.</summary>
public readonly record struct DistanceMark(int Metres, float From, float To, int Coins)
{
    public string AwardText => Coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Coins Awarded";

    public string RecordText => "Record:" + Metres.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"c500" + level … "c4000" + level.</summary>
    public string RecordKey(int level) => Keys.DistanceMark(Metres, level);
}

/// <summary>The eight marks every 500 units. Each needs the one before it; the last starts at 3700, where a level is won.</summary>
public static class DistanceMarks
{
    public static readonly DistanceMark[] All =
    [
        new(500, 500, 1000, 1000),
        new(1000, 1000, 1500, 2000),
        new(1500, 1500, 2000, 3000),
        new(2000, 2000, 2500, 4000),
        new(2500, 2500, 3000, 5000),
        new(3000, 3000, 3500, 6000),
        new(3500, 3500, 4000, 7000),
        new(4000, 3700, 4500, 8000),
    ];

    /// <summary>
    /// The level whose records are read and written ("SelectedLevel"). A damaged store can hold a negative
    /// number, which composes no record key of the game ("c500-1"); that reads as level 0, and the store is
    /// left as it is.
    /// </summary>
    public static int RecordLevel(PreferenceStore prefs)
    {
        int level = prefs.GetInt(Keys.SelectedLevel);
        if (level >= 0)
            return level;
        Log.Warn($"preferences: \"{Keys.SelectedLevel}\" = {level} is no level; distance records go to level 0");
        return 0;
    }
}
