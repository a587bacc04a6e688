using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.RacingMenus;

/// <summary>
/// The racing menu's utilities: the first-run defaults and the one-time bonus, the menu music (which takes over
/// from the level music), links to the store (each behind the parent gate), scene loads by name, quit, and
/// two developer keys (also behind the gate).
/// </summary>
public sealed class MenuTools : Component
{
    public int startScore;
    public Label? CoinsTXT;
    public int ResolutionX = 1280;
    public int ResolutionY = 720;

    /// <summary>The menu music's template; its copy is named "MenuMusic(Clone)".</summary>
    public Node? manuMusic;

    /// <summary>The last started menu tools.</summary>
    public static MenuTools? instance;

    public Node? menu;
    public Node? Levelselection;

    public const string LevelMusicCopy = Driving.LevelMusicNode.CopyName;
    public const string MenuMusicCopy = "MenuMusic(Clone)";

    /// <summary>Setting with the address of the maker's page in the store.</summary>
    public const string DeveloperPageSetting = "storeDeveloperUrl";

    /// <summary>Value of "FirstRun" and "Update" once their blocks have run.</summary>
    public const string Done = "True";

    // Created, not first frame: the pages read ownership and coins at their first frame and must see the defaults.
    protected override void OnCreated()
    {
        instance = this;
        if (World.Find(LevelMusicCopy) is { } levelMusic)
            Destroy(levelMusic);
        if (World.Find(MenuMusicCopy) == null && manuMusic != null)
            Instantiate(manuMusic, Vector3.Zero, Quaternion.Identity).SetActive(true);
        FirstRunDefaults(World.Prefs, startScore);
        OneTimeBonus(World.Prefs, startScore);
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    public static void FirstRunDefaults(Engine.Persistence.PreferenceStore prefs, int startScore)
    {
        if (prefs.GetString(Keys.FirstRun) == Done)
            return;
        prefs.SetString(Keys.FirstRun, Done);
        CoinPurse.Add(prefs, startScore);
        prefs.SetInt(Keys.Resolution, 2);
        prefs.SetFloat(Keys.EngineVolume, 0.74f);
        prefs.SetFloat(Keys.MusicVolume, 1f);
        prefs.SetInt(Keys.ShowDistance, Keys.Yes);
        prefs.SetInt(Keys.CoinAudio, Keys.Yes);
        prefs.SetInt(Keys.Car(0), Keys.Yes);
        prefs.SetInt(Keys.Level(0), Keys.Yes);
        Log.Info($"racing menu: first run, {startScore} coins and the default settings");
    }

    public static void OneTimeBonus(Engine.Persistence.PreferenceStore prefs, int startScore)
    {
        if (prefs.GetString(Keys.Update) == Done)
            return;
        prefs.SetString(Keys.Update, Done);
        CoinPurse.Add(prefs, startScore);
        Log.Info($"racing menu: one-time bonus of {startScore} coins");
    }

    protected override void OnFrame()
    {
        var keys = InputAxes.For(World);
        if (keys.DeveloperKey1Down)
            ParentGate.Ask(World, EraseEverything);
        if (keys.DeveloperKey2Down)
            ParentGate.Ask(World, AddBonus);
    }

    /// <summary>Developer key one (past the gate): erases the whole store; the menu then opens again as on a fresh install.</summary>
    public void EraseEverything()
    {
        World.Prefs.DeleteAll();
        CoinPurse.Show(CoinsTXT, World.Prefs);
        Log.Warn("racing menu: developer key: the whole preference store was erased");
        // Locks and labels already on screen would show what is no longer owned.
        World.Scenes.Reload();
    }

    /// <summary>Developer key two (past the gate).</summary>
    public void AddBonus()
    {
        CoinPurse.Add(World.Prefs, startScore);
        CoinPurse.Show(CoinsTXT, World.Prefs);
        Log.Info($"racing menu: developer key: {startScore} coins added");
    }

    // ---------------------------------------------------------------- links (each past the parent gate)

    public void OpenGooglePlay(string packageName) =>
        ParentGate.OpenLink(World, StoreLink.DetailsPage(World.Device, packageName ?? ""));

    public void RateAPP(string packageName) { }

    public void rateus() => ParentGate.OpenLink(World, StoreLink.DetailsPage(World.Device));

    public void MoreGame()
    {
        string page = World.Device.Settings.Get(DeveloperPageSetting);
        if (page.Length == 0)
        {
            Log.Warn($"racing menu: no \"{DeveloperPageSetting}\" setting; the more-games link has nowhere to go");
            NotYet.Answer(PressedControl.Of(World));
            return;
        }
        ParentGate.OpenLink(World, page);
    }

    public void OpenURL(string url) => ParentGate.OpenLink(World, url ?? "");

    // ---------------------------------------------------------------- nodes and scenes

    public void SetTrue(Node node) => node?.SetActive(true);

    public void SetFalse(Node node) => node?.SetActive(false);

    public void ToggleObject(Node node) => node?.SetActive(!node.ActiveSelf);

    /// <summary>Loads a scene at once; one the build lacks leaves the child here with a "not yet".</summary>
    public void LoadLevel(string name)
    {
        if (!World.Scenes.Load(name ?? ""))
            NotYet.Answer(PressedControl.Of(World));
    }

    public void LoadLevelAsync(string name)
    {
        var load = World.Scenes.LoadInBackground(name ?? "");
        if (load.Failed)
            NotYet.Answer(PressedControl.Of(World));
    }

    public void Exit() => World.Device.Quit();

    public void StartClick() => World.Prefs.SetInt(Keys.Load, 1);

    public void CloseBigBanner() => menu?.SetActive(false);
}
