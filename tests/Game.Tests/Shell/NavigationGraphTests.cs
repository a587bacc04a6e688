using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Shell;

/// <summary>
/// Plays every scene of the catalogue as a child would: arrives from the main menu, taps every control on
/// the screen (and every control a tap opens, such as a pause menu) in a fresh world, and walks the scenes
/// they lead to. Every scene must be reachable by touch from the main menu, every scene must have a way
/// out, and no tap may throw, log an error or go unanswered.
/// </summary>
public class NavigationGraphTests
{
    /// <summary>
    /// Ways between scenes that take more than a tap (a whole workshop, a learning round, the parent gate);
    /// each is played through by the tests named.
    /// </summary>
    private static readonly (string From, string To, string PlayedBy)[] Flows =
    [
        ("TruckAssembling", "Cem2", "EveryVehicleTests: building, washing and fuelling hand over to the garage"),
        ("Cem2", "Selection3", "Cem2Tests: a helicopter's garage goes on to the helicopter levels"),
        .. new[] { "Dump2", "Builder2", "Fire2", "Oil2" }.Select(garage => ("Cem2", garage, "EveryVehicleServiceTests: a whole service ends on the level-up panel, whose garage buttons load the other garages")),
        ("MainMenu", "GoogleUmpScene", "ParentGateTests: the grown-ups' corner, behind the gate"),
        .. Scenes.VehicleScenes.Skip(1).Select(ride => ("Learning", ride, "LearningFlowTests: each learning round ends in the next vehicle's ride")),
    ];

    /// <summary>Hold-to-drive pedals answer with the car's motion, not a sound of their own.</summary>
    private static readonly string[] AnsweredByMotion = ["HUD/Gas", "HUD/Brake"];

    /// <summary>Each scene file of the catalogue with the names that load it ("Level 3" and "Level3" are one level).</summary>
    private static ILookup<string, string> Catalogue()
    {
        var names = new List<(string File, string Name)>();
        foreach (string line in File.ReadAllLines(Path.Combine(Engine.Core.ContentPaths.Root, "scenes", "catalogue.yaml")))
            if (line.Split(':', 2) is [var name, var file] && !name.StartsWith('#') && file.Trim() is { Length: > 0 } f && f != "~")
                names.Add((f, name.Trim().Trim('"')));
        return names.ToLookup(n => n.File, n => n.Name);
    }

    /// <summary>The scene as a child finds it: started from the main menu, so what the menu brings (the exit panel, the ads) is there.</summary>
    private static ShellGame Arrive(string scene)
    {
        // No advert cards: one popping up over a pause menu would take the taps meant for it (the adverts have their own tests).
        var game = new ShellGame(Scenes.MainMenu, settings: s => s.Set(BoltBubbles.Game.Ads.AdsSettings.EnabledKey, "false"));
        if (scene != Scenes.MainMenu)
            Assert.True(game.World.Scenes.Load(scene), $"{scene} loads");
        game.Wait(0.5f);
        return game;
    }

    /// <summary>Controls a child can tap: on screen, shown and working. The exit panel is checked on its own.</summary>
    private static List<string> Controls(ShellGame game) =>
        game.World.FindComponents<Button>()
            .Where(b => b.Node.ActiveInHierarchy && b.IsActiveAndEnabled && b.IsInteractable() && b.Node.GetComponent<RectTransform>() != null)
            .Where(b => Canvas.Of(b.Node) is { RenderMode: not RenderMode.WorldSpace })
            .Where(b => !b.Node.Path.StartsWith("ExitPanel", StringComparison.Ordinal) && OnScreen(ShellGame.ScreenOf(b.Node)))
            .Select(b => b.Node.Path).Distinct().ToList();

    private static bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= InputState.ScreenWidth && p.Y <= InputState.ScreenHeight;

    /// <summary>Taps one control and says what happened: the scene it leads to, and a fault if any.</summary>
    private static (string Scene, string? Fault) Press(ShellGame game, string path)
    {
        var node = game.World.Find(path);
        if (node == null)
            return (game.Scene, $"{path} is gone before it is tapped");
        var playing = game.World.FindComponents<AudioSource>().Where(a => a.IsPlaying).ToHashSet();
        int answers = game.World.FindComponents<NotYet>(true).Sum(n => n.Answers);
        var shown = Shown(game);
        int lines = game.Lines.Count;
        string from = game.Scene;
        try
        {
            game.TapAt(ShellGame.ScreenOf(node));
        }
        catch (Exception e)
        {
            return (game.Scene, $"{from}: tapping {path} throws {e.GetType().Name}: {e.Message}");
        }
        bool sound = game.World.FindComponents<AudioSource>().Any(a => a.IsPlaying && !playing.Contains(a));
        game.Wait(0.5f);
        var errors = game.Lines.Skip(lines).Where(l => l.Level == Engine.Core.LogLevel.Error || l.Message.Contains("not found", StringComparison.Ordinal)).ToList();
        if (errors.Count > 0)
            return (game.Scene, $"{from}: tapping {path} logs {errors[0].Message}");
        bool answered = sound || game.Scene != from || !Shown(game).SetEquals(shown) || game.World.FindComponents<NotYet>(true).Sum(n => n.Answers) > answers;
        if (!answered && !AnsweredByMotion.Contains(path))
            return (game.Scene, $"{from}: tapping {path} is silent");
        return (game.Scene, null);
    }

