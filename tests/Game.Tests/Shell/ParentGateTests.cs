/*
 * Checks that the parent gate stands between a child's touches and the links, volume settings and
 * consent scene meant for adults. Tests start a headless ShellGame, open the exit panel with
 * Escape, tap one of its buttons and then answer or fail the gate's question by tapping digit
 * keys. Two long random runs look for a way through by chance, while the others follow scripted
 * paths. ParentGate, GrownUpsCorner and AudioMix are reached through static members, so a
 * ShellGame must exist before a test uses them, and volumes changed here outlive the game that set
 * them.
 */
using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Ads;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Shell;

public class ParentGateTests
{
    private const string Card = "ParentGate/Panel/Card";

    /// <summary>
    /// Taps the given digits in order, or the right answer read from the current gate when none are
    /// given. The answer is copied before the first tap, so the loop does not depend on what the
    /// gate does with it meanwhile. The gate must be showing, because Tap throws when a key's node
    /// is not active.
    /// </summary>
    private static void Answer(ShellGame game, IEnumerable<int>? digits = null)
    {
        foreach (int d in digits ?? ParentGate.Current!.Answer.ToArray())
            game.Tap($"{Card}/Key{d}");
    }

    /// <summary>
    /// The half second is 30 further steps, letting the panel settle before its buttons are looked
    /// up and tapped.
    /// </summary>
    private static void OpenExitPanel(ShellGame game)
    {
        game.Key("Escape");
        game.Wait(0.5f);
    }

    [Fact]
    public void TenThousandRandomTouchesNeverPassTheGate()
    {
        using var game = new ShellGame("MainMenu");
        var gate = ParentGate.Current!;
        // Both the questions and the touches come from fixed seeds, so a failure repeats with the
        // same events.
        gate.SeedQuestions(1);
        var random = new Random(2207);
        int passes = 0, asks = 0;
        // Mirrors the scripted finger so that presses and releases alternate.
        bool held = false;
        for (int i = 0; i < 10_000; i++)
        {
            if (!gate.IsAsking)
            {
                // Failing is fine; ask again at once so every touch meets the gate.
                gate.Open(() => passes++);
                asks++;
            }
            var at = new Vector2(random.NextSingle() * InputState.ScreenWidth, random.NextSingle() * InputState.ScreenHeight);
            // A guard that fails falls through to Escape: a 0 while the finger is down, or a 1
            // while it is up. Together with 3 that makes two of the four draws Escape, whichever
            // state the finger is in.
            switch (random.Next(4))
            {
                case 0 when !held:
                    game.Input.Press(at);
                    held = true;
                    break;
                case 1 when held:
                    game.Input.Release(at);
                    held = false;
                    break;
                case 2:
                    game.Input.Move(at);
                    break;
                default:
                    game.Input.KeyDown("Escape");
                    game.World.Step();
                    game.Input.KeyUp("Escape");
                    break;
            }
            game.World.Step();
        }
        Assert.Equal(0, passes);
        // Zero passes would prove nothing if the gate had hardly been shown, so the number of
        // openings is checked too.
        Assert.True(asks > 100, $"the gate was met {asks} times");
        Assert.Empty(game.OpenedLinks);
    }

    [Fact]
    public void AChildLetLooseOnEveryScreenNeverReachesAGrownUpsThing()
    {
        using var game = new ShellGame("MainMenu");
        var random = new Random(2208);
        bool held = false;
        for (int i = 0; i < 10_000; i++)
        {
            var at = new Vector2(random.NextSingle() * InputState.ScreenWidth, random.NextSingle() * InputState.ScreenHeight);
            // Unlike the run above, nothing here opens the gate directly; the touches have to find
            // it through the game's own buttons. Draws whose guard fails become moves, so four in
            // six are moves and one in six is Escape.
            switch (random.Next(6))
            {
                case 0 when !held:
                    game.Input.Press(at);
                    held = true;
                    break;
                case 1 when held:
                    game.Input.Release(at);
                    held = false;
                    break;
                case 2:
                    game.Input.KeyDown("Escape");
                    game.World.Step();
                    game.Input.KeyUp("Escape");
                    break;
                default:
                    game.Input.Move(at);
                    break;
            }
            game.World.Step();
            // Checked after each event, since a corner that opened and closed again would go
            // unseen at the end.
            Assert.False(GrownUpsCorner.Instance!.IsOpen, $"the corner opened at event {i}");
            Assert.NotEqual(Scenes.ConsentScene, game.Scene);
            Assert.Null(game.World.FindComponent<AdInspectorPanel>());
        }
        Assert.Empty(game.OpenedLinks);
        Assert.True(game.Lines.Count(l => l.Message == "parent gate: asking") > 10, "the child met the gate");
    }

