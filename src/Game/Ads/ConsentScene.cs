using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Ads;

/// <summary>
/// The consent scene ("GoogleUmpScene"): shows the ads service's consent form on a card (its title, its words
/// and one button per answer), stores the answer a grown-up picks, and goes back to the scene it came from.
/// </summary>
public sealed class ConsentScene : Component
{
    public Label? Title;
    public Label? Body;

    /// <summary>The answer buttons, in the form's order; each calls <see cref="Choose"/> with its index.</summary>
    public Node[] Choices = [];

    /// <summary>Shown beside the stored answer.</summary>
    public Node[] Ticks = [];

    private IConsentForm? _form;

    public IConsentForm? Form => _form;

    protected override void OnFirstFrame()
    {
        var ads = GoogleAdMobController.Instance is { IsDestroyed: false } live ? live : null;
        _form = ads?.Sdk?.ConsentForm ?? new LocalConsentForm(World);
        // No advert on the page that asks about adverts.
        ads?.RemoveBannerAd();
        if (Title != null)
            Title.Text = _form.Title;
        if (Body != null)
            Body.Text = _form.Body;
        for (int i = 0; i < Choices.Length; i++)
        {
            bool offered = i < _form.Choices.Count;
            Choices[i].SetActive(offered);
            if (offered && Choices[i].GetComponentInChildren<Label>() is { } label)
                label.Text = _form.Choices[i];
        }
        ShowTicks();
    }

    public void Choose(int index)
    {
        if (_form == null)
            return;
        _form.Choose(index);
        ShowTicks();
    }

    /// <summary>Back to where the grown-up came from (the main menu when that is not known).</summary>
    public void Back()
    {
        if (GoogleAdMobController.Instance is { IsDestroyed: false, bannerView.IsDestroyed: false } ads)
            ads.ShowBannerAd();
        string to = GoogleAdMobController.ReturnScene;
        if (to.Length == 0 || to == Scenes.ConsentScene || !World.Scenes.Exists(to) || !World.Scenes.Load(to))
            World.Scenes.Load(Scenes.MainMenu);
    }

    private void ShowTicks()
    {
        int chosen = _form?.Chosen ?? -1;
        for (int i = 0; i < Ticks.Length; i++)
            Ticks[i]?.SetActive(i == chosen);
    }
}
