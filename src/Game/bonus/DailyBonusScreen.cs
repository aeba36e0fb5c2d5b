using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;
using Canvas = TransportOps.Platform.Canvas;

namespace TransportOps.Game;

/// <summary>
/// Builds the daily bonus screen of the menu scene: a dimmed backdrop, a card that slides in with the coin
/// sound, and one button per day in a row. The day on offer pulses at full brightness, claimed days carry
/// a green tick, the last day is the grand one. Enter (or the pad's A) claims, Escape (or B) closes the
/// screen until the next menu start. Built without a parent, the screen draws on its own canvas above
/// everything and holds the keyboard while it shows.
/// </summary>
public static class DailyBonusScreen
{
    /// <summary>The series: seven days of coins, growing towards the last.</summary>
    public static readonly ImmutableArray<int> SeriesCoins = ImmutableArray.Create(100, 200, 300, 500, 750, 1000, 2000);

    public const int CanvasSortOrder = 40;
    private const float DayWidth = 108, DayHeight = 162, DayStep = 118;

    /// <summary>What the builder made, for the menu and for tests.</summary>
    public sealed record Parts(DailyBonus Bonus, SceneObject Panel, Button[] Days, Button Close);

    /// <summary>Adds the once-per-run clock (a root object kept across scene loads; a second one is discarded).</summary>
    public static TimeManagement AddClock(Engine engine) =>
        engine.CreateObject("DailyBonusClock").AddComponent<TimeManagement>();