    [Fact]
    public void TappingTheWrittenNumbersInOrderPassesAndAWrongKeyReturnsTheChild()
    {
        using var game = new ShellGame("MainMenu");
        var gate = ParentGate.Current!;
        int passed = 0, failed = 0;

        gate.Open(() => passed++, () => failed++);
        game.World.Step();
        string question = game.Get<Label>($"{Card}/Question").Text;
        foreach (int d in gate.Answer)
            Assert.Contains(ParentGate.Words[d], question);
        Answer(game);
        Assert.Equal((1, 0), (passed, failed));
        Assert.False(game.World.FindIncludingInactive("ParentGate")!.Find("Panel")!.ActiveSelf);

        // A right digit out of its turn, a tap beside the card, the red button: each closes the gate unpassed.
        gate.Open(() => passed++, () => failed++);
        // The second digit is tapped first, which is a wrong key only while the answer's first two
        // digits differ.
        Answer(game, [gate.Answer[1]]);
        gate.Open(() => passed++, () => failed++);
        game.TapAt(new Vector2(60, 1000));
        gate.Open(() => passed++, () => failed++);
        game.Tap($"{Card}/Close");
        // The earlier pass is still counted, and the three closings add one failure apiece: (1, 0)
        // becomes (1, 3).
        Assert.Equal((1, 3), (passed, failed));
        Assert.False(gate.IsAsking);
    }

    [Fact]
    public void TheStarOpensItsLinkOnlyBehindTheGateAndAFailLeavesTheExitPanelOpen()
    {
        using var game = new ShellGame("MainMenu");
        OpenExitPanel(game);
        game.Tap("ExitPanel/Panel/Card/RateUs");
        Assert.True(ParentGate.Current!.IsAsking);
        game.TapAt(new Vector2(60, 1000));
        Assert.Empty(game.OpenedLinks);
        // Find gives null for an inactive panel, so this needs the panel both active and at its
        // zero position.
        Assert.True(game.World.Find("ExitPanel/Panel") is { LocalPosition: var p } && p == Vector3.Zero);

        game.Tap("ExitPanel/Panel/Card/RateUs");
        Answer(game);
        // Comparing the whole list also shows that the failed attempt added no link.
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.boltbubbles.workshop"], game.OpenedLinks);
    }

