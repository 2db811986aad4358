/*
 * Builds the character showcase in one pass: shared objects first, then a check of the character
 * data, light, camera, manager, track strips and confetti. Everything the manager uses is created
 * here and handed over through its fields, so a new strip or emitter also has to reach the
 * matching array. When the character data cannot be read, a placeholder screen replaces the whole
 * showcase.
 */
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The character scene "Character", built in code: the showcase (camera, light, strips, models' parent, confetti) and its controller.</summary>
public static class CharacterScene
{
    /// <summary>Pieces per strip: from the recycle line behind the camera to past the top of the screen.</summary>
    public const int PiecesPerStrip = 6;

    /// <summary>Local z of a strip's first (frontmost) piece; the others follow 16 apart towards −z.</summary>
    public const float FirstPieceZ = 48f;

    public static void Build()
    {
        var engine = Engine.Current;
        // Runs ahead of the data check, so the persistent objects exist on the placeholder path
        // too.
        ViewManager.CreatePersistentObjects();
        try
        {
            // The result is dropped: the call is here so that bad data throws before any showcase
            // object is made, leaving no half-built scene behind the placeholder.
            CharacterRoster.All(engine.Resources);
        }
        catch (DataAssetException ex)
        {
            engine.Log.Write(LogLevel.Error, "Tank runner: bad character data: " + ex.Message);
            Scenes.BuildPlaceholder("Characters", nameof(CharacterViewController.OnClickCloseButton));
            return;
        }

        var light = new GameObject("Directional Light");
        light.transform.rotation = Mathx.Euler(50, -30, 0);
        light.AddComponent<Light>();

        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 40f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 300f;
        camGo.transform.position = new Vector3(6.5f, 4.2f, 7.5f);
        // Must follow the position, because the aim is worked out from where the camera stands:
        // 5.5 down over about 9.9 across, a pitch of roughly 29 degrees.
        camGo.transform.LookAt(new Vector3(0, -1.3f, 0));

        var managerGo = new GameObject("CharacterManager");
        var manager = managerGo.AddComponent<CharacterManager>();
        manager.showcaseCamera = cam;
        manager.modelsParent = new GameObject("Characters", parent: managerGo.transform).transform;

        var platforms = new GameObject("Platforms", parent: managerGo.transform);
        var strips = new List<Transform>();
        // Values come in numeric order and PlatformType counts from 0 without gaps, so a strip's
        // index in platformsTrans equals its enum value: SNOWY is 3.
        foreach (var theme in Enum.GetValues<PlatformType>())
        {
            var strip = new GameObject(theme.ToString(), parent: platforms.transform);
            for (var k = 0; k < PiecesPerStrip; k++)
            {
                var piece = new GameObject("Piece", parent: strip.transform);
                // With pieces 16 long, k from 0 to 5 gives z = 48, 32, 16, 0, -16, -32.
                piece.transform.localPosition = new Vector3(0, 0, FirstPieceZ - k * CharacterManager.PieceLength);
                TrackArt.BuildStraight(piece, theme);
                var left = new GameObject("LeftWall", parent: piece.transform);
                left.transform.localPosition = new Vector3(-TrackArt.PlatformWidth / 2, 0, 0);
                TrackArt.BuildWall(left, theme, WallType.LEFT_WALL, k % TrackArt.WallVariants);
                var right = new GameObject("RightWall", parent: piece.transform);
                right.transform.localPosition = new Vector3(TrackArt.PlatformWidth / 2, 0, 0);
                // One variant ahead of the left wall, so facing walls differ whenever there is
                // more than one variant; the remainder keeps the index in range.
                TrackArt.BuildWall(right, theme, WallType.RIGHT_WALL, (k + 1) % TrackArt.WallVariants);
            }
            // Every strip starts hidden, so none shows until something activates it.
            strip.SetActive(false);
            strips.Add(strip.transform);
        }
        manager.platformsTrans = strips.ToArray();

        // Paper shot up either side of the tank, drifting down.
        var confetti = new List<ParticleSystem>();
        foreach (var side in new[] { -1f, 1f })
        {
            var node = new GameObject("Confetti", parent: managerGo.transform);
            node.transform.localPosition = new Vector3(side * 1.8f, 0.3f, 0.6f);
            var ps = node.AddComponent<ParticleSystem>();
            ps.shape = ParticleShape.Hemisphere;
            ps.burstCount = 50;
            ps.speed = new Vector2(3.5f, 6.5f);
            ps.lifetime = new Vector2(1.2f, 2f);
            ps.size = new Vector2(0.08f, 0.14f);
            ps.endSizeFactor = 1f;
            ps.gravity = -5f;
            ps.drag = 0.8f;
            ps.startColor = new Color(1f, 0.85f, 0.2f, 1f);
            ps.endColor = new Color(0.35f, 0.75f, 1f, 0.6f);
            confetti.Add(ps);
        }
        manager.confettiEffects = confetti.ToArray();
    }
}
