namespace Krellwick;

/// <summary>The transit scene "Loading": every scene change the tank runner's screens ask for passes through it.</summary>
public partial class LoadingManager
{
    /// <summary>The scene the loading scene goes on to.</summary>
    public static string targetScene { get; private set; } = "";

    public static void SetTargetScene(string sceneName) => targetScene = sceneName;
}
