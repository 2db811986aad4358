using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Ads;

/// <summary>Puts the house ad network and the object that draws its ads into an engine, once.</summary>
public static class HouseAds
{
    /// <summary>Mixed into the game's seed, so the network's draws are their own sequence.</summary>
    private const int SeedSalt = 0x5EEDAD5;

    /// <summary>
    /// The engine's house network, created on first use with a persistent presenter. It also becomes the engine's
    /// <see cref="IAdNetwork"/> unless one was installed before (a test's recording wrapper). It is given only the
    /// promotions the app can open (<see cref="HousePromotions.Openable"/>), so call it once the scenes are registered.
    /// </summary>
    public static HouseAdNetwork Install(Engine engine, HouseAdSettings settings)
    {
        var existing = engine.GetService<HouseAdNetwork>();
        if (existing is not null)
        {
            return existing;
        }
        Engine.Current = engine;
        settings = HousePromotions.Openable(engine, settings);
        var network = new HouseAdNetwork(settings, engine.Random.Seed ^ SeedSalt, () => engine.Time.unscaledTimeAsDouble, engine.Log.Write);
        engine.SetService(network);
        if (engine.GetService<IAdNetwork>() is null)
        {
            engine.SetService<IAdNetwork>(network);
        }
        var go = new GameObject("HouseAds");
        GameObject.DontDestroyOnLoad(go);
        var presenter = go.AddComponent<HouseAdPresenter>();
        presenter.network = network;
        network.Presenter = presenter;
        return network;
    }
}
