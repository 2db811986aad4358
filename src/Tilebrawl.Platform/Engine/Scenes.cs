namespace Tilebrawl.Platform.Engine;

/// <summary>A loaded scene: its name and the objects created while it was being built.</summary>
public sealed class Scene
{
    internal Scene(string name) => this.name = name;

    public string name { get; }
}

/// <summary>Static access to scene loading. A load happens at the end of the frame in which it was asked for.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => Engine.Current.LoadScene(name);

    public static Scene? GetActiveScene() => Engine.Current.ActiveScene;

    public static event Action<Scene>? sceneLoaded
    {
        add => Engine.Current.SceneLoaded += value;
        remove => Engine.Current.SceneLoaded -= value;
    }
}

/// <summary>Application-level facilities of the current engine.</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => Engine.Current.Time.targetFrameRate;
        set => Engine.Current.Time.targetFrameRate = value;
    }

    public static string systemLanguage => Engine.Current.SystemLanguage;

    public static string persistentDataPath => Engine.Current.DataPath;

    public static bool isHeadless => Engine.Current.IsHeadless;

    public static void OpenURL(string address) => Engine.Current.OpenUrl(address);

    /// <summary>Opens an address; false when it cannot be opened (the caller says so on screen).</summary>
    public static bool TryOpenURL(string address) => Engine.Current.TryOpenUrl(address);

    public static void Quit() => Engine.Current.RequestQuit();
}

/// <summary>
/// The first-one-wins rule of objects that live for the whole run: the first copy claims the slot and survives scene
/// loads; a later copy in the same engine removes itself at creation. A slot left over from another engine (an earlier
/// test or run) does not count.
/// </summary>
public static class PersistentSingleton
{
    public static bool Claim<T>(ref T? slot, T self) where T : Component
    {
        if (slot is not null && slot != self && !slot.isDestroyed && slot.gameObject.engine == self.gameObject.engine)
        {
            GameObject.Destroy(self.gameObject);
            return false;
        }
        slot = self;
        GameObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }
}
