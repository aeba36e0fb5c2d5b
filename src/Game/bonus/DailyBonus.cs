using System.Collections;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>What a day of the daily bonus series gives.</summary>
public enum BonusType
{
    Coins = 0,
    /// <summary>Advances the series and grants nothing.</summary>
    WeaponUnlock = 1,
}

/// <summary>
/// The daily bonus screen. One second after the menu starts, if the bonus is due (the show flag is 1 and the
/// clock says the next day has come, or no claim is stored), the panel shows with every day's button: the
/// day on offer opaque, pulsing and the only one pressable, the others dimmed. Pressing it pays the bonus
/// through the coin balance, stores the claim time, advances the series and closes the panel. Missing a
/// whole further day restarts the series at day 0, and so does a stored day the series does not have.
/// </summary>
public sealed class DailyBonus : Component
{
    /// <summary>One day of the series.</summary>
    public sealed class Bonus
    {
        public BonusType bonusType;

        /// <summary>The amount: coins for a <see cref="BonusType.Coins"/> entry.</summary>
        public int integer;

        /// <summary>The day's button; its own image and every image below it are tinted by the screen.</summary>
        public Button? bonusButton;
    }

    public SceneObject? dailyBonusUIObject;
    public EconomySystem? economySystem;

    /// <summary>The series, day 0 first.</summary>
    public Bonus[] dailyBonuses = Array.Empty<Bonus>();

    /// <summary>Index of the day on offer.</summary>
    public int currentBonus;

    /// <summary>Other modal panels of the scene (the welcome bonus, dialogs). While one of them shows, the
    /// bonus waits, and appears a moment after the last of them is dismissed: one modal panel at a time.</summary>
    public List<SceneObject> waitWhileShown = new();

    /// <summary>The pause between a dismissed panel and the bonus appearing, in seconds.</summary>
    public const float AfterOtherPanelSeconds = 0.4f;

    public const float DimmedOpacity = 0.67f;
    public const float PulseScale = 1.1f;

    /// <summary>Just before the first frame: starts the one-second check.</summary>
    public override void OnFirstFrame() => StartRoutine(StartTheProcess());

    private IEnumerator StartTheProcess()
    {
        yield return Wait.Seconds(1f);
        if (Constants.GetDailyBonusDontShowAgain(Store) != 1) yield break;
        if (!Store.HasKey(Constants.DAILY_BONUS_LAST_TIME))
        {
            currentBonus = 0;
            StartRoutine(DelayedDailyBonus());
            yield break;
        }
        var clock = GameSession.Of(Engine).Instance<TimeManagement>();
        if (clock == null)
        {
            Engine.Log.Error("Daily bonus: a claim time is stored but no daily bonus clock is running; nothing is offered.");
            yield break;
        }
        int days = PackedTimestamp.WholeDays(clock.bonusTimeDifference);
        if (days == 1)
        {
            currentBonus = Constants.GetDailyBonusNumber(Store);
            // Only an edited store holds a day the series does not have: that would offer a panel with
            // nothing to collect at every start. It is taken as the series' first day, and stored so.
            if (currentBonus < 0 || currentBonus >= dailyBonuses.Length)
            {
                Engine.Log.Warn($"Daily bonus: the stored day {currentBonus} is not one of the series' {dailyBonuses.Length} days; " +
                                   "the series starts again at its first day.");
                currentBonus = 0;
                Constants.SetDailyBonusNumber(Store, 0);
            }
            StartRoutine(DelayedDailyBonus());
        }
        else if (days >= 2) ResetDailyBonus();
    }

    /// <summary>Restarts the series: day 0 next, no claim, and the check runs again a second later.</summary>
    public void ResetDailyBonus()
    {
        Constants.SetDailyBonusNumber(Store, 0);
        Store.DeleteKey(Constants.DAILY_BONUS_LAST_TIME);
        StartRoutine(StartTheProcess());
    }

    /// <summary>Offers day <paramref name="bonusNumber"/> at once (nothing in the game calls it).</summary>
    public void SetupBonus(int bonusNumber)
    {
        currentBonus = bonusNumber;
        StartRoutine(DelayedDailyBonus());
    }

    private IEnumerator DelayedDailyBonus()
    {
        yield return Wait.NextFrame;
        while (OtherPanelShown)
        {
            yield return Wait.While(() => OtherPanelShown);
            yield return Wait.Seconds(AfterOtherPanelSeconds);
        }
        dailyBonusUIObject!.Show();
        ArrangeCurrentBonus();
    }

    /// <summary>True while one of <see cref="waitWhileShown"/> is on screen.</summary>
    public bool OtherPanelShown
    {
        get
        {
            foreach (var o in waitWhileShown)
                if (o is { IsDestroyed: false, ActiveInHierarchy: true } && o != dailyBonusUIObject) return true;
            return false;
        }
    }

    /// <summary>Makes only the day on offer pressable, tints the days and starts the offered day's pulse.</summary>
    public void ArrangeCurrentBonus()
    {
        for (int i = 0; i < dailyBonuses.Length; i++)
        {
            var button = dailyBonuses[i].bonusButton!;
            bool offered = i == currentBonus;
            button.Interactable = offered;
            SetColor(i, offered ? Color.White : Color.White.WithAlpha(DimmedOpacity));
            // The button and its face image share the object; both grow so the press area follows the picture.
            if (offered)
                foreach (var w in button.Owner.GetComponents<Widget>())
                    Tween.Scale(w, PulseScale, 1f).SetLoops(-1, LoopKind.Yoyo);
        }
    }

    /// <summary>Gives <paramref name="newColor"/> to the day's button image and every image below it.</summary>
    public void SetColor(int index, Color newColor)
    {
        foreach (var image in dailyBonuses[index].bonusButton!.Owner.GetComponentsInChildren<Image>(includeHidden: true))
            image.Color = newColor;
    }

    /// <summary>Claims day <paramref name="bonusID"/> (each day's button, with its index).</summary>
    public void GiveBonus(int bonusID)
    {
        var entry = dailyBonuses[bonusID];
        if (entry.bonusType == BonusType.Coins) economySystem!.SetCoins(entry.integer);
        entry.bonusButton!.Interactable = false;
        Constants.SetDailyBonusDontShowAgain(Store, 0);
        Constants.SetDailyBonusLastTime(Store, TimeManagement.NowAsStoredText(Services.Clock));
        if (bonusID + 1 < dailyBonuses.Length) Constants.SetDailyBonusNumber(Store, bonusID + 1);
        else Store.DeleteKey(Constants.DAILY_BONUS_LAST_TIME);
        dailyBonusUIObject!.Hide();
    }
}
