namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// What the table needs from its sound-effect player: play a named effect ("click", "domino", "win", "cash",
/// "match", "locked", "hint") at a volume from 0 to 1. The table calls it through <see cref="GameManager._SM"/>.
/// </summary>
public interface ITableSounds
{
    void PlaySound(string name, float volume);
}

/// <summary>The player used until a real one is in the scene: it plays nothing.</summary>
public sealed class SilentTableSounds : ITableSounds
{
    public static readonly SilentTableSounds Instance = new();

    private SilentTableSounds()
    {
    }

    public void PlaySound(string name, float volume)
    {
    }
}
