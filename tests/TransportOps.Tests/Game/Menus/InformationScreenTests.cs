/*
 * Clicks through the menu's dialogs and panels and checks what each click leaves behind: visible
 * panels, stored keys, and the calls recorded by the device and the ad service. Menu builds a
 * separate MenuScene for each use, optionally with a video ad double or a store file. The settings
 * test builds two scenes over one file to imitate a restart.
 */
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>The rate dialog, the about panel and the settings panel of the menu.</summary>
public class InformationScreenTests
{
    private static MenuScene Menu(HeldVideoAds? ads = null, string? storePath = null) =>
        new(s => s.SetInt(GameConstants.WelcomeBonus, 0), ads, storePath);

    public enum Answer { Never, NotNow }

    [Theory]
    [InlineData(Answer.Never, true)]
    [InlineData(Answer.NotNow, false)]
    public void RateDialog_NeverIsRemembered_NotNowIsNot(Answer answer, bool stored)
    {
        var m = Menu();
        m.R.RateButton.Click();
        Assert.True(m.R.RateDialog.ActiveSelf);
        (answer == Answer.Never ? m.R.NeverButton : m.R.NotNowButton).Click();
        Assert.False(m.R.RateDialog.ActiveSelf);
        // HasKey is asked because a read of the value alone could not tell a missing key from a
        // stored zero.
        Assert.Equal(stored, m.Store.HasKey(StoreKeys.RateUs));
        if (stored) Assert.Equal(1, m.Store.GetInt(StoreKeys.RateUs));
    }

    [Fact]
    public void RateNow_HidesTheDialogBeforeOpeningTheStorePage()
    {
        var ads = new HeldVideoAds();
        // Starts as true so that the test also fails if the store page callback is not run.
        bool shownAtStorePage = true;
        var m = Menu(ads);
        ads.OnStorePage = () => shownAtStorePage = m.R.RateDialog.ActiveSelf;
        m.R.RateButton.Click();
        m.R.RateNowButton.Click();
        Assert.Contains("store-page", ads.Calls);
        Assert.False(shownAtStorePage);
        Assert.False(m.Store.HasKey(StoreKeys.RateUs));
    }

    [Fact]
    public void AboutPanel_OpensItsAddresses_AndTheMoreGamesPageOfTheAdService()
    {
        var m = Menu();
        m.R.AboutButton.Click();
        Assert.True(m.R.About.ActiveSelf);
        var a = m.R.AboutScript;
        a.facebookButtonClicked();
        a.youtubeButtonClicked();
        a.game3Clicked();
        a.moreButtonClicked();
        // Compares the whole list, so order matters and an extra call fails. The index 2 is
        // zero-based and belongs to game3Clicked; the more-games click goes to the ad service and
        // adds nothing here.
        Assert.Equal(new[] { "open:" + aboutUsScript.FacebookUrl, "open:" + aboutUsScript.YouTubeUrl, "open:" + aboutUsScript.OtherTitles[2].Url },
            m.Host.Device.Calls);
        Assert.Contains("more-games", m.Ads);
        Assert.Contains(m.Host.Log.Lines, l => l.Contains("More games: ", StringComparison.Ordinal));
        m.R.AboutCloseButton.Click();
        Assert.False(m.R.About.ActiveSelf);
    }

    [Fact]
    public void Settings_SlidersStartAtTheStoredVolumes_AndChangesSurviveARestart()
    {
        // A unique name means no earlier run's file can be read, so the first scene starts at the
        // default volumes of 0.8 and 0.6.
        var path = Path.Combine(Path.GetTempPath(), $"menu-settings-{Guid.NewGuid():N}.json");
        try
        {
            var m = Menu(storePath: path);
            m.R.SettingsButton.Click();
            Assert.Equal(0.8f, m.R.MusicSlider.Value, 3);
            Assert.Equal(0.6f, m.R.EffectsSlider.Value, 3);

            m.R.MusicSlider.Value = 0.25f;
            m.R.EffectsSlider.Value = 0.9f;
            // One slider drives both music tracks, and they follow at once, before anything is
            // saved.
            Assert.Equal(0.25f, m.R.Sound.MainMenuMusic!.Volume, 3);
            Assert.Equal(0.25f, m.R.Sound.SelectionScreenMusic!.Volume, 3);
            m.R.FullscreenButton.Click();
            Assert.True(DisplaySettings.Of(m.Host.Engine).Fullscreen);
            // Writes the values to disk; the second scene shares only the file with the first.
            m.Store.Save();

            var again = Menu(storePath: path);
            Assert.Equal(0.25f, again.R.MusicSlider.Value, 3);
            Assert.Equal(0.9f, again.R.EffectsSlider.Value, 3);
            Assert.True(DisplaySettings.Of(again.Host.Engine).Fullscreen);
            again.R.Settings.Show();
            again.Step();
            Assert.Equal("On", again.R.FullscreenButton.Owner.Find("Text")!.GetComponent<Label>()!.Text);
        }
        finally
        {
            // Runs even after a failed assertion, and File.Delete accepts a file that was not
            // created.
            File.Delete(path);
        }
    }
}
