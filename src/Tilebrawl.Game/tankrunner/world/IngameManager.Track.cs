using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

public sealed partial class IngameManager
{
    private Vector3 nextPlatformPos;
    private Vector3 nextPlatformForwardDir;
    private int platformParamsIndex;

    // Sign of the last turn, flipped at every corner: starting at 1 makes the first corner a left one, and the
    // alternation keeps the zig-zag track from ever crossing itself.
    private int cornerPlatformTurn = 1;
    private bool reportedNoFinish;

    /// <summary>Index of the next entry of the platform list to build.</summary>
    public int PlatformParamsIndex => platformParamsIndex;

    /// <summary>Builds the next straight platform with its walls and, at the end of a path, its corner; after the last one, the finish platform.</summary>
    public void CreateNextPlatform()
    {
        var pool = PoolManager.Instance;
        if (pool is null)
        {
            return;
        }
        var list = listPlatformParams;
        var i = platformParamsIndex;
        if (i == list.Count)
        {
            PlaceFinishPlatform();
            return;
        }
        if (i > list.Count)
        {
            return;
        }

        var halfLength = PlatformSize.Z / 2;
        var platform = pool.GetPlatformController(PlatformType);
        var pt = platform.transform;
        pt.position = nextPlatformPos;
        pt.forward = nextPlatformForwardDir;
        platform.gameObject.SetActive(true);
        platform.OnSetup(list[i]);

        nextPlatformPos += pt.forward * PlatformSize.Z;
        nextPlatformForwardDir = pt.forward;

        var p = list[i];
        if (p.IsLastPlatformOfPath)
        {
            cornerPlatformTurn = -cornerPlatformTurn;
            var cornerType = cornerPlatformTurn < 0 ? CornerType.LEFT_CORNER : CornerType.RIGHT_CORNER;
            var corner = pool.GetCornerPlatformController(PlatformType, cornerType);
            corner.transform.position = pt.position + pt.forward * halfLength;
            corner.transform.forward = pt.forward;
            corner.gameObject.SetActive(true);
            nextPlatformPos = corner.NextPlatformPosition(halfLength);
            nextPlatformForwardDir = corner.GetForwardDirection();
            // The corner wall closes the inside of the turn; the outside gets a straight wall.
            if (cornerType == CornerType.LEFT_CORNER)
            {
                platform.CreateWalls(-1, 1);
            }
            else
            {
                platform.CreateWalls(1, -1);
            }
        }
        else if (p.IsFirstPlatformOfPath)
        {
            // The side towards the corner just taken is open; the outer side gets the wall.
            if (cornerPlatformTurn >= 0)
            {
                platform.CreateWalls(1, 0);
            }
            else
            {
                platform.CreateWalls(0, 1);
            }
        }
        else
        {
            platform.CreateWalls(1, 1);
        }
        platformParamsIndex++;
    }

    private void PlaceFinishPlatform()
    {
        var finish = finishPlatformController;
        if (finish is null || finish.isDestroyed)
        {
            if (!reportedNoFinish)
            {
                reportedNoFinish = true;
                engine.Log.Write(LogLevel.Error, "IngameManager: the level has no finish platform; the track ends open");
            }
            return;
        }
        if (finish.gameObject.activeSelf)
        {
            return;
        }
        // The finish platform's origin is the middle of its entry edge: put it where the next platform's would be.
        finish.transform.position = nextPlatformPos - nextPlatformForwardDir * (PlatformSize.Z / 2);
        finish.transform.forward = nextPlatformForwardDir;
        finish.gameObject.SetActive(true);
        EnemyConfiguration? enemies = null;
        if (levelData.listEnemyConfiguration.Count > 0)
        {
            enemies = levelData.EnemiesFor(CurrentLevel, m => engine.Log.Write(LogLevel.Warning, m));
        }
        else
        {
            engine.Log.Write(LogLevel.Error, "IngameManager: the level data has no enemy configuration; the finish platform gets no enemies");
        }
        finish.SetupEnemies(enemies);
        var bosses = levelData.BossesFor(CurrentLevel);
        if (bosses is not null)
        {
            finish.SetupBosses(bosses);
        }
    }
}
