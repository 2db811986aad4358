using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The coin account: the stored total and the coins of the running level.</summary>
public sealed class CoinManager
{
    private readonly Engine engine;

    private CoinManager(Engine engine) => this.engine = engine;

    /// <summary>Coins owned before anything was ever stored.</summary>
    public int initialCoins { get; set; }

    public int CollectedCoins { get; set; }

    /// <summary>The stored total.</summary>
    public int TotalCoins
    {
        get => engine.Prefs.GetInt(PreferenceKeys.PPK_TOTAL_COINS, initialCoins);
        set => engine.Prefs.SetInt(PreferenceKeys.PPK_TOTAL_COINS, value);
    }

    public void AddCollectedCoins(int amount) => CollectedCoins += amount;

    /// <summary>Adds <paramref name="amount"/> to the stored total; <paramref name="time"/> is the counting animation's length.</summary>
    public void AddTotalCoins(int amount, float time) => TotalCoins += amount;

    /// <summary>The engine's coin service, made on first use.</summary>
    public static CoinManager Of(Engine engine)
    {
        var c = engine.GetService<CoinManager>();
        if (c is null)
        {
            c = new CoinManager(engine);
            engine.SetService(c);
        }
        return c;
    }
}
