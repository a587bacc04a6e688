/*
 * Checks that scene text can set up the effect components, with enum values given by name, and
 * that a wrong name is reported as a fault. Build parses the text and builds it into a fresh
 * world, and the tests then read either the component fields or the collected faults.
 */
using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Effects;

namespace BoltBubbles.Game.Tests.Effects;

public class EffectSceneFileTests
{
    /// <summary>
    /// A document with faults is returned unbuilt, so its world stays empty and callers should look
    /// at doc.Faults before searching for nodes. The temporary directory only serves as the
    /// source's root and is deleted before the result is returned, even if parsing throws.
    /// </summary>
    private static (SceneDocument Doc, World World, SceneBuilder Builder) Build(string text)
    {
        var root = Directory.CreateTempSubdirectory("effects-scene-");
        try
        {
            var doc = new FileSceneSource(root.FullName).ParseText(text, "scenes/Effects.yaml");
            var world = new World(seed: 1);
            var builder = new SceneBuilder(BuildMode.Load, world);
            if (doc.Faults.Count == 0)
                builder.Build(doc);
            return (doc, world, builder);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void SceneFilesNameEasesAndLoopsOfTheEffects()
    {
        var (doc, world, builder) = Build("""
            scene: Effects
            nodes:
              - name: PlayButton
                components:
                  - type: ScaleHelper2
                    FinalScale: [1.2, 1.2, 1]
                    easeType: EaseInOutSine
                    loopType: PingPong
                    time: 0.6
                  - type: HeartBeatAnimationEffect
                    intensity: 1.2
                    delay: 0.5
              - name: Arrow
                components:
                  - type: MoveHelperGen
                    FinalScale: [0, 0.5, 0]
                    loopType: Loop
              - name: Fan
                components:
                  - type: Rotate
                    speed: -3
            """);
        Assert.Empty(doc.Faults);
        Assert.Empty(builder.Faults);
        var pulse = world.Find("PlayButton")!.GetComponent<ScaleHelper2>()!;
        Assert.Equal((Ease.EaseInOutSine, LoopType.PingPong, 0.6f), (pulse.easeType, pulse.loopType, pulse.time));
        Assert.Equal(new Vector3(1.2f, 1.2f, 1), pulse.FinalScale);
        Assert.Equal(1.2f, world.Find("PlayButton")!.GetComponent<HeartBeatAnimationEffect>()!.intensity);
        Assert.Equal(LoopType.Loop, world.Find("Arrow")!.GetComponent<MoveHelperGen>()!.loopType);
        Assert.Equal(-3f, world.Find("Fan")!.GetComponent<Rotate>()!.speed);
    }

    [Fact]
    public void AnUnknownEaseNameIsAFaultThatListsTheNames()
    {
        var (doc, _, builder) = Build("""
            scene: Effects
            nodes:
              - name: Wheel
                components:
                  - type: RotateHelper
                    easeType: wobbly
            """);
        // Joins both lists because the bad name may be noticed while parsing or while building.
        var faults = doc.Faults.Concat(builder.Faults).Select(f => f.ToString()).ToList();
        // One single fault must name the field, the enum type and the rejected value. The match is
        // case-sensitive, so "Ease" is not satisfied by the text "easeType".
        Assert.Contains(faults, f => f.Contains("easeType") && f.Contains("Ease") && f.Contains("wobbly"));
    }
}
