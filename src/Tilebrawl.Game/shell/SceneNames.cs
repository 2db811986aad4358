/*
 * Holds the scene names as constants, so that code calling SceneManager.LoadScene shares one
 * spelling of each instead of repeating literals.
 */
namespace Tilebrawl.Game.Shell;

public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Hub = "GameSelection";
    public const string DominoesMenu = "menu";
    public const string DominoesTable = "Table";
    public const string TankHome = "Home";
    public const string TankIngame = "Ingame";
    public const string TankLoading = "Loading";
    public const string TankCharacter = "Character";
}
