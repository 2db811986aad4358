using System.Text.Json.Serialization;
using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Wheel;

/// <summary>Prize category of a wheel piece. Only Money pays (sats into the back-end balance).</summary>
[JsonConverter(typeof(JsonStringEnumConverter<RewardEnum>))]
public enum RewardEnum
{
    None = 0,
    Gold = 1,
    Life = 2,
    Energy = 3,
    Gem1 = 4,
    Gem2 = 5,
    Gem3 = 6,
    Gem4 = 7,
    Money = 8,
}

/// <summary>One piece of the wheel as the scene configures it.</summary>
public sealed class PieceFeatures
{
    public RewardEnum rewardCategory;
    public Color backgroundColor = Color.white;
    public Sprite? backgroundSprite;

    /// <summary>Set from the category icons when the wheel is built.</summary>
    public Sprite? rewardIcon;

    public int rewardAmount;

    /// <summary>Threshold in percent, 0–100: with the pieces in rising order each acts as a cumulative chance.</summary>
    public int rewardChance;

    public Sprite? confetiIcon;
}

/// <summary>The icon shown for a category.</summary>
public sealed class CategoryIcons
{
    public RewardEnum category;
    public Sprite? rewardIcon;
}

/// <summary>The view of one piece under the rotating wheel.</summary>
public sealed class PieceObject : MonoBehaviour
{
    public Image backgroundImage = null!;
    public Image rewardIcon = null!;
    public Text rewardAmount = null!;
    public RewardEnum rewardCategory;
    public int index;
}

/// <summary>One piece in Resources/wheel.json.</summary>
public sealed class WheelPieceData
{
    public RewardEnum rewardCategory { get; init; }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public string backgroundColor { get; init; } = "#FFFFFF";

    public string backgroundSprite { get; init; } = WheelArt.Sector;

    public int rewardAmount { get; init; }

    public int rewardChance { get; init; }

    public string confetiIcon { get; init; } = "Wheel/Confetti/Star";
}

public sealed class CategoryIconData
{
    public RewardEnum category { get; init; }

    public string rewardIcon { get; init; } = "";
}

public sealed class RouletteData
{
    /// <summary>Torque of one push, newton-metres.</summary>
    public float rotatePower { get; init; } = 1257f;

    /// <summary>Slowing, degrees per second per second.</summary>
    public float stopPower { get; init; } = 271f;

    /// <summary>Rotational inertia of the wheel body.</summary>
    public float inertia { get; init; } = 1f;
}

/// <summary>
/// The wheel's scene data (Resources/wheel.json): exactly eight pieces whose chances rise strictly from piece 0 to
/// 100 at piece 7 (so each chance is a cumulative threshold and every piece can be won), the category icons, the
/// cost text, the spin time and the roulette's settings.
/// </summary>
public sealed class WheelData : IValidatedData
{
    public const string ResourcePath = "wheel.json";
    public const int PieceCount = 8;

    public int turnCost { get; init; }

    public bool controlResultReward { get; init; } = true;

    public bool useCustomBackgrounds { get; init; }

    public string[] customBackgrounds { get; init; } = Array.Empty<string>();

    public float maxLerpRotationTime { get; init; } = 5f;

    public WheelPieceData[] pieces { get; init; } = Array.Empty<WheelPieceData>();

    public CategoryIconData[] categoryIcons { get; init; } = Array.Empty<CategoryIconData>();

    public RouletteData roulette { get; init; } = new();

    public string? Validate()
    {
        if (pieces is null || pieces.Length != PieceCount)
        {
            return $"field pieces: exactly {PieceCount} pieces (found {pieces?.Length ?? 0})";
        }
        var previous = -1;
        for (var i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            var where = $"field pieces[{i}]";
            if (p is null)
            {
                return where + ": missing";
            }
            if (!Enum.IsDefined(p.rewardCategory))
            {
                return $"{where}.rewardCategory: not a category";
            }
            if (!AdColor.TryParse(p.backgroundColor, out _))
            {
                return $"{where}.backgroundColor: '{p.backgroundColor}' is not a #RRGGBB colour";
            }
            if (p.rewardAmount < 0 || p.rewardAmount > 100000)
            {
                return $"{where}.rewardAmount: 0 to 100000";
            }
            if (p.rewardChance < 0 || p.rewardChance > 100)
            {
                return $"{where}.rewardChance: 0 to 100";
            }
            if (p.rewardChance <= previous)
            {
                return $"{where}.rewardChance: {p.rewardChance} does not rise above {previous}; chances are cumulative thresholds in piece order";
            }
            if (string.IsNullOrWhiteSpace(p.backgroundSprite) || string.IsNullOrWhiteSpace(p.confetiIcon))
            {
                return $"{where}: backgroundSprite and confetiIcon name pictures";
            }
            if (p.rewardCategory != RewardEnum.Money && p.rewardAmount > 0)
            {
                // Those categories pay nothing; a wheel must not show a prize it never gives.
                return $"{where}: a {p.rewardCategory} piece pays nothing, so its amount must be 0";
            }
            previous = p.rewardChance;
        }
        if (previous != 100)
        {
            return "field pieces: the last piece's chance must be 100, so every draw names a piece";
        }
        if (categoryIcons is null)
        {
            return "field categoryIcons: missing";
        }
        for (var i = 0; i < categoryIcons.Length; i++)
        {
            if (categoryIcons[i] is null || !Enum.IsDefined(categoryIcons[i].category) || string.IsNullOrWhiteSpace(categoryIcons[i].rewardIcon))
            {
                return $"field categoryIcons[{i}]: a category and an icon";
            }
        }
        if (customBackgrounds is null || (useCustomBackgrounds && customBackgrounds.Length != PieceCount))
        {
            return $"field customBackgrounds: {PieceCount} pictures when useCustomBackgrounds is set";
        }
        if (turnCost < 0)
        {
            return "field turnCost: not negative";
        }
        if (!(maxLerpRotationTime >= 0.5f && maxLerpRotationTime <= 30f))
        {
            return "field maxLerpRotationTime: 0.5 to 30 seconds";
        }
        if (roulette is null || !(roulette.rotatePower > 0 && roulette.stopPower > 0 && roulette.inertia > 0) ||
            !float.IsFinite(roulette.rotatePower) || !float.IsFinite(roulette.stopPower) || !float.IsFinite(roulette.inertia))
        {
            return "field roulette: rotatePower, stopPower and inertia are positive";
        }
        return null;
    }

    public static WheelData Load(ResourceStore store) => store.LoadJson<WheelData>(ResourcePath);
}
