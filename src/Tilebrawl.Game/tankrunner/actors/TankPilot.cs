using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// Plays the tank runner by itself, level after level, through the same drag input a player gives (injected
/// touches; it never moves the tank itself): it holds the middle of the path, steers around the obstacles it can
/// see ahead, takes the revive when offered and writes one log line per level. Installed as an engine service.
/// </summary>
public sealed class TankPilot
{
    private readonly Engine engine;
    private int levelsPlayed;

    public TankPilot(Engine engine, int levels)
    {
        this.engine = engine;
        Levels = levels;
        engine.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Levels to play before quitting; 0 plays on.</summary>
    public int Levels { get; }

    public int LevelsPlayed => levelsPlayed;

    /// <summary>The per-level lines written so far (also in the log).</summary>
    public List<string> Results { get; } = new();

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.name == "Ingame")
        {
            new GameObject("TankPilot").AddComponent<TankPilotDriver>().pilot = this;
        }
    }

    internal void LevelEnded(string line)
    {
        levelsPlayed++;
        Results.Add(line);
        engine.Log.Write(LogLevel.Info, line);
        if (Levels > 0 && levelsPlayed >= Levels)
        {
            engine.Log.Write(LogLevel.Info, $"autoplay: {levelsPlayed} levels played");
            engine.RequestQuit();
        }
    }
}

/// <summary>The pilot's hands in one level: reads the track ahead each frame and moves the finger.</summary>
internal sealed class TankPilotDriver : MonoBehaviour
{
    private static readonly float[] Clearances = { 2.3f, 1.1f };
    private readonly Collider[] seen = new Collider[32];
    private readonly List<(float lo, float hi)> blocked = new();
    internal TankPilot pilot = null!;
    private bool fingerDown;
    private float pointerX;
    private float reviveWait;
    private bool revived;
    private bool ended;
    private float startTime;
    private int regrip;

    // The finish battle: a drag from one tank to its partner, then a pause before looking for the next pair.
    private const float BattleLimit = 180f;
    private const int DragFrames = 12;
    private float battleTime;
    private PlayerTankController? dragFrom;
    private PlayerTankController? dragTo;
    private PlayerTankController? dropped;
    private Vector2 dragStart;
    private Vector2 dragEnd;
    private int dragFrame;
    private float dragPause;
    private int merges;

    protected override void Start()
    {
        CombatStats.Of(engine).Reset();
        startTime = Time.time;
        pointerX = Screen.width / 2f;
    }

    protected override void Update()
    {
        // The rewards layer greets a new player with a panel over any scene a few seconds in; a pilot closes it.
        if (Time.time - startTime < 8f && GameObject.Find("CloseTutorial")?.GetComponent<Button>() is { } close && close.IsInteractable())
        {
            close.Click();
        }
        var level = IngameManager.Instance;
        var lead = PlayerController.Instance;
        if (level is null || lead is null || ended)
        {
            return;
        }
        switch (level.IngameState)
        {
            case IngameState.Ingame_Revive:
                Lift();
                TakeRevive(level);
                return;
            case IngameState.Ingame_GameOver when lead.PlayerState == PlayerState.Player_Died:
                End(level, lead, revived ? "died after a revive" : "died");
                return;
            case IngameState.Ingame_CompleteLevel:
                End(level, lead, "completed");
                return;
        }
        if (level.FinishPlatformController is { IsSetupTanks: true } finish && level.IngameState == IngameState.Ingame_Playing)
        {
            battleTime += Time.deltaTime;
            if (battleTime >= BattleLimit)
            {
                // Nothing ended the battle in three minutes of play: move on rather than stall the run.
                End(level, lead, "battle undecided after " + BattleLimit + " s");
                return;
            }
            MergeByDrag(finish);
            return;
        }
        if (lead.PlayerState != PlayerState.Player_Living || lead.IsTouchDisabled)
        {
            Lift();
            return;
        }
        Steer(lead);
    }

    /// <summary>
    /// Takes the revive as a player would: a second after the offer, presses the revive screen's button (again each
    /// second while no ad came up), lets the rewarded ad run to its reward and then closes it. A level with no screens
    /// is revived directly.
    /// </summary>
    private void TakeRevive(IngameManager level)
    {
        revived = level.IsRevived;
        CloseRewardedAd();
        if (revived)
        {
            return;
        }
        if (engine.GetService<Tilebrawl.Platform.Ads.HouseAdNetwork>()?.Showing is not null)
        {
            reviveWait = 0;
            return;
        }
        reviveWait += Time.deltaTime;
        if (reviveWait < 1f)
        {
            return;
        }
        reviveWait = 0;
        if (ViewManager.Of(engine) is not { } views)
        {
            level.SetContinueGame();
            return;
        }
        if (views.ReviveViewController.gameObject.activeInHierarchy && views.ReviveViewController.GetComponentInChildren<Button>() is { } revive && revive.name == nameof(ReviveViewController.OnClickReviveButton))
        {
            revive.Click();
        }
    }

