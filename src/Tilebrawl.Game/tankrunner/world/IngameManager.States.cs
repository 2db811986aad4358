using System.Collections;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

public sealed partial class IngameManager
{
    private const float MusicFadeSeconds = 0.5f;
    private bool hasPlayed;

    public void PlayingGame()
    {
        SetState(IngameState.Ingame_Playing);
        if (IsRevived)
        {
            TankRunnerServices.Views(engine).OnShowView(ViewType.INGAME_VIEW);
            TankRunnerServices.Sound(engine).ResumeMusic(MusicFadeSeconds);
        }
        else
        {
            TankRunnerServices.Sound(engine).PlayMusic(backgroundMusic, MusicFadeSeconds);
        }
    }

    public void Revive()
    {
        SetState(IngameState.Ingame_Revive);
        ShowView(ViewType.REVIVE_VIEW, 1f);
        TankRunnerServices.Sound(engine).PauseMusic(MusicFadeSeconds);
    }

    /// <summary>The lead tank died on the track: the one revive offer, or the end after it was used.</summary>
    public void HandlePlayerDied()
    {
        if (!IsRevived)
        {
            Revive();
            return;
        }
        if (IgnoredEnd("the death after a revive"))
        {
            return;
        }
        SetState(IngameState.Ingame_GameOver);
        ShowView(ViewType.ENDGAME_VIEW, 1f);
        EndMusic("levelFailed");
    }

    public void GameOver()
    {
        if (IgnoredEnd("game over"))
        {
            return;
        }
        SetState(IngameState.Ingame_GameOver);
        ShowView(ViewType.ENDGAME_VIEW, 0.25f);
        EndMusic("levelFailed");
        Debug.Log("game over");
    }

    public void CompletedLevel()
    {
        if (IgnoredEnd("completion"))
        {
            return;
        }
        SetState(IngameState.Ingame_CompleteLevel);
        ShowView(ViewType.ENDGAME_VIEW, 1f);
        EndMusic("levelCompleted");
        Debug.Log("game win");
        SaveProgress();
    }

    /// <summary>True once the level has ended (lost or completed) after it was played; the first end decides.</summary>
    public bool IsLevelEnded { get; private set; }

    // The first of a loss or a completion is final: a boss dying a frame after the lead tank, or the lead tank a
    // frame after the last boss, must not turn the result round (nor save progress for a lost level).
    private bool IgnoredEnd(string what)
    {
        if (IsLevelEnded)
        {
            engine.Log.Write(LogLevel.Info, $"IngameManager: {what} ignored, the level has already ended as {ingameState}");
            return true;
        }
        if (hasPlayed)
        {
            IsLevelEnded = true;
        }
        return false;
    }

    /// <summary>Accepts the revive: play goes on shortly after.</summary>
    public void SetContinueGame()
    {
        IsRevived = true;
        Invoke(nameof(PlayingGame), 0.05f);
    }

    private void SetState(IngameState state)
    {
        if (state == IngameState.Ingame_Playing)
        {
            hasPlayed = true;
        }
        if (state == ingameState)
        {
            return;
        }
        ingameState = state;
        IngameStateChanged(state);
        if (state is IngameState.Ingame_GameOver or IngameState.Ingame_CompleteLevel && PoolManager.Instance is { } pool)
        {
            engine.Log.Write(LogLevel.Info, "Pools at level end: " + pool.DescribePoolSizes());
        }
    }

    private void EndMusic(string clip)
    {
        var sound = TankRunnerServices.Sound(engine);
        sound.StopMusic(MusicFadeSeconds);
        sound.PlaySound(clip);
    }

    private void SaveProgress()
    {
        // A level played by number (testing) leaves the player's progress alone.
        if (testLevel != 0)
        {
            return;
        }
        var prefs = engine.Prefs;
        prefs.SetInt(PreferenceKeys.PPK_SAVED_LEVEL, prefs.GetInt(PreferenceKeys.PPK_SAVED_LEVEL, 0) + 1);
        // The board learns the new level; a player without a name has nothing to report.
        if (prefs.GetString(PreferenceKeys.PPK_SAVED_USER_NAME, "").Length > 0)
        {
            LeaderboardManager.Of(engine).SetPlayerLeaderboardData();
        }
    }

    /// <summary>Shows a screen after a delay (at least until the next frame), as a routine of this object.</summary>
    private void ShowView(ViewType view, float delay)
    {
        if (gameObject.activeInHierarchy)
        {
            StartCoroutine(ShowViewAfter(view, delay));
        }
    }

    private IEnumerator ShowViewAfter(ViewType view, float delay)
    {
        yield return new WaitForSeconds(delay);
        TankRunnerServices.Views(engine).OnShowView(view);
    }
}
