using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.TankRunner.Texts;

/// <summary>The game headless with the system language a player would have, on a fresh data folder.</summary>
internal sealed class TextKit : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tilebrawl-texts-" + Guid.NewGuid().ToString("N"));

    public TextKit(string language)
    {
        Host = TilebrawlHost.CreateHeadless(dataDir: dataDir, language: language);
        Host.Step();
    }

    public GameHost Host { get; }

    public Engine Engine => Host.Engine;

    public TankTexts Texts => TankTexts.Of(Engine);

    /// <summary>A fresh canvas (made after any scene load, which would take it away).</summary>
    public Canvas NewCanvas(string name = "Canvas")
    {
        Engine.Current = Engine;
        return Canvas.Create(name);
    }

    public T Show<T>(T view) where T : BaseViewController
    {
        Engine.Current = Engine;
        view.gameObject.SetActive(true);
        view.OnShow();
        return view;
    }

    /// <summary>Loads a scene and runs its first frames.</summary>
    public void Load(string scene)
    {
        Host.LoadScene(scene);
        Host.Step(2);
    }

    public GameObject Find(string name) => Host.Find(name, includeInactive: true) ?? throw new InvalidOperationException("no object " + name);

    public void Dispose()
    {
        Engine.Shutdown();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var at = t; at is not null; at = at.parent)
        {
            names.Add(at.gameObject.name);
        }
        names.Reverse();
        return string.Join('/', names);
    }
}
