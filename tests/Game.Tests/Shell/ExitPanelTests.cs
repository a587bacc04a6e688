/*
 * Plays the shell's scenes through ShellGame and checks the panel that Escape opens: showing,
 * parking, taking touches, surviving scene changes, quitting and opening the store page. ExitPanel
 * and ExitCanvas each keep a static Instance that outlives a scene load, and a copy brought by a
 * later scene has to give way to it. In the ExitPanel tests, taps on the card's buttons follow a
 * half-second wait after Escape. The ExitCanvas test needs no shell and builds its own small world
 * from text.
 */
using System.Numerics;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Shell;

public class ExitPanelTests
{
    private const string Panel = "ExitPanel/Panel";

    /// <summary>
    /// Being active is not enough: after No the panel stays active at its parked position, so an
    /// open panel must also stand at zero. A missing panel counts as closed.
    /// </summary>
    private static bool Open(ShellGame game) =>
        game.World.FindIncludingInactive("Panel") is { ActiveInHierarchy: true } p && p.LocalPosition == Vector3.Zero;

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Selection")]
    public void EscapeOpensThePanelOnceAndNoParksItOffToTheSide(string scene)
    {
        using var game = new ShellGame(scene);
        // Before the first Escape the panel is inactive, whereas after No it is active but parked,
        // so there are two different closed states.
        Assert.False(game.World.FindIncludingInactive("Panel")!.ActiveSelf);
        game.Key("Escape");
        // The second press must neither close nor move the panel.
        game.Key("Escape");
        Assert.True(Open(game));
        Assert.True(game.Get<ExitShade>(Panel + "/Dim").IsShown);
        Assert.True(game.Get<Image>(Panel + "/Dim").Enabled);

        game.Wait(0.5f);
        game.Tap(Panel + "/Card/No");
        var panel = game.Node(Panel);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(ExitPanel.ParkedPosition, panel.LocalPosition);
        Assert.False(game.Get<Image>(Panel + "/Dim").Enabled);

        // Back again on the next Escape.
        game.Key("Escape");
        Assert.True(Open(game));
    }

    [Fact]
    public void WhileOpenThePanelTakesTheTouchesMeantForTheSceneBehind()
    {
        using var game = new ShellGame("MainMenu");
        // Taken as a screen point, so the tap goes to whatever lies on top there. The same point
        // is tapped again after No, which proves that it does hit Play once the panel is away.
        var play = ShellGame.ScreenOf(game.Node("Canvas/Menu/Play"));
        game.Key("Escape");
        game.TapAt(play);
        Assert.Equal("MainMenu", game.Scene);

        game.Wait(0.5f);
        game.Tap(Panel + "/Card/No");
        game.TapAt(play);
        Assert.Equal("Selection", game.Scene);
    }

    [Fact]
    public void ThePanelLivesAcrossScenesAndLaterCopiesRemoveThemselves()
    {
        using var game = new ShellGame("MainMenu");
        var first = ExitPanel.Instance!;
        game.Tap("Canvas/Menu/Play");
        Assert.Equal("Selection", game.Scene);
        // Gives the new scene's own copy a frame in which to remove itself before the roots are
        // counted.
        game.World.Step();
        Assert.Same(first, ExitPanel.Instance);
        Assert.False(first.Node.IsDestroyed);
        Assert.Single(game.World.Roots, r => r.GetComponent<ExitPanel>() != null);

        // The survivor answers the back key in the new scene, over the new scene's own canvas.
        game.Key("Escape");
        Assert.True(Open(game));
        game.Wait(0.5f);
        game.Tap(Panel + "/Card/No");
        game.Tap("Canvas/Home");
        Assert.Equal("MainMenu", game.Scene);
        // Back in the scene the survivor came from, a further copy must have gone as well.
        Assert.Single(game.World.Roots, r => r.GetComponent<ExitPanel>() != null);
    }

    [Fact]
    public void YesQuits()
    {
        using var game = new ShellGame("MainMenu");
        game.Key("Escape");
        game.Wait(0.5f);
        // Opening the panel must not ask to quit by itself; the request comes with Yes.
        Assert.False(game.World.QuitRequested);
        game.Tap(Panel + "/Card/Yes");
        Assert.True(game.World.QuitRequested);
    }

    // The identifier comes from the settings and can only ever be the page's "id" value.
    [Theory]
    [InlineData(null, null, "https://play.google.com/store/apps/details?id=com.boltbubbles.workshop")]
    [InlineData("com.example.kids", null, "https://play.google.com/store/apps/details?id=com.example.kids")]
    [InlineData("a&b=c d", null, "https://play.google.com/store/apps/details?id=a%26b%3Dc%20d")]
    [InlineData("x", "https://store.example.org/app?id=", "https://store.example.org/app?id=x")]
    [InlineData("x", "file:///etc/passwd?id=", null)]
    [InlineData("x", "javascript:alert(1)//", null)]
    public void TheStarOpensTheStorePageOfThisGame(string? appId, string? detailsUrl, string? expected)
    {
        // A null leaves the setting unset, so those rows test the defaults. The identifier is
        // escaped before it is appended: "a&b=c d" becomes "a%26b%3Dc%20d" and cannot add a
        // parameter of its own.
        using var game = new ShellGame("MainMenu", settings: s =>
        {
            if (appId != null)
                s.Set("applicationId", appId);
            if (detailsUrl != null)
                s.Set(StoreLink.DetailsUrlSetting, detailsUrl);
        });
        game.Key("Escape");
        game.Wait(0.5f);
        game.Tap(Panel + "/Card/RateUs");
        // Behind the parent gate: a grown-up taps the written numbers.
        foreach (int d in ParentGate.Current!.Answer.ToArray())
            game.Tap($"ParentGate/Panel/Card/Key{d}");
        // A null expectation means the address is refused: no link is opened and the refusal is
        // logged, even though the gate was answered correctly.
        if (expected == null)
        {
            Assert.Empty(game.OpenedLinks);
            Assert.True(game.Logged("open url refused"));
        }
        else
        {
            Assert.Equal([expected], game.OpenedLinks);
        }
        // The panel stays open whether the link was opened or refused.
        Assert.True(Open(game));
    }
}

public class ExitCanvasTests
{
    /// <summary>
    /// Loaded under two names, so the second load brings a second Quit node. Question must stay the
    /// first child, because the test reads it by index 0.
    /// </summary>
    private const string Scene = """
        nodes:
          - name: Quit
            components: [{ type: ExitCanvas }]
            children:
              - name: Question
                active: false
        """;

    [Fact]
    public void EscapeShowsTheQuestionAndOnlyTheFirstCanvasSurvives()
    {
        // The static field may still hold a canvas from another world, and the one from scene A
        // would then count as a later copy.
        ExitCanvas.Instance = null;
        var world = new BoltBubbles.Engine.Nodes.World();
        var input = new BoltBubbles.Engine.Input.ScriptedInput();
        world.InputSource = input;
        world.Scenes.AddSource(new TextScenes().Add("A", Scene).Add("B", Scene));
        world.Scenes.Load("A");
        world.Step();
        var first = ExitCanvas.Instance!;

        world.Scenes.Load("B");
        world.Step(2);
        Assert.Same(first, ExitCanvas.Instance);
        Assert.Single(world.Roots, r => r.Name == "Quit");

        input.KeyDown("Escape");
        world.Step();
        Assert.True(first.Node.GetChild(0).ActiveSelf);
        // The scene has no buttons, so the quit operation is called directly.
        first.Exit1();
        Assert.True(world.QuitRequested);
    }
}
