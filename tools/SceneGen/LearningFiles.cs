namespace BoltBubbles.SceneGen;

/// <summary>Every file this generator writes, as paths under content/ and their text.</summary>
public static class LearningFiles
{
    public static IEnumerable<(string File, string Text)> Files()
    {
        yield return (LearningScene.File, LearningScene.Yaml());
        for (int road = 1; road <= 3; road++)
            yield return ($"animation/clips/Road{road}Anim.yaml", LearningScene.RoadClip(road));
        foreach (var v in LearningVehicles.All)
            yield return (VehicleRideScene.File(v), VehicleRideScene.Yaml(v));
    }
}
