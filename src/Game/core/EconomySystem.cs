using System.Globalization;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Owns the coin balance on screen. After every operation <see cref="coins"/> equals the stored
/// "coins" value and <see cref="cointext"/> shows it.</summary>
public sealed partial class EconomySystem : GameComponent
{

    public int coins;
    public Label? cointext;

    public override void OnCreated()
    {
        Session.Economy = this;
        coins = Store.GetInt(GameConstants.COINS, 0);
        SetCoinsText();
    }

    /// <summary>Adds <paramref name="add"/> (negative to spend) with 32-bit wrap-around and stores it.</summary>
    public void SetCoins(int add)
    {
        int total = unchecked(coins + add);
        coins = total;
        Store.SetInt(GameConstants.COINS, total);
        SetCoinsText();
    }

    public int GetCoins() => coins;

    public void SetCoinsText()
    {
        if (cointext != null) cointext.Text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
