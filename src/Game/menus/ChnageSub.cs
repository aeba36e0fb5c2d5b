using System.Globalization;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The submarine selection: shows one of four submarine models at a time, pages between them, marks a
/// locked one with the lock image, its price and the buy button, and sells it for coins through the live
/// coin balance. Every page press stores the index on show under "subselected", owned or not.
/// </summary>
public sealed class ChnageSub : GameComponent
{
    /// <summary>The submarine models by index; at least four.</summary>
    public SceneObject[] submarines = Array.Empty<SceneObject>();

    /// <summary>Index of the model on show, 0..3.</summary>
    public int currentSub;

    public Label? subPriceText;

    /// <summary>Price in coins of each submarine by index.</summary>
    public int[] subPrice = Array.Empty<int>();

    public SceneObject? lockedImg;
    public SceneObject? buyBtn;

    /// <summary>The paging range is fixed: four submarines, whatever the length of <see cref="submarines"/>.</summary>
    public const int LastSub = 3;

    /// <summary>Raised after every page press and purchase (the screen's other widgets follow it).</summary>
    public event Action? Changed;

    /// <summary>Creation: the first submarine is always owned.</summary>
    public override void OnCreated() => Progress.OwnSubmarine(0);

    private Progress Progress => Progress.Of(Engine);

    /// <summary>Just before the first frame: submarine 0 on show; nothing else changes.</summary>
    public override void OnFirstFrame()
    {
        currentSub = 0;
        submarines[0].Show();
        Changed?.Invoke();
    }

    /// <summary>True when submarine <paramref name="index"/> has been bought (or is the first).</summary>
    public bool IsOwned(int index) => Progress.IsSubmarineOwned(index);

    public void NextSub()
    {
        if (currentSub >= 0 && currentSub < LastSub)
        {
            ResetSubs();
            currentSub += 1;
            submarines[currentSub].Show();
        }
        PriceBuyBtnCheck();
    }

    public void PreviousSub()
    {
        if (currentSub > 0 && currentSub <= LastSub)
        {
            ResetSubs();
            currentSub -= 1;
            submarines[currentSub].Show();
        }
        PriceBuyBtnCheck();
    }

    /// <summary>Buys the submarine on show when the balance covers its price; otherwise nothing happens.</summary>
    public void PurchasedSub()
    {
        var economy = Session.Economy!;
        if (economy.coins < subPrice[currentSub]) return;
        Progress.OwnSubmarine(currentSub);
        buyBtn!.Hide();
        lockedImg!.Hide();
        economy.SetCoins(-subPrice[currentSub]);
        Engine.Log.Info($"Submarine {currentSub} bought for {subPrice[currentSub]} coins.");
        Changed?.Invoke();
    }

    /// <summary>Hides every submarine model.</summary>
    public void ResetSubs()
    {
        foreach (var s in submarines) s.Hide();
    }

    /// <summary>Stores the choice and shows the lock, price and buy button for a locked submarine.</summary>
    public void PriceBuyBtnCheck()
    {
        Progress.SelectSubmarine(currentSub);
        // A diagnostic of every page press: debug level, kept off standard error by default.
        Engine.Log.Debug("previous Sub" + currentSub.ToString(CultureInfo.InvariantCulture));
        if (IsOwned(currentSub))
        {
            buyBtn!.Hide();
            lockedImg!.Hide();
        }
        else
        {
            buyBtn!.Show();
            lockedImg!.Show();
            subPriceText!.Text = subPrice[currentSub].ToString(CultureInfo.InvariantCulture);
        }
        Changed?.Invoke();
    }
}
