namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>How a computer seat chooses its move.</summary>
public enum Difficulty
{
    /// <summary>The first playable tile in hand order on the earliest laid tile that takes it.</summary>
    Easy = 0,

    /// <summary>The move that scores the most All Fives points now, else the heaviest tile.</summary>
    Normal = 1,

    /// <summary>Samples the hidden tiles it cannot rule out and plays each candidate move out to the end of the hand.</summary>
    Hard = 2,
}

public static class Difficulties
{
    public static readonly Difficulty[] All = [Difficulty.Easy, Difficulty.Normal, Difficulty.Hard];

    /// <summary>"easy", "normal" or "hard" (any case); false for anything else.</summary>
    public static bool TryParse(string? text, out Difficulty difficulty)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "easy":
                difficulty = Difficulty.Easy;
                return true;
            case "normal":
                difficulty = Difficulty.Normal;
                return true;
            case "hard":
                difficulty = Difficulty.Hard;
                return true;
            default:
                difficulty = Difficulty.Easy;
                return false;
        }
    }

    /// <summary>A stored number back to a level; anything unknown is Easy.</summary>
    public static Difficulty FromStored(int value) => value is >= 0 and <= 2 ? (Difficulty)value : Difficulty.Easy;

    public static string Name(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Normal => "normal",
        Difficulty.Hard => "hard",
        _ => "easy",
    };
}
