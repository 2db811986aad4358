using System.Collections;
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The tank runner's home scene "Home": the selected character's tank stands on an endless conveyor of the last
/// theme's platform pieces, firing its gun now and then, under the home screen.
/// </summary>
public sealed class HomeManager : MonoBehaviour
{
    /// <summary>Units per second the conveyor runs towards the back of the world.</summary>
    public const float ConveyorSpeed = 10f;

    /// <summary>Pieces of platform in each theme's conveyor, one platform length apart.</summary>
    public const int ConveyorPieces = 7;

    /// <summary>A piece whose world z has come to this or less goes back to the front.</summary>
    public const float ConveyorEnd = -35f;

    internal MeshFilter tankMeshFilter = null!;
    internal MeshFilter bodyMeshFilter = null!;
    internal MeshFilter turretMeshFilter = null!;
    internal MeshRenderer tankMeshRenderer = null!;
    internal MeshRenderer bodyMeshRenderer = null!;
    internal MeshRenderer turretMeshRenderer = null!;
    internal ParticleSystem muzzleEffect = null!;
    internal List<Transform> platformsTrans = new();
    internal Transform? selectedPlatform;
    private Camera? homeCamera;

    /// <summary>The theme group moving now (the last level's theme, FOREST before any).</summary>
    public Transform? SelectedPlatform => selectedPlatform;

    public static void Build()
    {
        ViewManager.CreatePersistentObjects();
        var light = new GameObject("Directional Light");
        light.transform.rotation = Mathx.Euler(50, -30, 0);
        light.AddComponent<Light>();

        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 50f;
        cam.farClipPlane = 300f;
        camGo.transform.position = new Vector3(7f, 5.6f, 8.5f);
        camGo.transform.LookAt(new Vector3(0.3f, 0.4f, 0f), Vector3.UnitY);

        var manager = new GameObject(nameof(HomeManager));
        var home = manager.AddComponent<HomeManager>();
        home.homeCamera = cam;
        BuildShowcase(home);
        var conveyors = new GameObject("Platforms");
        foreach (var theme in Enum.GetValues<PlatformType>())
        {
            home.platformsTrans.Add(BuildConveyor(conveyors.transform, theme));
        }
    }

    private static void BuildShowcase(HomeManager home)
    {
        var tank = new GameObject("ShowcaseTank");
        tank.transform.rotation = Mathx.Euler(0, 0, 0);
        home.tankMeshRenderer = Part(tank.transform, "Chassis", out home.tankMeshFilter);
        home.bodyMeshRenderer = Part(tank.transform, "Body", out home.bodyMeshFilter);
        var turret = new GameObject("TurretAim", parent: tank.transform);
        home.turretMeshRenderer = Part(turret.transform, "Turret", out home.turretMeshFilter);
        var muzzle = new GameObject("Muzzle", parent: turret.transform);
        var p = muzzle.AddComponent<ParticleSystem>();
        p.burstCount = 10;
        p.maxParticles = 20;
        p.shape = ParticleShape.Cone;
        p.coneAngle = 20f;
        p.speed = new Vector2(3f, 6f);
        p.size = new Vector2(0.12f, 0.24f);
        p.lifetime = new Vector2(0.08f, 0.16f);
        p.startColor = new Color(1f, 0.9f, 0.5f);
        p.endColor = new Color(1f, 0.4f, 0.1f, 0f);
        p.Prepare();
        home.muzzleEffect = p;
    }

    private static MeshRenderer Part(Transform parent, string name, out MeshFilter filter)
    {
        var go = new GameObject(name, parent: parent);
        filter = go.AddComponent<MeshFilter>();
        return go.AddComponent<MeshRenderer>();
    }

    /// <summary>One theme's conveyor: straight pieces from the front (first child) to the back (last child).</summary>
    private static Transform BuildConveyor(Transform parent, PlatformType theme)
    {
        var group = new GameObject(theme.ToString(), parent: parent);
        for (var i = 0; i < ConveyorPieces; i++)
        {
            var piece = new GameObject("Piece" + i, parent: group.transform);
            TrackArt.BuildStraight(piece, theme);
            piece.transform.localPosition = new Vector3(0, 0, TrackArt.PlatformLength * (ConveyorPieces - 3 - i));
        }
        return group.transform;
    }

    protected override void Awake()
    {
        // The level to play next exists from the first visit on.
        if (!engine.Prefs.HasKey(PreferenceKeys.PPK_SAVED_LEVEL))
        {
            engine.Prefs.SetInt(PreferenceKeys.PPK_SAVED_LEVEL, 1);
        }
    }

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        TankRunnerServices.Views(engine).OnShowView(ViewType.HOME_VIEW);
        DressShowcase();
        StartCoroutine(CRMuzzle());
        var theme = IngameManager.PlatformType.ToString();
        selectedPlatform = null;
        foreach (var group in platformsTrans)
        {
            var selected = group.name == theme;
            group.gameObject.SetActive(selected);
            if (selected)
            {
                selectedPlatform = group;
            }
        }
        if (homeCamera is not null)
        {
            homeCamera.backgroundColor = TrackArt.SkyColor(IngameManager.PlatformType);
        }
    }

    /// <summary>The selected character's lead tank, in its own pieces, on the showcase.</summary>
    private void DressShowcase()
    {
        LeadTankModel model;
        try
        {
            model = ActorArt.LeadTank(CharacterContainer.Of(engine).SelectedCharacter.LeadTankModel);
        }
        catch (DataAssetException ex)
        {
            engine.Log.Write(LogLevel.Error, "Home: no character to show: " + ex.Message);
            model = ActorArt.LeadTank(0);
        }
        tankMeshFilter.mesh = model.Chassis;
        bodyMeshFilter.mesh = model.Body;
        turretMeshFilter.mesh = model.Turret;
        tankMeshRenderer.material = model.Material;
        bodyMeshRenderer.material = model.Material;
        turretMeshRenderer.material = model.Material;
        bodyMeshFilter.transform.localPosition = model.BodyOffset;
        turretMeshFilter.transform.parent!.localPosition = model.TurretPivot;
        muzzleEffect.transform.localPosition = model.Muzzle - model.TurretPivot;
    }

    protected override void Update()
    {
        if (selectedPlatform is not { childCount: > 0 } group)
        {
            return;
        }
        group.position -= Vector3.UnitZ * (ConveyorSpeed * Time.deltaTime);
        var last = group.GetChild(group.childCount - 1);
        if (last.position.Z <= ConveyorEnd)
        {
            var first = group.GetChild(0);
            last.localPosition = first.localPosition + Vector3.UnitZ * TrackArt.PlatformLength;
            last.SetAsFirstSibling();
        }
    }

    /// <summary>Every half second a shot: the flash, and the turret kicked back 0.2 for 0.075 s.</summary>
    private IEnumerator CRMuzzle()
    {
        var turret = turretMeshFilter.transform;
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            muzzleEffect.Play();
            var rest = turret.localPosition;
            turret.localPosition = rest - Vector3.UnitZ * 0.2f;
            yield return Wait.Seconds(0.075f);
            turret.localPosition = rest;
        }
    }
}
