using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

public sealed partial class PoolManager
{
    /// <summary>Rendered size of a straight platform: its root renderer's box in the first template set, whatever its theme.</summary>
    public Vector3 PlatformSize()
    {
        var template = platformTemplateConfigurations.Length > 0 ? platformTemplateConfigurations[0].platformControllerTemplate : null;
        if (template is null)
        {
            if (reportedMissing.Add("platform size"))
            {
                engine.Log.Write(LogLevel.Error, "PoolManager: no straight platform template to measure; the model's size is used");
            }
            return new Vector3(TrackArt.PlatformWidth, 0.5f, TrackArt.PlatformLength);
        }
        // The root renderer is the floor; decoration on children may stick out and must not change the spacing.
        return template.prototype.GetComponent<MeshRenderer>()?.bounds.size ?? template.RendererBounds().size;
    }

    /// <summary>Rendered size of the first squad tank template.</summary>
    public Vector3 PlayerTankSize() => playerTankControllerTemplates.Length > 0 ? playerTankControllerTemplates[0].RendererBounds().size : Vector3.Zero;

    /// <summary>Collider size of the first enemy tank template.</summary>
    public Vector3 EnemyTankSize() => enemyTankControllerTemplates.Length > 0 ? enemyTankControllerTemplates[0].ColliderBounds().size : Vector3.Zero;

    /// <summary>
    /// Instances in each pool. Pools only grow, so this is also the largest each has been this level: the working
    /// size of the level's demand.
    /// </summary>
    public IReadOnlyList<(string Pool, int Count)> PoolSizes() => new (string, int)[]
    {
        ("bullets", listBulletController.Count),
        ("enemy groups", listEnemyController.Count),
        ("items", listItemController.Count),
        ("squad tanks", listPlayerTankController.Count),
        ("enemy tanks", listEnemyTankController.Count),
        ("targets", listTargetController.Count),
        ("towers", listTowerController.Count),
        ("boosters", listBoosterController.Count),
        ("bosses", listBossController.Count),
        ("platforms", listPlatformController.Count),
        ("corners", listCornerPlatformController.Count),
        ("walls", listWallController.Count),
        ("corner walls", listCornerWallController.Count),
        ("obstacles", listObstacleController.Count),
    };

    /// <summary>The pool sizes as one log line's text.</summary>
    public string DescribePoolSizes() => string.Join(", ", PoolSizes().Select(p => $"{p.Pool} {p.Count}"));
}
