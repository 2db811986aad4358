using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>What happened in the running level's fights, counted for the pilot's report and for tests.</summary>
public sealed class CombatStats
{
    public int ShotsFired;
    public int TowersDestroyed;
    public int TargetsDestroyed;
    public int SquadFreed;
    public int SquadLost;

    public void Reset() => ShotsFired = TowersDestroyed = TargetsDestroyed = SquadFreed = SquadLost = 0;

    /// <summary>The engine's counters, made on first use.</summary>
    public static CombatStats Of(Engine engine)
    {
        var s = engine.GetService<CombatStats>();
        if (s is null)
        {
            s = new CombatStats();
            engine.SetService(s);
        }
        return s;
    }
}
