using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// What a shop's buy button says about the balance: while the item on show cannot be paid the button looks
/// disabled (greyed and faded, though it still takes a press), and a press then shows a short notice
/// ("Not enough coins") with a low buzz. The purchase itself stays with the shop, which changes nothing
/// when the balance is short.
/// </summary>
public sealed class PurchaseFeedback : GameComponent
{
    public const float NoticeSeconds = 1.6f;

    /// <summary>The greyed face and the fade of a button that cannot be used.</summary>
    public static readonly Color DimTint = new(0.5f, 0.52f, 0.56f);
    public const float DimOpacity = 0.5f;

    public Button? button;

    /// <summary>True while the item on show can be paid (or is not for sale).</summary>
    public Func<bool> canPay = () => true;

    /// <summary>The notice shown on a press that cannot be paid.</summary>
    public string shortText = "Not enough coins";

    /// <summary>The notice (shown and hidden) and its text.</summary>
    public SceneObject? notice;
    public Label? noticeText;
    public AudioSource? buzz;

    private float _noticeLeft;

    public bool CanPay => canPay();

    /// <summary>Builds the notice on this component's panel, <paramref name="fromBottom"/> reference pixels
    /// above its foot (a negative offset), and wires the button, the text and the test of the balance. Call
    /// inside the scene builder.</summary>
    public void Wire(Button buy, string text, float fromBottom, Func<bool> affordable)
    {
        var f = new WidgetFactory(Engine);
        var plate = f.Image("NotEnough", Owner, new Color(0.45f, 0.08f, 0.06f, 0.92f), new System.Numerics.Vector2(300, 44),
            new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, fromBottom), 14);
        plate.BlocksPointer = false;
        noticeText = f.Label("Text", plate.Owner, "", 22, new System.Numerics.Vector2(290, 40));
        notice = plate.Owner;
        button = buy;
        shortText = text;
        canPay = affordable;
        buzz = MainMenuScene.Source(Engine, Owner, "NotEnoughSound", null);
    }

    public override void OnCreated()
    {
        if (buzz != null) buzz.Clip ??= DeniedSound.Make();
        notice?.Hide();
    }

    /// <summary>Runs the purchase <paramref name="buy"/>; when the balance was short, tells the player so.</summary>
    public void Press(Action buy)
    {
        bool could = CanPay;
        buy();
        if (!could) Deny();
    }

    /// <summary>Shows the notice for <see cref="NoticeSeconds"/> real seconds and plays the buzz.</summary>
    public void Deny()
    {
        if (noticeText != null) noticeText.Text = shortText;
        notice?.Show();
        _noticeLeft = NoticeSeconds;
        if (buzz != null)
        {
            buzz.Volume = Session.AudioPlayer?.soundValue ?? Store.GetFloat(StoreKeys.FXValue, StoreKeys.FXMenuDefault);
            buzz.Play();
        }
    }

    public bool NoticeShown => notice is { ActiveSelf: true };

    public override void OnFrame()
    {
        if (button != null) Dim(button, !CanPay);
        if (_noticeLeft > 0)
        {
            _noticeLeft -= Time.UnscaledDeltaTime;
            if (_noticeLeft <= 0) notice?.Hide();
        }
    }

    public override void OnDisabled()
    {
        _noticeLeft = 0;
        notice?.Hide();
    }

    /// <summary>Makes <paramref name="b"/> look disabled (or not) without taking its presses away: its face
    /// darkened and greyed, its caption and icons faded.</summary>
    public static void Dim(Button b, bool dim)
    {
        b.NormalTint = dim ? DimTint : Color.White;
        var children = b.Owner.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<Widget>() is { } w) w.Opacity = dim ? DimOpacity : 1f;
    }
}

/// <summary>The short low buzz of a press that cannot be done.</summary>
public static class DeniedSound
{
    public const int Rate = 22050;
    public const float Seconds = 0.22f;

    /// <summary>Two short square-ish notes a semitone apart, falling, with a soft start and end.</summary>
    public static AudioClip Make()
    {
        int n = (int)(Seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = t < Seconds / 2 ? 196f : 185f;
            float env = MathF.Min(1, t / 0.01f) * MathF.Min(1, (Seconds - t) / 0.04f);
            float v = MathF.Sin(MathF.Tau * f * t) + MathF.Sin(MathF.Tau * 3 * f * t) / 3 + MathF.Sin(MathF.Tau * 5 * f * t) / 5;
            s[i] = 0.32f * env * v;
        }
        return new AudioClip("denied", s, Rate);
    }
}
