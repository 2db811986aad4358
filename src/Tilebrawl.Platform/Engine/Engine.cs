using System.Collections.Concurrent;

namespace Tilebrawl.Platform.Engine;

/// <summary>How a game instance is created: by a window host, a headless run or a test.</summary>
public sealed class EngineOptions
{
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Folder of the player's files; null keeps the preference store in memory.</summary>
    public string? DataPath { get; init; }

    public string SystemLanguage { get; init; } = "en";

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public string ResourcesPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Wall-clock dates (saved-game age, daily rewards). Tests pin it.</summary>
    public TimeProvider WallClock { get; init; } = TimeProvider.System;

    public TextWriter? LogOutput { get; init; }

    public bool Headless { get; init; } = true;

    public IBrowser? Browser { get; init; }

    public IClipboard? Clipboard { get; init; }
}

/// <summary>
/// One running game: its objects, clock, input, preference store, log, random source and scenes.
/// Single-threaded: everything runs on the thread that calls <see cref="Frame"/>; other threads hand work over with
/// <see cref="Post"/>.
/// </summary>
public sealed partial class Engine
{
    private static Engine? current;

    private readonly List<GameObject> roots = new();
    private readonly List<GameObject> allObjects = new();
    private readonly List<Component> behaviours = new();

    // Only the components whose type overrides Update or LateUpdate, in creation order: most components in a
    // level (renderers, colliders, markers) have neither, and a virtual call to an empty method each frame adds up.
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startBatch = new();
    private readonly List<GameObject> pendingDestroy = new();
    private readonly List<Component> pendingComponentDestroy = new();
    private readonly Dictionary<string, Action> sceneBuilders = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> posted = new();
    private string? sceneToLoad;
    private bool inFrame;

    public Engine(EngineOptions options)
    {
        Options = options;
        current = this;
        Time = new GameTime();
        Log = new LogBook(() => Time.frameCount) { Output = options.LogOutput };
        Random = new RandomSource(options.Seed);
        Input = new InputState();
        Raw = new RawInput();
        Coroutines = new CoroutineRunner(this);
        Invokes = new InvokeScheduler(this);
        Resources = new ResourceStore(options.ResourcesPath);
        ScreenWidth = Math.Max(1, options.ScreenWidth);
        ScreenHeight = Math.Max(1, options.ScreenHeight);
        SystemLanguage = options.SystemLanguage;
        WallClock = options.WallClock;
        IsHeadless = options.Headless;
        Browser = options.Browser ?? new RecordingBrowser();
        Clipboard = options.Clipboard ?? new MemoryClipboard();
        DataPath = options.DataPath ?? "";
        if (options.DataPath is not null)
        {
            Directory.CreateDirectory(options.DataPath);
            Prefs = new PreferenceStore(Path.Combine(options.DataPath, "prefs.json"), Log.Write);
        }
        else
        {
            Prefs = new PreferenceStore(Log.Write);
        }
        EventSystem = new UiEventSystem(this);
        Audio = new AudioSystem(this);
    }

    /// <summary>The engine whose objects are being created or updated.</summary>
    public static Engine Current
    {
        get => current ?? throw new InvalidOperationException("no engine is running");
        set => current = value;
    }

    public static bool HasCurrent => current is not null;

    public EngineOptions Options { get; }

    public GameTime Time { get; }

    public LogBook Log { get; }

    public RandomSource Random { get; }

    public InputState Input { get; }

    /// <summary>Raw input the host fills before each frame.</summary>
    public RawInput Raw { get; }

    public CoroutineRunner Coroutines { get; }

    public InvokeScheduler Invokes { get; }

    public ResourceStore Resources { get; }

    public PreferenceStore Prefs { get; }

    public UiEventSystem EventSystem { get; }

    public AudioSystem Audio { get; }

    /// <summary>The enabled cameras, lights and drawable components, for the window's renderer.</summary>
    public RenderRegistry Rendering { get; } = new();

    /// <summary>The enabled colliders and the queries against them.</summary>
    public PhysicsWorld Physics { get; } = new();

    public TimeProvider WallClock { get; }

    public IBrowser Browser { get; set; }

    public IClipboard Clipboard { get; set; }

    public string SystemLanguage { get; }

    public string DataPath { get; }

    public bool IsHeadless { get; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public Scene? ActiveScene { get; private set; }

    public bool QuitRequested { get; private set; }

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public event Action<Scene>? SceneLoaded;

    public IReadOnlyList<GameObject> RootObjects => roots;

    public IReadOnlyList<GameObject> AllObjects => allObjects;

    /// <summary>Services the game layer installs (back-end client, ads, audio …), looked up by type.</summary>
    public Dictionary<Type, object> Services { get; } = new();

    public T? GetService<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => Services[typeof(T)] = service;

    public void RegisterScene(string name, Action build) => sceneBuilders[name] = build;

    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    public IEnumerable<string> SceneNames => sceneBuilders.Keys;

    /// <summary>Asks for a scene; it is built at the end of this frame (at once when no frame is running).</summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
        {
            Log.Write(LogLevel.Error, $"Scene '{name}' couldn't be loaded because it is not registered");
            return;
        }
        sceneToLoad = name;
        if (!inFrame)
        {
            current = this;
            DoSceneLoad();
        }
    }