    /// <summary>Builds the screen under <paramref name="parent"/> (or at the root), paying through
    /// <paramref name="economy"/>. Call inside the scene builder. Without <paramref name="keyShortcuts"/>
    /// the buttons take no keys of their own (a scene whose focus navigation presses them).</summary>
    public static Parts Build(Engine e, EconomySystem economy, SceneObject? parent = null, int[]? coins = null, bool keyShortcuts = true)
    {
        coins ??= SeriesCoins.ToArray();
        // On its own canvas over everything, unless it is given a place on a scene's canvas.
        var canvasObj = e.CreateObject("DailyBonusCanvas", parent);
        if (parent == null) canvasObj.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
        var controller = canvasObj.AddComponent<DailyBonus>();
        controller.economySystem = economy;

        var panel = e.CreateObject("DailyBonusPanel", canvasObj);
        var backdrop = panel.AddComponent<Panel>();
        backdrop.Size = new Vector2(960, 640);
        backdrop.FillParent = true;
        backdrop.Color = new Color(0.02f, 0.04f, 0.06f, 0.72f);
        ModalPanels.Of(e).Register(panel);
        controller.dailyBonusUIObject = panel;

        // The card is drawn in shapes, not a stretched picture, so its rim stays sharp at any window size:
        // a gold rim, the dark face of the menu's dialogs and a lighter band behind the title.
        var card = Img(e, "Card", panel, new Vector2(900, 480), Vector2.Zero, new Color(0.86f, 0.66f, 0.26f));
        card.CornerRadius = 26;
        var cardFace = Img(e, "Face", card.Owner, new Vector2(890, 470), Vector2.Zero, MainMenuScene.DialogColor with { A = 1 });
        cardFace.CornerRadius = 22;
        cardFace.BlocksPointer = false;
        var band = Img(e, "TitleBand", card.Owner, new Vector2(862, 62), new Vector2(0, -202), new Color(0.11f, 0.16f, 0.23f));
        band.CornerRadius = 16;
        band.BlocksPointer = false;
        var arrive = card.Owner.AddComponent<TweenManager>();
        arrive.startY = 640;
        arrive.endY = 0;
        arrive.duration = 0.45f;
        arrive.ease = Ease.OutExpo;
        arrive.isSound = true;

        Text(e, "Title", card.Owner, "DAILY BONUS", 40, new Vector2(600, 52), new Vector2(0, -203), new Color(1f, 0.86f, 0.35f));
        Text(e, "Subtitle", card.Owner, "Come back every day for a bigger reward. Miss a day and the series starts again.", 18,
            new Vector2(820, 30), new Vector2(0, -150), new Color(0.85f, 0.9f, 0.95f));

        var days = new Button[coins.Length];
        var marks = new SceneObject[coins.Length];
        controller.dailyBonuses = new DailyBonus.Bonus[coins.Length];
        for (int i = 0; i < coins.Length; i++)
        {
            int day = i;
            bool grand = i == coins.Length - 1;
            var offset = new Vector2((i - (coins.Length - 1) / 2f) * DayStep, 15);
            var face = Img(e, "Day" + (i + 1), card.Owner, new Vector2(DayWidth, DayHeight), offset, Color.White);
            face.Texture = ShopArt.DayCard(grand);
            var button = face.Owner.AddComponent<Button>();
            button.Size = face.Size;
            button.AnchoredPosition = offset;
            if (keyShortcuts)
            {
                button.Shortcut = Key.Enter;
                button.PadShortcut = PadButton.A;
            }
            button.Clicked += () =>
            {
                GameSession.Of(e).AudioPlayer?.CoinsCollected();
                controller.GiveBonus(day);
            };
            Text(e, "DayText", face.Owner, "DAY " + (i + 1).ToString(CultureInfo.InvariantCulture), 19, new Vector2(DayWidth, 26), new Vector2(0, -62), Color.White);
            var coin = Img(e, "Coin", face.Owner, new Vector2(grand ? 62 : 52, grand ? 62 : 52), new Vector2(0, -6), Color.White);
            coin.Texture = ShopArt.Coin;
            Text(e, "Amount", face.Owner, "+" + coins[i].ToString("N0", CultureInfo.CurrentCulture), 24, new Vector2(DayWidth, 30), new Vector2(0, 46),
                new Color(1f, 0.9f, 0.45f));

            var tick = Img(e, "Claimed", face.Owner, new Vector2(40, 40), new Vector2(DayWidth / 2 - 14, -DayHeight / 2 + 14), Color.White);
            tick.Texture = ShopArt.Claimed;
            tick.Owner.Hide();
            marks[i] = tick.Owner;

            days[i] = button;
            controller.dailyBonuses[i] = new DailyBonus.Bonus { bonusType = BonusType.Coins, integer = coins[i], bonusButton = button };
        }

        Text(e, "Hint", card.Owner, "Click today's reward or press Enter to collect", 18, new Vector2(700, 28), new Vector2(0, 150),
            new Color(0.75f, 0.82f, 0.88f));

        var closeFace = Img(e, "CloseButton", card.Owner, new Vector2(52, 52), new Vector2(420, -210), new Color(0.7f, 0.18f, 0.15f));
        closeFace.CornerRadius = 26;
        var close = closeFace.Owner.AddComponent<Button>();
        close.Size = closeFace.Size;
        close.AnchoredPosition = closeFace.AnchoredPosition;
        if (keyShortcuts)
        {
            close.Shortcut = Key.Escape;
            close.PadShortcut = PadButton.B;
        }
        close.Clicked += () =>
        {
            GameSession.Of(e).AudioPlayer?.playButtonClickedSound();
            panel.Hide();
        };
        Text(e, "X", closeFace.Owner, "X", 28, closeFace.Size, Vector2.Zero, Color.White);

        var dayMarks = panel.AddComponent<DailyBonusDayMarks>();
        dayMarks.bonus = controller;
        dayMarks.claimedMarks = marks;

        panel.Hide();
        return new Parts(controller, panel, days, close);
    }

    private static Image Img(Engine e, string name, SceneObject parent, Vector2 size, Vector2 offset, Color color) =>
        new WidgetFactory(e).Image(name, parent, color, size, offset: offset);

    private static Label Text(Engine e, string name, SceneObject parent, string text, float size, Vector2 box, Vector2 offset, Color color)
    {
        var l = new WidgetFactory(e).Label(name, parent, text, size, box, offset: offset);
        l.Color = color;
        return l;
    }
}

/// <summary>Marks the daily bonus days each time the screen opens: a tick on the days already claimed in the
/// running series, and a shine on the day on offer where one is given.</summary>
public sealed class DailyBonusDayMarks : Component
{
    public DailyBonus? bonus;
    public SceneObject[] claimedMarks = Array.Empty<SceneObject>();
    public SceneObject[] shines = Array.Empty<SceneObject>();

    /// <summary>Runs when the panel is shown, after the controller has chosen the day on offer.</summary>
    public override void OnEnabled()
    {
        if (bonus == null) return;
        for (int i = 0; i < claimedMarks.Length; i++) claimedMarks[i].SetActive(i < bonus.currentBonus);
        for (int i = 0; i < shines.Length; i++) shines[i].SetActive(i == bonus.currentBonus);
    }
}
