using System.Collections;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The loading scene's controller: it shows the loading screen, fills the bar, and meanwhile prepares the target
/// scene's models on a worker thread; once both are done it loads the target. A target that is not a scene of the app
/// goes to the tank runner's home instead, so the loading screen never stays up for good.
/// </summary>
public partial class LoadingManager : MonoBehaviour
{
    private static readonly TimeSpan JoinLimit = TimeSpan.FromSeconds(30);
    private Task? preparing;

    public static void Build()
    {
        ViewManager.CreatePersistentObjects();
        new GameObject(nameof(LoadingManager)).AddComponent<LoadingManager>();
    }

    protected override void Start()
    {
        TankRunnerServices.Views(engine).OnShowView(ViewType.LOADING_VIEW);
        var target = targetScene;
        if (!engine.HasScene(target))
        {
            // Started by itself (no screen asked for a scene) it simply goes home; a name that is no scene is a fault.
            engine.Log.Write(target.Length == 0 ? LogLevel.Info : LogLevel.Warning, $"Loading: no scene '{target}' to go to; going to {SceneNames.TankHome}");
            target = SceneNames.TankHome;
            targetScene = target;
        }
        preparing = Prepare(target);
        StartCoroutine(CRLoading(target));
    }

    private IEnumerator CRLoading(string target)
    {
        var amount = 0f;
        var bar = ViewManager.Of(engine)?.LoadingViewController;
        while (amount < 0.95f)
        {
            yield return Wait.Seconds(0.01f);
            amount += 0.02f;
            bar?.SetLoadingAmount(amount);
        }
        // The bar has reached its end; the models may still be on their way. A window waits for them frame by frame;
        // a headless run (whose frames take no real time) joins the worker, so it reaches the target scene after the
        // same number of frames on any machine.
        while (preparing is { IsCompleted: false } && !engine.IsHeadless)
        {
            yield return null;
        }
        // A wait on the handle, not Task.Wait: a failed task is reported below, not thrown here.
        if (preparing is { IsCompleted: false } && !((IAsyncResult)preparing).AsyncWaitHandle.WaitOne(JoinLimit))
        {
            engine.Log.Write(LogLevel.Warning, $"Loading: the models of {target} took over {JoinLimit.TotalSeconds:0} s; going on without waiting");
        }
        if (preparing is { IsFaulted: true } failed)
        {
            engine.Log.Write(LogLevel.Warning, "Loading: preparing " + target + " failed; its models are made as it builds: " + failed.Exception?.GetBaseException().Message);
        }
        SceneManager.LoadScene(target);
    }

    /// <summary>
    /// Builds the models the target scene shows (level meshes are cached for the whole run), off the game thread;
    /// the scene itself is built on the game thread when it loads. Scenes outside the tank runner need nothing.
    /// </summary>
    private Task? Prepare(string target)
    {
        var leadModel = 0;
        try
        {
            leadModel = CharacterRoster.Selected(engine).LeadTankModel;
        }
        catch (DataAssetException)
        {
            // The scene reports bad data itself when it builds.
        }
        return target switch
        {
            SceneNames.TankIngame => Task.Run(() => PrepareLevelModels(leadModel)),
            SceneNames.TankHome => Task.Run(() => ActorArt.LeadTank(leadModel)),
            _ => null,
        };
    }

    private static void PrepareLevelModels(int leadModel)
    {
        _ = ActorArt.LeadTank(leadModel);
        foreach (var grade in Enum.GetValues<PlayerTankType>())
        {
            _ = ActorArt.SquadTank(grade);
        }
        foreach (var kind in Enum.GetValues<EnemyTankType>())
        {
            _ = ActorArt.EnemyTank(kind);
        }
        foreach (var kind in Enum.GetValues<BossType>())
        {
            _ = ActorArt.Boss(kind);
        }
        foreach (var kind in Enum.GetValues<TowerType>())
        {
            _ = ActorArt.Tower(kind);
        }
    }
}
