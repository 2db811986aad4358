using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>How a level played by the pilot ended.</summary>
public enum PilotOutcome
{
    Won,
    LostOnTheTrack,
    LostInTheBattle,
    Undecided,
}

/// <summary>One level the pilot played: its number, how it ended, and whether the revive was used.</summary>
public readonly record struct PilotAttempt(int Level, PilotOutcome Outcome, bool Revived);

/// <summary>
/// Plays the tank runner by itself, level after level, through the same drag input a player gives (injected
/// touches; it never moves the tank itself): it holds the middle of the path, steers around the obstacles it can
/// see ahead, takes the revive when offered and writes one log line per level. Installed as an engine service.
/// Without a chosen level number it plays the saved level, so its progress is real: a win moves on to the next
/// level, a loss replays the same one. With one (a test level) it plays that level and then each next one as test
/// levels, leaving the saved level alone.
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
        if (LevelSettings.Of(engine).testLevel == 0 && !engine.Prefs.HasKey(PreferenceKeys.PPK_SAVED_LEVEL))
        {
            // The home scene creates the saved level before any level is played; a run that starts in the level scene
            // does the same, or the first win would save level 1 again (a missing value counts as 0 when raised).
            engine.Prefs.SetInt(PreferenceKeys.PPK_SAVED_LEVEL, 1);
        }
    }

    /// <summary>Every level played so far, in order.</summary>
    public List<PilotAttempt> Attempts { get; } = new();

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

    internal void LevelEnded(string line, PilotAttempt attempt)
    {
        levelsPlayed++;
        Results.Add(line);
        Attempts.Add(attempt);
        engine.Log.Write(LogLevel.Info, line);
        if (Levels > 0 && levelsPlayed >= Levels)
        {
            engine.Log.Write(LogLevel.Info, $"autoplay: {levelsPlayed} levels played");
            WriteSummary();
            engine.RequestQuit();
        }
    }

    /// <summary>The summary line has been logged (at the end of the levels asked for, or by <see cref="WriteSummary"/>).</summary>
    public bool SummaryWritten { get; private set; }

    /// <summary>Logs the summary line once; a run that ends before its levels are played (or plays on) calls it on the way out.</summary>
    public void WriteSummary()
    {
        if (SummaryWritten)
        {
            return;
        }
        SummaryWritten = true;
        engine.Log.Write(LogLevel.Info, Summary());
    }

    /// <summary>
    /// The run in one line: outcomes, and the share of levels won among those played with numbers 1-10, 11-30 and
    /// overall (a replayed level counts each time it is played).
    /// </summary>
    public string Summary()
    {
        int won = 0, track = 0, battle = 0, undecided = 0, revived = 0;
        foreach (var a in Attempts)
        {
            switch (a.Outcome)
            {
                case PilotOutcome.Won:
                    won++;
                    break;
                case PilotOutcome.LostOnTheTrack:
                    track++;
                    break;
                case PilotOutcome.LostInTheBattle:
                    battle++;
                    break;
                default:
                    undecided++;
                    break;
            }
            revived += a.Revived ? 1 : 0;
        }
        var highest = Attempts.Count == 0 ? 0 : Attempts.Max(a => a.Level);
        return FormattableString.Invariant(
            $"autoplay summary: {Attempts.Count} levels played, {won} won, {track} lost on the track, {battle} lost in the battle, {undecided} undecided, {revived} revived; ") +
            $"win rate levels 1-10 {Rate(1, 10)}, levels 11-30 {Rate(11, 30)}, overall {Rate(1, int.MaxValue)}; highest level played {highest}";
    }

    private string Rate(int from, int to)
    {
        int played = 0, won = 0;
        foreach (var a in Attempts)
        {
            if (a.Level >= from && a.Level <= to)
            {
                played++;
                won += a.Outcome == PilotOutcome.Won ? 1 : 0;
            }
        }
        return played == 0 ? "- (none played)" : FormattableString.Invariant($"{100.0 * won / played:0.0}% ({won}/{played})");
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
    private int savedLevelAtStart;
    private PlayerTankType highestGrade;
    private bool anyGrade;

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
        savedLevelAtStart = engine.Prefs.GetInt(PreferenceKeys.PPK_SAVED_LEVEL, 0);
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
            NoteHighestGrade(finish.listActiveTank);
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

    private void End(IngameManager level, PlayerController lead, string how)
    {
        ended = true;
        Lift();
        var finish = level.FinishPlatformController;
        if (finish is not null)
        {
            NoteHighestGrade(finish.listActiveTank);
        }
        var outcome = level.IngameState == IngameState.Ingame_CompleteLevel ? PilotOutcome.Won
            : level.IngameState != IngameState.Ingame_GameOver ? PilotOutcome.Undecided
            : finish is { IsSetupTanks: true } ? PilotOutcome.LostInTheBattle
            : PilotOutcome.LostOnTheTrack;
        var attempt = new PilotAttempt(level.CurrentLevel, outcome, level.IsRevived);
        var testLevel = LevelSettings.Of(engine).testLevel;
        CheckSavedLevel(attempt, testLevel);
        var coins = CoinManager.Of(engine).CollectedCoins;
        var stats = CombatStats.Of(engine);
        var said = outcome switch
        {
            PilotOutcome.Won => "won",
            PilotOutcome.LostOnTheTrack => "lost on the track",
            PilotOutcome.LostInTheBattle => "lost in the battle",
            _ => how,
        };
        var line = $"autoplay level {level.CurrentLevel}: {IngameManager.PlatformType}, {said}{(attempt.Revived ? ", revived" : "")}, {Time.time - startTime:0.0} s, " +
                   $"{level.PlatformParamsIndex} platforms, coins {coins}, shots {stats.ShotsFired}, towers {stats.TowersDestroyed}, targets {stats.TargetsDestroyed}, " +
                   $"squad freed {stats.SquadFreed} lost {stats.SquadLost} at the finish {lead.SquadCount}, merged by drag {merges}, highest grade {(anyGrade ? highestGrade.ToString() : "none")}, " +
                   $"on the platform {finish?.listActiveTank.Count ?? 0}, enemy groups destroyed {finish?.DestroyedEnemy ?? 0}/{finish?.TotalEnemy ?? 0}, " +
                   $"bosses destroyed {finish?.DestroyedBoss ?? 0}/{finish?.BossConfig?.ListBossTypeConfiguration.Count ?? 0}, " +
                   $"saved level {engine.Prefs.GetInt(PreferenceKeys.PPK_SAVED_LEVEL, 0)}; pools: {PoolManager.Instance?.DescribePoolSizes()}; {PoolReport.Describe()}";
        pilot.LevelEnded(line, attempt);
        if (!engine.QuitRequested)
        {
            if (testLevel != 0)
            {
                // Playing by number: the next number, again as a test level, so the saved level is left alone.
                engine.SetService(LevelSettings.Of(engine) with { testLevel = level.CurrentLevel + 1 });
            }
            // Otherwise the level scene reads the saved level: the next one after a win, the same one after a loss.
            SceneManager.LoadScene("Ingame");
        }
    }

    /// <summary>The saved level rises by one with each win of the saved level and not otherwise; anything else is an error.</summary>
    private void CheckSavedLevel(PilotAttempt attempt, int testLevel)
    {
        var now = engine.Prefs.GetInt(PreferenceKeys.PPK_SAVED_LEVEL, 0);
        var expected = attempt.Outcome == PilotOutcome.Won && testLevel == 0 ? savedLevelAtStart + 1 : savedLevelAtStart;
        if (now != expected)
        {
            engine.Log.Write(LogLevel.Error, $"autoplay: the saved level went from {savedLevelAtStart} to {now} on level {attempt.Level} ({attempt.Outcome}); expected {expected}");
        }
    }

    private void NoteHighestGrade(List<PlayerTankController> tanks)
    {
        for (var i = 0; i < tanks.Count; i++)
        {
            var t = tanks[i];
            if (t.gameObject.activeSelf && (!anyGrade || t.PlayerTankType > highestGrade))
            {
                highestGrade = t.PlayerTankType;
                anyGrade = true;
            }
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