    /// <summary>The rewarded ad of a revive, once it has granted its reward, is closed by its close button.</summary>
    private void CloseRewardedAd()
    {
        if (engine.GetService<Tilebrawl.Platform.Ads.HouseAdNetwork>()?.Showing is { RewardGranted: true }
            && GameObject.Find("CloseAd")?.GetComponent<Button>() is { } close && close.IsInteractable())
        {
            close.Click();
        }
    }

    private void End(IngameManager level, PlayerController lead, string outcome)
    {
        ended = true;
        Lift();
        var coins = CoinManager.Of(engine).CollectedCoins;
        var stats = CombatStats.Of(engine);
        var line = $"autoplay level {level.CurrentLevel}: {IngameManager.PlatformType}, {outcome}, {Time.time - startTime:0.0} s, " +
                   $"{level.PlatformParamsIndex} platforms, coins {coins}, shots {stats.ShotsFired}, towers {stats.TowersDestroyed}, targets {stats.TargetsDestroyed}, " +
                   $"squad freed {stats.SquadFreed} lost {stats.SquadLost} at the finish {lead.SquadCount}, merged by drag {merges}, on the platform {level.FinishPlatformController?.listActiveTank.Count ?? 0}; pools: {PoolManager.Instance?.DescribePoolSizes()}; {PoolReport.Describe()}";
        pilot.LevelEnded(line);
        if (!engine.QuitRequested)
        {
            // The next level is played as a test level, so a pilot's run never touches the player's saved level.
            engine.SetService(LevelSettings.Of(engine) with { testLevel = level.CurrentLevel + 1 });
            SceneManager.LoadScene("Ingame");
        }
    }

    /// <summary>
    /// Merges equal grades as a player would: presses a tank at its pixel, drags the finger over a few frames to
    /// its partner's spot on the ground and lets go there.
    /// </summary>
    private void MergeByDrag(FinishPlatformController finish)
    {
        if (dragPause > 0)
        {
            dragPause -= Time.deltaTime;
            Lift();
            if (dragPause <= 0 && dropped is not null)
            {
                // A merge takes the dropped tank back to its pool.
                merges += dropped.gameObject.activeSelf ? 0 : 1;
                dropped = null;
            }
            return;
        }
        var cam = Camera.main;
        if (cam is null)
        {
            return;
        }
        if (dragFrom is null || dragTo is null)
        {
            Lift();
            if (finish.IsTouchDisabled || !FindPair(finish.listActiveTank, out var a, out var b))
            {
                return;
            }
            dragFrom = a;
            dragTo = b;
            dragStart = ToRaw(cam.WorldToScreenPoint(a.transform.position + Vector3.UnitY * 0.3f));
            dragEnd = ToRaw(cam.WorldToScreenPoint(b.transform.position));
            dragFrame = 0;
            engine.Raw.pointer = dragStart;
            engine.Raw.pointerDown = true;
            fingerDown = true;
            return;
        }
        dragFrame++;
        if (dragFrame <= DragFrames)
        {
            engine.Raw.pointer = Vector2.Lerp(dragStart, dragEnd, dragFrame / (float)DragFrames);
            return;
        }
        // Let go on the partner; the platform decides whether it merges.
        dropped = dragFrom;
        Lift();
        dragFrom = null;
        dragTo = null;
        dragPause = 0.6f;
    }

    /// <summary>Two lined-up tanks of one grade below the top, not picked up: the first such pair in the platform's order.</summary>
    private static bool FindPair(List<PlayerTankController> tanks, out PlayerTankController a, out PlayerTankController b)
    {
        for (var i = 0; i < tanks.Count; i++)
        {
            var x = tanks[i];
            if (!IsReady(x) || Utilities.IsHighestLevel(x.PlayerTankType))
            {
                continue;
            }
            for (var j = i + 1; j < tanks.Count; j++)
            {
                var y = tanks[j];
                if (IsReady(y) && y.PlayerTankType == x.PlayerTankType)
                {
                    a = x;
                    b = y;
                    return true;
                }
            }
        }
        a = null!;
        b = null!;
        return false;
    }

    private static bool IsReady(PlayerTankController t) => !t.isDestroyed && t.gameObject.activeInHierarchy && t.IsInBattle && !t.IsSelectedToMerge;

    /// <summary>A screen point (origin bottom left) as the raw pointer's pixel (origin top left).</summary>
    private static Vector2 ToRaw(Vector3 screen) => new(screen.X, Screen.height - screen.Y);

    private void Lift()
    {
        fingerDown = false;
        engine.Raw.pointerDown = false;
    }