    /// <summary>What is on the screen: every picture and text shown.</summary>
    private static HashSet<string> Shown(ShellGame game) =>
        game.World.FindComponents<Graphic>().Where(g => g.Node.ActiveInHierarchy && g.IsActiveAndEnabled).Select(g => g.Node.Path).ToHashSet();

    [Fact]
    public void EverySceneIsReachableByTouchFromTheMainMenuAndHasAWayOut()
    {
        var edges = new Dictionary<string, HashSet<string>>();
        var faults = new List<string>();
        var queue = new Queue<string>([Scenes.MainMenu]);
        var seen = new HashSet<string> { Scenes.MainMenu };
        void Reach(string from, string to)
        {
            edges[from].Add(to);
            if (seen.Add(to))
                queue.Enqueue(to);
        }
        while (queue.TryDequeue(out var scene))
        {
            edges[scene] = [];
            List<string> controls;
            using (var look = Arrive(scene))
                controls = Controls(look);
            // First every control once: where it leads, and what it opens here.
            var leaving = new List<string>();
            var staying = new List<(string Control, List<string> Opened, bool NotYet)>();
            foreach (var control in controls)
            {
                using var game = Arrive(scene);
                var (to, fault) = Press(game, control);
                if (fault != null)
                    faults.Add(fault);
                if (to != scene)
                {
                    leaving.Add(control);
                    Reach(scene, to);
                }
                else
                    staying.Add((control, Controls(game).Except(controls).ToList(), game.World.FindComponents<NotYet>(true).Sum(n => n.Answers) > 0));
            }
            foreach (var (control, opened, notYet) in staying)
            {
                // A control that opens more controls here (a pause menu): tap each of those too.
                foreach (var inner in opened)
                {
                    using var again = Arrive(scene);
                    Press(again, control);
                    var (innerTo, innerFault) = Press(again, inner);
                    if (innerFault != null)
                        faults.Add(innerFault);
                    if (innerTo != scene)
                        Reach(scene, innerTo);
                }
                // A control that turns a carousel: turn it again and again, and after each turn try the
                // controls that leave, until a turn shows nothing new (or the carousel's end says "not yet").
                if (notYet || opened.Count > 0)
                    continue;
                for (int turns = 1; turns < 24; turns++)
                {
                    bool found = false, end = false;
                    foreach (var leave in leaving)
                    {
                        using var turned = Arrive(scene);
                        for (int i = 0; i < turns && !end; i++)
                        {
                            Press(turned, control);
                            end = turned.World.FindComponents<NotYet>(true).Sum(n => n.Answers) > 0;
                        }
                        // The control opened something else instead (an activity): not a carousel.
                        if (turned.World.Find(leave) is not { ActiveInHierarchy: true })
                        {
                            end = true;
                            break;
                        }
                        var (turnedTo, turnedFault) = Press(turned, leave);
                        if (turnedFault != null)
                            faults.Add(turnedFault);
                        found |= turnedTo != scene && !seen.Contains(turnedTo);
                        if (turnedTo != scene)
                            Reach(scene, turnedTo);
                    }
                    if (!found || end)
                        break;
                }
            }
            foreach (var (from, to, _) in Flows.Where(f => f.From == scene))
                Reach(from, to);
            using (var back = Arrive(scene))
            {
                back.Key(BackKey.Name);
                if (back.World.Find("ExitPanel/Panel") is not { ActiveInHierarchy: true })
                    faults.Add($"{scene}: Escape does not open the exit panel");
            }
        }

        var unreachable = Catalogue().Where(file => !file.Any(seen.Contains)).Select(file => string.Join(" / ", file)).ToList();
        var deadEnds = edges.Where(e => e.Value.Count == 0).Select(e => e.Key).ToList();
        // Every way on is one a window run parses ahead while the scene is shown: one left out would only make its
        // first load slower, which nothing else here would notice.
        var fileOf = Catalogue().SelectMany(file => file.Select(name => (name, file.Key))).ToDictionary(n => n.name, n => n.Key);
        string FileOf(string name) => fileOf.GetValueOrDefault(name, name);
        var notAhead = edges.SelectMany(e => e.Value
                .Where(to => FileOf(to) != FileOf(e.Key) && !SceneFlow.Next(e.Key, new Engine.Persistence.PreferenceStore()).Any(n => FileOf(n) == FileOf(to)))
                .Select(to => $"{e.Key} -> {to}")).ToList();
        Assert.True(unreachable.Count == 0 && deadEnds.Count == 0 && faults.Count == 0 && notAhead.Count == 0,
            $"not reachable by touch from {Scenes.MainMenu}: [{string.Join(", ", unreachable)}]\n"
            + $"no way out by touch: [{string.Join(", ", deadEnds)}]\n"
            + $"not parsed ahead ({nameof(SceneFlow)}): [{string.Join(", ", notAhead)}]\n" + string.Join("\n", faults));
    }
}
