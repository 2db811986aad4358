using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>Coins of the running level; the stored total comes with the coin screens.</summary>
public sealed class CoinManager
{
    public int CollectedCoins { get; set; }

    public void AddCollectedCoins(int amount) => CollectedCoins += amount;

    /// <summary>The engine's coin service, made on first use.</summary>
    public static CoinManager Of(Engine engine)
    {
        var c = engine.GetService<CoinManager>();
        if (c is null)
        {
            c = new CoinManager();
            engine.SetService(c);
        }
        return c;
    }
}
