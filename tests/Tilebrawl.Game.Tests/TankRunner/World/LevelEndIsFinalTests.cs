using System.Numerics;
using Krellwick;
using Tilebrawl.Game.Tests.TankRunner.Actors;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.World;

/// <summary>
/// The first end of a level decides it: the ways a finished battle could turn round, replayed on a real platform,
/// each seen to leave one end state, one end screen and the saved level as the first end left it.
/// </summary>
public sealed class LevelEndIsFinalTests : IDisposable
{
    private const int Second = 60;
    private readonly List<IngameState> raised = new();
    private readonly LevelKit kit;
    private readonly Requests requests;
    private readonly EnemyController group;

    /// <summary>The squad lined up and the level's one enemy group (of one tank, standing still) arrived.</summary>
    public LevelEndIsFinalTests()
    {
        kit = EmptyTrack.Playing(change: c =>
        {
            c.minTotalPlatformAmount = 2;
            c.maxTotalPlatformAmount = 3;
        }, enemies: e =>
        {
            e.minEnemyAmount = 1;
            e.maxEnemyAmount = 2;
            e.minTankPerEnemy = e.maxTankPerEnemy = 1;
            e.enemyMovementSpeed = 0;
        });
        requests = Requests.Install(kit.Engine);
        Assert.True(kit.Host.StepUntil(() => kit.Active<EnemyController>().Any(g => g.ActiveTanks.Count > 0), 60 * Second), "the group arrives");
        Assert.Equal(1, kit.Finish.TotalEnemy);
        group = kit.Active<EnemyController>().Single();
        IngameManager.IngameStateChanged += raised.Add;
    }

    public void Dispose() => IngameManager.IngameStateChanged -= raised.Add;

    private static PlayerController Lead => PlayerController.Instance!;

    private int SavedLevel => kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_SAVED_LEVEL, 0);

    private int Count(string request) => requests.Made.Count(r => r == request);

    /// <summary>The last enemy tank falls, as to a squad bullet already in flight.</summary>
    private void LastEnemyFalls() => group.ActiveTanks[0].OnTakeDamage(1e9f);

    /// <summary>The lead dies on the platform, as to an enemy shot.</summary>
    private static void LeadDies() => Lead.OnTakeDamage(1e9f);

    private void AssertEndedOnceAs(IngameState end, int savedLevel)
    {
        // The confetti bursts (lasting over a second) for a win only.
        Assert.All(kit.Finish.confettiEffects, c => Assert.Equal(end == IngameState.Ingame_CompleteLevel, c.isPlaying));
        kit.Host.StepSeconds(2f);
        Assert.Equal(end, kit.Ingame.IngameState);
        Assert.Equal(new[] { end }, raised);
        Assert.Equal(1, Count("show ENDGAME_VIEW"));
        Assert.Equal(end == IngameState.Ingame_CompleteLevel ? 1 : 0, Count("sound levelCompleted"));
        Assert.Equal(end == IngameState.Ingame_GameOver ? 1 : 0, Count("sound levelFailed"));
        Assert.Equal(savedLevel, SavedLevel);
    }

    [Fact]
    public void The_last_enemy_falling_after_the_lead_died_on_the_platform_does_not_win_the_lost_level()
    {
        var saved = SavedLevel;
        var squad = kit.Finish.listActiveTank.Where(t => t.gameObject.activeSelf).ToList();
        Assert.NotEmpty(squad);
        LeadDies();
        Assert.Equal(IngameState.Ingame_GameOver, kit.Ingame.IngameState);
        // The merged tanks on the platform do not fight on for a lost level.
        var shots = squad.Sum(t => t.ShotsFired);
        kit.Host.StepSeconds(1f);
        Assert.Equal(shots, squad.Sum(t => t.ShotsFired));

        LastEnemyFalls();
        Assert.Equal(1, kit.Finish.DestroyedEnemy);
        AssertEndedOnceAs(IngameState.Ingame_GameOver, saved);
        Assert.DoesNotContain(kit.Host.Log.Lines, l => l.Message == "game win");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_enemy_bullet_in_flight_when_the_level_is_won_does_not_turn_it_into_a_loss(bool wonFirst)
    {
        var saved = SavedLevel;
        // A killing enemy shot three units in front of the lead, flying at it.
        var bullet = kit.Pool.GetBulletController();
        var toLead = -kit.Finish.transform.forward;
        bullet.transform.position = Lead.CenterPosition - toLead * 3f;
        bullet.transform.forward = toLead;
        bullet.gameObject.SetActive(true);
        bullet.OnSetup(BulletType.ENEMY_BULLET, 1e9f);
        var health = Lead.CurrentHealth;
        if (wonFirst)
        {
            LastEnemyFalls();
        }
        kit.Host.StepSeconds(0.5f);
        Assert.False(bullet.gameObject.activeSelf, "the shot struck");
        if (!wonFirst)
        {
            // Without the win the same shot kills the lead: the level is lost.
            Assert.Equal(PlayerState.Player_Died, Lead.PlayerState);
            AssertEndedOnceAs(IngameState.Ingame_GameOver, saved);
            return;
        }
        Assert.Equal(PlayerState.Player_CompletedLevel, Lead.PlayerState);
        Assert.Equal(health, Lead.CurrentHealth);
        AssertEndedOnceAs(IngameState.Ingame_CompleteLevel, saved + 1);
    }

    public enum Order
    {
        WinThenLoss,
        LossThenWin,
    }

    [Theory]
    [InlineData(Order.WinThenLoss)]
    [InlineData(Order.LossThenWin)]
    public void A_win_and_a_loss_in_the_same_frame_end_the_level_once_as_the_first_of_them(Order order)
    {
        var saved = SavedLevel;
        if (order == Order.WinThenLoss)
        {
            LastEnemyFalls();
            kit.Ingame.GameOver();
        }
        else
        {
            kit.Ingame.GameOver();
            LastEnemyFalls();
        }
        var won = order == Order.WinThenLoss;
        AssertEndedOnceAs(won ? IngameState.Ingame_CompleteLevel : IngameState.Ingame_GameOver, won ? saved + 1 : saved);
        if (won)
        {
            Assert.Contains(kit.Host.Log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("game over ignored"));
        }
    }

    [Fact]
    public void The_revive_offer_ended_twice_by_its_countdown_and_its_close_button_ends_the_level_once()
    {
        var saved = SavedLevel;
        kit.Ingame.Revive();
        kit.Ingame.GameOver();
        kit.Ingame.GameOver();
        kit.Host.StepSeconds(2f);
        Assert.Equal(IngameState.Ingame_GameOver, kit.Ingame.IngameState);
        Assert.Equal(new[] { IngameState.Ingame_Revive, IngameState.Ingame_GameOver }, raised);
        Assert.Equal(1, Count("show ENDGAME_VIEW"));
        Assert.Equal(1, Count("sound levelFailed"));
        Assert.Equal(saved, SavedLevel);
    }
}