    /// <summary>Queues work from another thread to run at the start of the next frame on the game thread.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    public void Resize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void RequestQuit() => QuitRequested = true;

    public void OpenUrl(string address) => TryOpenUrl(address);

    /// <summary>As <see cref="OpenUrl"/>; false when the address is refused or no browser could be started.</summary>
    public bool TryOpenUrl(string address)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Write(LogLevel.Warning, $"Not an address that can be opened: '{address}'");
            return false;
        }
        return Browser.TryOpen(uri);
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Frame(float realDelta)
    {
        current = this;
        inFrame = true;
        try
        {
            Time.Advance(realDelta);
            while (posted.TryDequeue(out var a))
            {
                Guard(a, "posted callback");
            }
            Input.Update(Raw, ScreenHeight);
            EventSystem.Process();
            RunStarts();
            RunUpdates(updaters, late: false);
            Invokes.Tick();
            Coroutines.Tick(false);
            RunUpdates(lateUpdaters, late: true);
            Coroutines.Tick(true);
            Audio.Update();
            FlushDestroyed();
            if (sceneToLoad is not null)
            {
                DoSceneLoad();
            }
            Prefs.Save();
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>
    /// Calls Update or LateUpdate on the started, enabled and active components of a list. Components created during
    /// the pass are appended past the count read at its start and first run next frame, after their Start.
    /// </summary>
    private void RunUpdates(List<Component> list, bool late)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.isEnabledAndActive || !c.started)
            {
                continue;
            }
            try
            {
                if (late)
                {
                    c.LateUpdate();
                }
                else
                {
                    c.Update();
                }
            }
            catch (Exception ex)
            {
                Log.Write(LogLevel.Error, $"Exception in {c}.{(late ? "LateUpdate" : "Update")}: {ex}");
            }
        }
    }

    private void Guard(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Write(LogLevel.Error, $"Exception in {what}: {ex}");
        }
    }

    private void RunStarts()
    {
        // Start may create objects whose Start must also run before the first Update.
        for (var guard = 0; pendingStart.Count > 0 && guard < 8; guard++)
        {
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startBatch)
            {
                // One disabled before its first frame is queued again when it is next enabled.
                if (c.started || c.isDestroyed || !c.isEnabledAndActive)
                {
                    continue;
                }
                c.started = true;
                try
                {
                    c.Start();
                }
                catch (Exception ex)
                {
                    Log.Write(LogLevel.Error, $"Exception in {c}.Start: {ex}");
                }
            }
            startBatch.Clear();
        }
    }

    internal void QueueStart(Component c) => pendingStart.Add(c);

    internal void Register(GameObject go)
    {
        allObjects.Add(go);
        roots.Add(go);
    }

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void RegisterComponent(Component c)
    {
        behaviours.Add(c);
        var methods = FrameMethodCache.Of(c.GetType());
        if ((methods & FrameMethods.Update) != 0)
        {
            updaters.Add(c);
        }
        if ((methods & FrameMethods.LateUpdate) != 0)
        {
            lateUpdaters.Add(c);
        }
    }

    /// <summary>Keeps the root list in step with parenting (called by transforms).</summary>
    internal void OnParentChanged(GameObject go)
    {
        if (go.transform.parent is null)
        {
            if (!roots.Contains(go))
            {
                roots.Add(go);
            }
        }
        else
        {
            roots.Remove(go);
        }
    }

    internal void Destroy(GameObject go)
    {
        if (go.isDestroyed)
        {
            return;
        }
        MarkDestroyed(go);
        pendingDestroy.Add(go);
        if (!inFrame)
        {
            FlushDestroyed();
        }
    }

    private void MarkDestroyed(GameObject go)
    {
        // Children are reached after their parent is marked, when they no longer look active; their routines and
        // enable state are settled here all the same, so that none of them runs for the rest of the frame.
        Coroutines.StopAllOwnedBy(go);
        foreach (var c in go.Components)
        {
            c.HandleDeactivated();
        }
        go.isDestroyed = true;
        foreach (var c in go.Components)
        {
            c.isDestroyed = true;
        }
        foreach (var child in go.transform.Children)
        {
            MarkDestroyed(child.gameObject);
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.isDestroyed)
        {
            return;
        }
        c.HandleDeactivated();
        c.isDestroyed = true;
        pendingComponentDestroy.Add(c);
        if (!inFrame)
        {
            FlushDestroyed();
        }
    }

    private void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0 && pendingComponentDestroy.Count == 0)
        {
            return;
        }
        // OnDestroy may destroy more; those go in the same flush (rounds are capped against a destroy loop).
        for (var round = 0; round < 8 && (pendingDestroy.Count > 0 || pendingComponentDestroy.Count > 0); round++)
        {
            var components = pendingComponentDestroy.ToArray();
            pendingComponentDestroy.Clear();
            foreach (var c in components)
            {
                Coroutines.StopAllOwnedBy(c);
                Invokes.Cancel(c, null);
                GuardDestroy(c);
                c.gameObject.RemoveComponent(c);
            }
            var list = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var go in list)
            {
                FinishDestroy(go);
                go.transform.parent?.DetachChild(go.transform);
                roots.Remove(go);
            }
        }
        allObjects.RemoveAll(static g => g.isDestroyed);
        behaviours.RemoveAll(static c => c.isDestroyed);
        updaters.RemoveAll(static c => c.isDestroyed);
        lateUpdaters.RemoveAll(static c => c.isDestroyed);
        pendingStart.RemoveAll(static c => c.isDestroyed);
    }

    private void FinishDestroy(GameObject go)
    {
        foreach (var child in go.transform.Children)
        {
            FinishDestroy(child.gameObject);
        }
        foreach (var c in go.Components)
        {
            Invokes.Cancel(c, null);
            GuardDestroy(c);
        }
    }

    private void GuardDestroy(Component c)
    {
        try
        {
            c.HandleDestroy();
        }
        catch (Exception ex)
        {
            Log.Write(LogLevel.Error, $"Exception in {c}.OnDestroy: {ex}");
        }
    }

    private void DoSceneLoad()
    {
        var name = sceneToLoad!;
        sceneToLoad = null;
        foreach (var go in roots.ToArray())
        {
            if (!go.persistent && !go.isDestroyed)
            {
                MarkDestroyed(go);
                pendingDestroy.Add(go);
            }
        }
        FlushDestroyed();
        var scene = new Scene(name);
        ActiveScene = scene;
        Log.Write(LogLevel.Info, $"Scene loaded: {name}");
        try
        {
            sceneBuilders[name]();
        }
        catch (Exception ex)
        {
            Log.Write(LogLevel.Error, $"Exception while building scene '{name}': {ex}");
        }
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Sends the pause notification to every active component (the window lost focus or is closing).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }
        current = this;
        IsPaused = paused;
        Broadcast(c => c.OnApplicationPause(paused));
        Prefs.Save();
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused)
        {
            return;
        }
        current = this;
        HasFocus = focused;
        Broadcast(c => c.OnApplicationFocus(focused));
    }

    /// <summary>The program is ending: pause, quit notifications, a last save of the store.</summary>
    public void Shutdown()
    {
        current = this;
        SetPaused(true);
        Broadcast(c => c.OnApplicationQuit());
        Prefs.Save();
    }

    private void Broadcast(Action<Component> send)
    {
        foreach (var c in behaviours.ToArray())
        {
            if (c.isEnabledAndActive)
            {
                try
                {
                    send(c);
                }
                catch (Exception ex)
                {
                    Log.Write(LogLevel.Error, $"Exception in {c}: {ex}");
                }
            }
        }
    }

    public GameObject? Find(string nameOrPath, bool includeInactive)
    {
        if (nameOrPath.Contains('/'))
        {
            var first = nameOrPath.Split('/', 2);
            foreach (var r in roots)
            {
                if (r.name == first[0] && Visible(r, includeInactive))
                {
                    var t = r.transform.Find(first[1]);
                    if (t is not null && Visible(t.gameObject, includeInactive))
                    {
                        return t.gameObject;
                    }
                }
            }
            // Also accept a path that starts below a root (e.g. "Canvas/Panel/Button" under a scene root).
            foreach (var go in allObjects)
            {
                if (go.name == first[0] && Visible(go, includeInactive))
                {
                    var t = go.transform.Find(first[1]);
                    if (t is not null && Visible(t.gameObject, includeInactive))
                    {
                        return t.gameObject;
                    }
                }
            }
            return null;
        }
        foreach (var go in allObjects)
        {
            if (go.name == nameOrPath && Visible(go, includeInactive))
            {
                return go;
            }
        }
        return null;
    }

    /// <summary>Whether a search may return the object: live, active unless inactive ones are asked for, and never
    /// part of a template's prototype (which is inactive, so only a search that includes inactive ones must check).</summary>
    private static bool Visible(GameObject go, bool includeInactive) =>
        includeInactive ? !go.isDestroyed && !go.inTemplatePrototype : go.activeInHierarchy;

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in behaviours)
        {
            if (c is T t && !c.isDestroyed && Visible(c.gameObject, includeInactive))
            {
                return t;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in behaviours)
        {
            if (c is T t && !c.isDestroyed && Visible(c.gameObject, includeInactive))
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>Components in creation order (for renderers and tools).</summary>
    public IReadOnlyList<Component> Behaviours => behaviours;
}
