using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The track pieces of one theme. Every straight wall variant of every theme needs its own wall id.</summary>
public sealed class PlatformTemplateConfiguration
{
    public PlatformType platformType;

    /// <summary>The straight platform (a <see cref="PlatformController"/> on the root).</summary>
    public Template? platformControllerTemplate;

    public Template? leftCornerPlatformTemplate;

    public Template? rightCornerPlatformTemplate;

    /// <summary>The single wall piece at each kind of corner.</summary>
    public Template? leftCornerWallTemplate;

    public Template? rightCornerWallTemplate;

    /// <summary>Straight wall variants of each side.</summary>
    public Template[] leftWallControllerTemplates = Array.Empty<Template>();

    public Template[] rightWallControllerTemplates = Array.Empty<Template>();

    public PlatformType PlatformType => platformType;
}

/// <summary>The variants of one obstacle kind; every variant of every kind needs its own obstacle id.</summary>
public sealed class ObstacleTemplateConfiguration
{
    public ObstacleType obstacleType;

    public Template[] obstacleControllerTemplates = Array.Empty<Template>();

    public ObstacleType ObstacleType => obstacleType;
}
