using BoltBubbles.Engine.Persistence;

namespace BoltBubbles.Game.Shell;

/// <summary>
/// Where a child can go from each scene in one press: the scenes worth having parsed while this one is shown
/// (a window run parses only these, not every scene, and lets the others go). A scene left out still loads;
/// its first load only takes longer, parsing in the frame of the press.
/// </summary>
public static class SceneFlow
{
    private const int DrivingLevels = 5;
    private const int CopterLevels = 3;

    /// <summary>The scenes one press away from <paramref name="scene"/> (the scene itself excluded), by what the store holds now.</summary>
    public static IReadOnlyList<string> Next(string scene, PreferenceStore prefs)
    {
        var next = new List<string>();
        switch (scene)
        {
            case Scenes.MainMenu:
                next.AddRange([Scenes.Selection, Scenes.Learning, Scenes.ConsentScene, RacingMenus.RacingMenuDoor.Scene]);
                // Its level picker, and the level it last played.
                for (int n = 0; n < DrivingLevels; n++)
                    next.Add(Scenes.Level(n));
                next.Add(Scenes.Level(prefs.GetInt(Keys.LevelNumber)));
                break;
            case Scenes.Selection:
                // The centred vehicle's workshop is made ready by the carousel itself, from this parse.
                next.AddRange([Scenes.TruckAssembling, Scenes.MainMenu]);
                break;
            case Scenes.Selection2:
                for (int n = 0; n < DrivingLevels; n++)
                    next.Add(Scenes.LevelWithSpace(n));
                next.AddRange([Scenes.Selection, Scenes.MainMenu, RacingMenus.RacingMenuDoor.Scene]);
                break;
            case Scenes.Selection3:
                for (int n = 0; n < CopterLevels; n++)
                    next.Add(Scenes.CopterLevel(n));
                next.AddRange([Scenes.Selection, Scenes.MainMenu]);
                break;
            case Scenes.TruckAssembling:
                next.AddRange([Scenes.Cem2, Scenes.MainMenu, Scenes.Selection3, Scenes.Level(prefs.GetInt(Keys.LevelNumber))]);
                break;
            case Scenes.Learning:
                next.AddRange([Scenes.Selection, Scenes.TruckAssembling, .. Scenes.VehicleScenes]);
                break;
            case Scenes.ConsentScene:
                next.AddRange([Scenes.MainMenu, Scenes.Selection]);
                break;
            case RacingMenus.RacingMenuDoor.Scene:
                for (int n = 0; n < DrivingLevels; n++)
                    next.Add(Scenes.Level(n));
                next.Add(Scenes.MainMenu);
                break;
            default:
                if (Scenes.GarageScenes.Contains(scene))
                    next.AddRange([Scenes.Selection, Scenes.Learning, Scenes.Selection2, Scenes.Selection3, .. Scenes.GarageScenes]);
                else if (Scenes.VehicleScenes.Contains(scene))
                    next.AddRange([Scenes.Learning, Scenes.Selection]);
                else if (scene.StartsWith("Level", StringComparison.Ordinal) || scene.StartsWith("CopterLevel", StringComparison.Ordinal))
                    next.AddRange([Scenes.Selection2, Scenes.Selection3]);
                break;
        }
        next.RemoveAll(s => s == scene);
        return next.Distinct(StringComparer.Ordinal).ToList();
    }
}
