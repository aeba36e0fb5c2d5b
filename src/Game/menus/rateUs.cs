using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The three buttons of the menu's rate dialog. "Never" remembers the answer under "RateUs" = 1, so
/// the level results stop offering the rate prompt.</summary>
public sealed class rateUs : Component
{
    public SceneObject? RateUsDialogue;
    public AudioSource? ButtonClick;

    /// <summary>Hides the dialog first, then hands over to the game's page in the store.</summary>
    public void RateUsClicked()
    {
        Click();
        if (RateUsDialogue!.ActiveSelf) RateUsDialogue.Hide();
        Services.Ads.OpenStorePage();
    }

    public void NotNowClicked()
    {
        Click();
        RateUsDialogue!.Hide();
    }

    public void NeverClicked()
    {
        Click();
        RateUsDialogue!.Hide();
        Progress.Of(Engine).NeverAskToRate();
    }

    private void Click() => ButtonClick!.Play();
}