    /// <summary>
    /// Picks the lateral spot to drive on (the path's middle unless something is in the way), then turns the facing
    /// toward it. The drag delta of a frame becomes the turn rate until the next delta, so each frame moves the
    /// finger by just what this frame's turn needs.
    /// </summary>
    private void Steer(PlayerController lead)
    {
        var dir = lead.CurrentMovementDir;
        var lateralAxis = dir == Vector3.UnitZ ? Vector3.UnitX : Vector3.UnitZ;
        var p = lead.transform.position;
        var s = Vector3.Dot(p, lateralAxis);
        var target = ChooseLane(lead, p, dir, lateralAxis, s);
        var speed = MathF.Max(0.5f, lead.MovementSpeed);
        var wantedLateral = Math.Clamp((target - s) * 1.6f, -0.7f * speed, 0.7f * speed) / speed;
        var facing = lead.transform.forward;
        var currentLateral = Vector3.Dot(facing, lateralAxis);
        var steer = MathF.Max(0.1f, lead.PlayerParams.PlayerSteeringSpeed);
        var dt = MathF.Max(1e-4f, Time.deltaTime);
        var rate = Math.Clamp((wantedLateral - currentLateral) / (steer * dt), -3f, 3f);

        if (!fingerDown)
        {
            pointerX = Screen.width / 2f;
            engine.Raw.pointer = new Vector2(pointerX, Screen.height * 0.7f);
            engine.Raw.pointerDown = true;
            fingerDown = true;
            return;
        }
        // A frame's drag is kept within a quarter of the screen, so one big correction never leaves no room at all.
        var room = Screen.width / 4f;
        var next = pointerX + Math.Clamp(rate * 100f, -room, room);
        if (regrip > 0 || next < 20 || next > Screen.width - 20)
        {
            // Out of room: hold still for a frame (so the turn rate drops to zero), lift, and put the finger back.
            regrip++;
            if (regrip == 1)
            {
                engine.Raw.pointer = new Vector2(pointerX, Screen.height * 0.7f);
            }
            else
            {
                regrip = 0;
                Lift();
            }
            return;
        }
        pointerX = next;
        engine.Raw.pointer = new Vector2(pointerX, Screen.height * 0.7f);
    }

    /// <summary>The free lateral position nearest the path's middle, keeping the lead (and if possible its columns) clear.</summary>
    private float ChooseLane(PlayerController lead, Vector3 p, Vector3 dir, Vector3 lateralAxis, float s)
    {
        var centre = lead.CurrentOffset;
        var half = lead.LaneHalfWidth;
        const float lookAhead = 14f;
        var boxCentre = p + dir * (lookAhead / 2f + 0.5f);
        var halfExtents = new Vector3(9f, 3f, lookAhead / 2f);
        var n = Physics.OverlapBoxNonAlloc(boxCentre, halfExtents, seen, Transform.LookRotation(dir, Vector3.UnitY), Layers.Mask(Layers.Obstacle));
        blocked.Clear();
        for (var i = 0; i < n; i++)
        {
            var obstacle = seen[i].GetComponentInParent<ObstacleController>();
            if (obstacle is null)
            {
                continue;
            }
            var along = Vector3.Dot(obstacle.transform.position - p, dir);
            if (along < -1.5f)
            {
                continue;
            }
            var o = Vector3.Dot(obstacle.transform.position, lateralAxis);
            var w = MathF.Max(obstacle.obstacleSize.X, obstacle.obstacleSize.Z) / 2f;
            blocked.Add((o - w, o + w));
        }
        // A freed squad tank waiting ahead is worth driving over, if its lane is clear.
        var pool = PoolManager.Instance;
        if (pool is not null)
        {
            var tanks = pool.SquadTanks;
            for (var i = 0; i < tanks.Count; i++)
            {
                var tank = tanks[i];
                if (!tank.IsWaiting || !tank.gameObject.activeInHierarchy)
                {
                    continue;
                }
                var along = Vector3.Dot(tank.transform.position - p, dir);
                var lane = Vector3.Dot(tank.transform.position, lateralAxis);
                if (along > 0.5f && along < lookAhead && MathF.Abs(lane - centre) <= half && IsFree(lane, 1.1f))
                {
                    return lane;
                }
            }
        }
        if (blocked.Count == 0)
        {
            return centre;
        }
        // Clearance of the lead alone, then of the whole formation (columns 1.3 either side).
        foreach (var clearance in Clearances)
        {
            var best = float.NaN;
            for (var k = -40; k <= 40; k++)
            {
                var c = centre + half * k / 40f;
                if (IsFree(c, clearance) && (float.IsNaN(best) || MathF.Abs(c - s) < MathF.Abs(best - s)))
                {
                    best = c;
                }
            }
            if (!float.IsNaN(best))
            {
                return best;
            }
        }
        return centre;
    }

    private bool IsFree(float c, float clearance)
    {
        foreach (var (lo, hi) in blocked)
        {
            if (c + clearance > lo && c - clearance < hi)
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>Sizes of the level's pools for the pilot's log line.</summary>
internal static class PoolReport
{
    public static string Describe()
    {
        var e = EffectManager.Instance;
        if (e is null)
        {
            return "no pools";
        }
        var parts = new List<string>();
        foreach (var k in Enum.GetValues<EffectKind>())
        {
            if (e.PoolSize(k) > 0)
            {
                parts.Add($"{k} {e.PoolSize(k)}");
            }
        }
        return "effects: " + (parts.Count == 0 ? "none" : string.Join(", ", parts));
    }
}
