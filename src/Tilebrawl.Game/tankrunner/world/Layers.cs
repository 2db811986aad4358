namespace Krellwick;

/// <summary>Physics layers and tags of the tank runner's objects; masks are built from these bits.</summary>
public static class Layers
{
    public const int Track = 8;
    public const int Player = 9;
    public const int PlayerTank = 10;
    public const int Obstacle = 11;
    public const int Finish = 12;
    public const int EnemyTank = 13;
    public const int Shield = 14;
    public const int Item = 15;
    public const int Booster = 16;
    public const int Target = 17;
    public const int Tower = 18;
    public const int Corner = 19;
    public const int Boss = 20;

    public static int Mask(int layer) => 1 << layer;

    /// <summary>Tag of the lead tank's colliders.</summary>
    public const string PlayerTag = "Player";

    /// <summary>Tag of the enemy tanks' colliders.</summary>
    public const string EnemyTankTag = "EnemyTank";
}
