using System.Collections;
using System.Globalization;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The truck selection screen: pages through three trucks with a change animation (the animator's bool
/// "Button"), sells a locked truck for XP, pays 300 XP for a rewarded video that this screen asked for,
/// and stores the chosen truck under "TruckSelected" before loading the gameplay scene, where the truck's
/// colour components read it.
/// </summary>
public sealed class test : Component
{
    /// <summary>The animator of the screen's own object; its bool "Button" drives the truck change.</summary>
    public Animator? anim;

    /// <summary>The forward button (next truck); hidden at the last truck.</summary>
    public SceneObject? left;

    /// <summary>The backward button (previous truck); hidden at the first truck.</summary>
    public SceneObject? right;

    /// <summary>The truck models by truck index; exactly one shows after a change.</summary>
    public SceneObject[] totalobjects = Array.Empty<SceneObject>();

    public SceneObject? truckselection;
    public SceneObject? mainMenu;
    public Label? XPText;

    /// <summary>The locked-truck panel, carrying the price message and the buy and watch-video buttons.</summary>
    public SceneObject? Lockeddialoge;
    public SceneObject? selectButton;
    public Label? buyText;
    public SceneObject? Loading;

    /// <summary>Price in XP of each truck by index.</summary>
    public int[] xps = Array.Empty<int>();

    public soundManagerGamePlay? soundManagerGamePlayHandler;

    /// <summary>Index of the truck on show, 0..2.</summary>
    public int truckNo;

    /// <summary>This screen asked for a rewarded video whose reward is still due.</summary>
    public bool isWatchVideoClicked;

    public const string ButtonParameter = "Button";
    public const int LastTruck = 2;
    public const int VideoReward = 300;
    public const int VideoPlacement = 4;
    public const string NoVideoNotice = "No Video is Availble, Please Try Later.";

    /// <summary>Raised when the balance, the truck on show or its ownership changes.</summary>
    public event Action? Changed;

    /// <summary>Shown for a moment when no rewarded video is ready (optional).</summary>
    public Label? noVideoNotice;

    private Action<int>? _videoShown;

    public override void OnCreated()
    {
        truckNo = 0;
        Progress.OwnTruck(0);
        anim = Owner.GetComponent<Animator>();
        ShowXP("   ");
        CheckTruck(0);
    }

    public override void OnEnabled()
    {
        _videoShown ??= _ => onRewardedVideoAdShownEvent();
        Services.Ads.RewardedVideoShown += _videoShown;
    }

    public override void OnDisabled()
    {
        if (_videoShown != null) Services.Ads.RewardedVideoShown -= _videoShown;
    }

    public int XP => Progress.XP;

    private Progress Progress => Progress.Of(Engine);

    /// <summary>True when truck <paramref name="index"/> is owned.</summary>
    public bool IsOwned(int index) => Progress.IsTruckOwned(index);

    /// <summary>The XP balance in the current locale's grouping, no decimals, behind <paramref name="prefix"/>.</summary>
    public static string FormatXP(int xp, string prefix) => prefix + xp.ToString("N0", CultureInfo.CurrentCulture);

    private void ShowXP(string prefix)
    {
        if (XPText != null) XPText.Text = FormatXP(XP, prefix);
    }

    /// <summary>Owned: the select button; locked: the lock panel with the price.</summary>
    public void CheckTruck(int n)
    {
        if (IsOwned(n))
        {
            Lockeddialoge!.Hide();
            selectButton!.Show();
        }
        else
        {
            buyText!.Text = "You Need " + xps[n].ToString(CultureInfo.InvariantCulture) + " XPs to Buy This Truck.";
            Lockeddialoge!.Show();
            selectButton!.Hide();
        }
        Changed?.Invoke();
    }

    public void OnNextButton()
    {
        if (truckNo > 1) return;
        truckNo += 1;
        if (truckNo == LastTruck) left!.Hide();
        if (truckNo > 0) right!.Show();
        Click();
        CheckTruck(truckNo);
        anim?.SetBool(ButtonParameter, false);
        SetInteractable(left, false);
        StartRoutine(wait());
    }

    public void OnBackButton()
    {
        if (truckNo > 0)
        {
            truckNo -= 1;
            if (truckNo <= 1) left!.Show();
            if (truckNo == 0) right!.Hide();
        }
        Click();
        CheckTruck(truckNo);
        anim?.SetBool(ButtonParameter, false);
        SetInteractable(left, false);
        SetInteractable(right, false);
        StartRoutine(wait());
    }

    /// <summary>The truck change: the old truck leaves for a second, the truck of the index at that moment
    /// arrives, and the paging buttons work again a second later (scaled time).</summary>
    public IEnumerator wait()
    {
        yield return Wait.Seconds(1f);
        anim?.SetBool(ButtonParameter, true);
        foreach (var t in totalobjects) t.Hide();
        totalobjects[truckNo].Show();
        yield return Wait.Seconds(0.5f);
        yield return Wait.Seconds(0.5f);
        ButtonsActive();
    }

    public void ButtonsActive()
    {
        SetInteractable(left, true);
        SetInteractable(right, true);
    }

    public void BuyButtonClicked()
    {
        Click();
        int xp = XP;
        if (xp < xps[truckNo]) return;
        Lockeddialoge!.Hide();
        selectButton!.Show();
        Progress.OwnTruck(truckNo);
        Progress.AddXP(-xps[truckNo]);
        ShowXP(" ");
        Changed?.Invoke();
    }

    public void WatchVideoClicked()
    {
        Click();
        isWatchVideoClicked = true;
        var ads = Services.Ads;
        if (!ads.IsRewardedVideoReady(VideoPlacement))
        {
            // The service has nothing to show: say so briefly; the reward stays due for the next video.
            if (noVideoNotice != null)
            {
                noVideoNotice.Text = NoVideoNotice;
                noVideoNotice.Owner.Show();
                Invoke(() => noVideoNotice.Owner.Hide(), 2f);
            }
            return;
        }
        ads.ShowRewardedVideo(VideoPlacement, null, null);
    }

    /// <summary>The service reports a rewarded video shown: pays 300 XP once if this screen asked for it.</summary>
    public void onRewardedVideoAdShownEvent()
    {
        if (!isWatchVideoClicked) return;
        Progress.AddXP(VideoReward);
        isWatchVideoClicked = false;
        ShowXP(" ");
        Changed?.Invoke();
    }

    /// <summary>Stores the truck on show and loads the gameplay scene with the last stored level.</summary>
    public void SelectButton()
    {
        Click();
        Progress.SelectTruck(truckNo);
        Loading?.Show();
        Invoke(LoadingDeactive, 3f);
        Engine.Scenes.Load(GameScenes.Gameplay);
        BackButton();
    }

    public void LoadingDeactive() => Loading?.Hide();

    public void BackButton()
    {
        Click();
        truckselection!.Hide();
        mainMenu!.Show();
    }

    private void Click() => soundManagerGamePlayHandler?.playButtonClickedSound();

    private static void SetInteractable(SceneObject? o, bool on)
    {
        if (o?.GetComponent<Button>() is { } b) b.Interactable = on;
    }
}
