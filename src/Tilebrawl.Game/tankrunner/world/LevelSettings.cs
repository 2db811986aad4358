using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// Values the level controller is set up with (Resources/TankRunner/Level.json). A run may swap in a copy with another
/// <see cref="testLevel"/> (the <c>--level</c> option) by installing it as the engine's service.
/// </summary>
public sealed record LevelSettings : IValidatedData
{
    public const string ResourcePath = "TankRunner/Level.json";

    /// <summary>When not 0, the level number played instead of the saved one; completing it leaves the saved one alone.</summary>
    public int testLevel { get; init; }

    /// <summary>Seconds the revive screen waits.</summary>
    public float reviveWaitTime { get; init; } = 5f;

    /// <summary>Straight platforms built at level start.</summary>
    public int initialPlatformAmount { get; init; } = 10;

    /// <summary>Bullet speed, units per second.</summary>
    public int bulletMovementSpeed { get; init; } = 70;

    public string? Validate()
    {
        if (testLevel < 0)
        {
            return $"field testLevel: {testLevel} is below 0";
        }
        if (!(reviveWaitTime > 0))
        {
            return $"field reviveWaitTime: {reviveWaitTime} is not above 0";
        }
        // Fewer and the lead tank drives off the end of the track before the first platform recycles and asks for
        // the next one (or for the finish platform).
        var minimum = PlatformController.MinimumStartPlatforms(TrackArt.PlatformLength);
        if (initialPlatformAmount < minimum)
        {
            return $"field initialPlatformAmount: {initialPlatformAmount} is below {minimum}, the platforms the lead tank needs ahead at the start";
        }
        if (bulletMovementSpeed < 1)
        {
            return $"field bulletMovementSpeed: {bulletMovementSpeed} is below 1";
        }
        return null;
    }

    /// <summary>The shipped settings (the defaults when the file is absent); a bad file stops with its message.</summary>
    public static LevelSettings Load(ResourceStore store) =>
        store.Exists(ResourcePath) ? store.LoadJson<LevelSettings>(ResourcePath) : new LevelSettings();

    /// <summary>The settings the level scene uses: a run's own copy when one was installed, else the shipped ones.</summary>
    public static LevelSettings Of(Engine engine) => engine.GetService<LevelSettings>() ?? Load(engine.Resources);
}