    [Fact]
    public void TheGrownUpsCornerSetsTheVolumesEverywhereAtOnceAndKeepsThem()
    {
        var prefs = new PreferenceStore();
        using (var game = new ShellGame("MainMenu", prefs))
        {
            OpenExitPanel(game);
            game.Tap("ExitPanel/Panel/Card/GrownUps");
            Assert.False(GrownUpsCorner.Instance!.IsOpen);
            Answer(game);
            Assert.True(GrownUpsCorner.Instance.IsOpen);

            var music = game.Get<AudioSource>("Sounds/Music");
            var click = game.Get<AudioSource>("Sounds/Click");
            Assert.Equal(music.Volume, music.EffectiveVolume, 3);
            var musicSlider = game.Node("GrownUps/Panel/Card/Music");
            // The rect is measured from the node's own position, so a slider reaching from -200 to
            // 200 is pressed at -100. Adding that to a screen point relies on the slider being
            // drawn unscaled.
            var (min, max) = musicSlider.GetComponent<RectTransform>()!.LocalRect;
            // Press a quarter of the way along the music slider.
            var at = ShellGame.ScreenOf(musicSlider) + new Vector2(min.X + (max.X - min.X) * 0.25f, 0);
            game.TapAt(at);
            Assert.InRange(AudioMix.MusicVolume, 0.2f, 0.3f);
            // What is heard is the source's own volume times the mix: 0.8 at a mix of 0.25 gives
            // 0.2.
            Assert.Equal(music.Volume * AudioMix.MusicVolume, music.EffectiveVolume, 3);
            Assert.Equal(1f, AudioMix.EffectsVolume);

            GrownUpsCorner.Instance.SetEffects(0.5f);
            click.Play();
            Assert.Equal(click.Volume * 0.5f, click.EffectiveVolume, 3);
            game.Tap("GrownUps/Panel/Card/Close");
            Assert.False(GrownUpsCorner.Instance.IsOpen);

            // The carousel and the workshop hear the same volumes, music and effects alike.
            game.Wait(0.5f);
            game.Tap("ExitPanel/Panel/Card/No");
            // Counts music sources over both scenes, so the loop cannot succeed on effects alone.
            int musicHeard = 0;
            foreach (string scene in new[] { "Selection", "TruckAssembling" })
            {
                Assert.True(game.World.Scenes.Load(scene));
                game.World.Step(2);
                Assert.Equal(scene, game.Scene);
                var sources = game.World.FindComponents<AudioSource>().Where(s => s.Clip != null).ToList();
                musicHeard += sources.Count(s => Volumes.IsMusic(s.Clip!));
                foreach (var source in sources)
                {
                    source.Play();
                    float expected = Volumes.IsMusic(source.Clip!) ? AudioMix.MusicVolume : 0.5f;
                    Assert.Equal(source.Volume * expected, source.EffectiveVolume, 3);
                }
            }
            Assert.True(musicHeard > 0);
        }

        // The next run starts with them.
        AudioMix.MusicVolume = AudioMix.EffectsVolume = 1;
        // The mix was just put back to 1, so the values below can only have come from the shared
        // preference store.
        using var again = new ShellGame("MainMenu", prefs);
        Assert.Equal(0.5f, AudioMix.EffectsVolume);
        Assert.InRange(AudioMix.MusicVolume, 0.2f, 0.3f);
        // Restores the static mix for whichever test runs next in this process.
        AudioMix.MusicVolume = AudioMix.EffectsVolume = 1;
    }

    [Fact]
    public void TheCornersConsentButtonGoesToTheConsentSceneWhoseAnswerIsKeptAndWhoseBackReturns()
    {
        // Starting in the carousel rather than the menu shows that Back returns to the scene the
        // adult came from.
        using var game = new ShellGame("Selection");
        OpenExitPanel(game);
        game.Tap("ExitPanel/Panel/Card/GrownUps");
        Answer(game);
        game.Tap("GrownUps/Panel/Card/Consent");
        Assert.Equal(Scenes.ConsentScene, game.Scene);
        game.World.Step();

        Assert.Equal("Show the game's own cards", game.Get<Label>("Canvas/Card/Choice0/Label").Text);
        game.Tap("Canvas/Card/Choice1");
        // The stored number is one above the choice's constant, so code reading this key has to
        // allow for that offset.
        Assert.Equal(LocalConsentForm.NoAdverts + 1, game.Prefs.GetInt(LocalConsentForm.Key));
        Assert.True(game.Node("Canvas/Card/Choice1/Tick").ActiveSelf);
        Assert.False(game.World.FindIncludingInactive("Choice0")!.Find("Tick")!.ActiveSelf);

        game.Tap("Canvas/Back");
        Assert.Equal("Selection", game.Scene);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void WithoutAGateNothingPasses()
    {
        using var game = new ShellGame("MainMenu");
        var other = new Engine.Nodes.World();
        bool passed = false, failed = false;
        // The running game has a gate, yet asking in a bare world must not borrow it. The refusal
        // is immediate: Ask returns false and has already called the failure callback.
        Assert.False(ParentGate.Ask(other, () => passed = true, () => failed = true));
        Assert.False(passed);
        Assert.True(failed);
    }
}
