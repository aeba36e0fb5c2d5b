using System.Globalization;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Owns the coin balance on screen. After every operation <see cref="coins"/> equals the stored
/// "coins" value and <see cref="cointext"/> shows it. The balance itself is kept by <see cref="Progress"/>:
/// a change adds to what is stored, not to this component's copy, so a component that pays before this one
/// has read the store (the menu's welcome bonus) still adds to the coins already won.</summary>
public sealed partial class EconomySystem : GameComponent
{

    public int coins;
    public Label? cointext;

    private Progress Progress => Progress.Of(Engine);

    public override void OnCreated()
    {
        Session.Economy = this;
        coins = Progress.Coins;
        SetCoinsText();
    }

    /// <summary>Adds <paramref name="add"/> (negative to spend) to the stored balance, held at the ends of
    /// a 32-bit int rather than wrapping round, and shows the new total.</summary>
    public void SetCoins(int add)
    {
        coins = Progress.AddCoins(add);
        SetCoinsText();
    }

    public int GetCoins() => coins;

    public void SetCoinsText()
    {
        if (cointext != null) cointext.Text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
