using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The buttons of the about panel: the studio's social pages, the advertisement service's
/// more-games page and the store pages of four other titles. Addresses open through the device's safe
/// opener (http, https and mailto only); when one cannot be opened, the link notice gives the player the
/// address.</summary>
public sealed class aboutUsScript : Component
{
    // The studio's pages: its community page, news feed, posts and video channel.
    public const string FacebookUrl = "https://community.harbourlight.example/transport-ops";
    public const string TwitterUrl = "https://news.harbourlight.example/transport-ops";
    public const string GPlusUrl = "https://posts.harbourlight.example/transport-ops";
    public const string YouTubeUrl = "https://videos.harbourlight.example/transport-ops";

    /// <summary>The studio's other titles and their store pages.</summary>
    public static readonly IReadOnlyList<(string Name, string Url)> OtherTitles = new[]
    {
        ("Harbour Pilot", "https://store.harbourlight.example/harbour-pilot"),
        ("Convoy Run", "https://store.harbourlight.example/convoy-run"),
        ("Airlift Rescue", "https://store.harbourlight.example/airlift-rescue"),
        ("Depot Tycoon", "https://store.harbourlight.example/depot-tycoon"),
    };

    /// <summary>The panel's own click, played at its own volume.</summary>
    public AudioSource? ButtonClick;

    /// <summary>Says so, with the address, when an address could not be opened.</summary>
    public LinkNotice? linkNotice;

    public void facebookButtonClicked() { Click(); Open(FacebookUrl); }
    public void twitterButtonClicked() { Click(); Open(TwitterUrl); }
    public void gPlusButtonClicked() { Click(); Open(GPlusUrl); }
    public void youtubeButtonClicked() { Click(); Open(YouTubeUrl); }

    /// <summary>Opens the more-games address of the advertisement service and logs it; when the service could
    /// not open it, the link notice gives the player the address, as for the other links.</summary>
    public void moreButtonClicked()
    {
        Click();
        bool opened = Services.Ads.OpenMoreGames();
        Log("More games: " + MoreGamesAddress);
        if (!opened) linkNotice?.Say(MoreGamesAddress);
    }

    /// <summary>The more-games address as the advertisement service knows it (the in-house service keeps it
    /// in the store).</summary>
    public string MoreGamesAddress => Services.Ads is InHouseAds inHouse ? inHouse.MoreGamesUrl : InHouseAds.DefaultMoreGames;

    public void game1Clicked() => Open(OtherTitles[0].Url);
    public void game2Clicked() => Open(OtherTitles[1].Url);
    public void game3Clicked() => Open(OtherTitles[2].Url);
    public void game4Clicked() => Open(OtherTitles[3].Url);

    /// <summary>Closing the panel is the menu's AboutUsOff; these do nothing.</summary>
    public void crossButtonClicked() { }
    public void aboutUsButtonClicked() { }

    private void Click() => ButtonClick!.Play();

    private void Open(string url)
    {
        if (linkNotice != null) linkNotice.Open(url);
        else Services.Device.OpenUrl(url);
    }
}
