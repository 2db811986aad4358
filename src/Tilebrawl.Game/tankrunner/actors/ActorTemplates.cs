/*
 * Assembles the track's actors from the meshes and materials that ActorArt supplies. Each template
 * pairs a name with a callback that fills a given root with parts, a controller and whatever
 * colliders and labels the actor needs, and stores the parts on the controller's fields. The order
 * inside a callback matters: models come first because label heights are measured from them, and
 * SetLayer comes last because it reaches only children that already exist. The lead tank, camera
 * rig and effect manager are built directly on a root the scene provides. Part, Muzzle, Label,
 * ModelTop and BoxAround do the shared work.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// Templates of the pooled actors (models, colliders, layers and controllers), for the level scene's pools, and the
/// builders of the one-per-level actors.
/// </summary>
public static class ActorTemplates
{
    /// <summary>
    /// The grade is part of the name, so each grade gets a template of its own. The same scheme
    /// separates the kinds of the other actors below.
    /// </summary>
    public static Template SquadTank(PlayerTankType grade) => new("PlayerTank_" + grade, root =>
    {
        var model = ActorArt.SquadTank(grade);
        root.layer = Layers.PlayerTank;
        var c = root.AddComponent<PlayerTankController>();
        c.PlayerTankType = grade;
        c.bodyMeshRenderer = Part(root.transform, "Body", model.Body, model.Material, Vector3.Zero);
        // AimParent stands at the turret's pivot and carries both turret and muzzle, so turning
        // this one node swings the gun and its firing point together.
        c.aimParent = new GameObject("AimParent", parent: root.transform).transform;
        c.aimParent.localPosition = model.TurretPivot;
        c.turretMeshRenderer = Part(c.aimParent, "Turret", model.Turret, model.Material, Vector3.Zero);
        c.turretTrans = c.turretMeshRenderer.transform;
        // The model gives the muzzle in root space, but its parent stands at the pivot, so the
        // pivot is subtracted. A muzzle at (0, 0.9, 1.2) with a pivot at (0, 0.6, 0.2) becomes (0,
        // 0.3, 1).
        c.muzzleTrans = Muzzle(c.aimParent, model.Muzzle - model.TurretPivot);
        c.meshCollider = BoxAround(root, model.Body, model.Turret, model.TurretPivot);
        var bar = new GameObject("HealthBar", parent: root.transform);
        bar.transform.localPosition = new Vector3(0, model.TurretPivot.Y + 0.9f, 0);
        c.healthSlider = bar.AddComponent<WorldBar>();
        c.healthSlider.size = new Vector2(1f, 0.13f);
        // The controller keeps the bar's object as well as its WorldBar, because the bar starts
        // inactive and is switched on through the object.
        c.canvasTrans = bar;
        bar.SetActive(false);
        // Runs after the last child is added; a part created later would stay on the default
        // layer.
        SetLayer(root.transform, Layers.PlayerTank);
    });

    /// <summary>
    /// Built like the squad tank, except that the bar starts visible, its height follows the model,
    /// and the nodes are tagged as well as layered.
    /// </summary>
    public static Template EnemyTank(EnemyTankType kind) => new("EnemyTank_" + kind, root =>
    {
        var model = ActorArt.EnemyTank(kind);
        var c = root.AddComponent<EnemyTankController>();
        c.EnemyTankType = kind;
        c.bodyMeshRenderer = Part(root.transform, "Body", model.Body, model.Material, Vector3.Zero);
        c.aimParent = new GameObject("AimParent", parent: root.transform).transform;
        c.aimParent.localPosition = model.TurretPivot;
        c.turretMeshRenderer = Part(c.aimParent, "Turret", model.Turret, model.Material, Vector3.Zero);
        c.turretTrans = c.turretMeshRenderer.transform;
        c.muzzleTrans = Muzzle(c.aimParent, model.Muzzle - model.TurretPivot);
        // The collider sits on the root: bullets find an enemy tank by the root of what they hit.
        BoxAround(root, model.Body, model.Turret, model.TurretPivot);
        var bar = new GameObject("HealthBar", parent: root.transform);
        // Measured once body and turret exist, so the bar clears whichever is taller. A model 1.2
        // high puts it at 1.65.
        bar.transform.localPosition = new Vector3(0, ModelTop(root) + 0.45f, 0);
        c.healthSlider = bar.AddComponent<WorldBar>();
        c.healthSlider.size = new Vector2(1f, 0.13f);
        c.healthSlider.fillColor = new Color(0.95f, 0.3f, 0.25f);
        SetLayer(root.transform, Layers.EnemyTank);
        // Tags the whole hierarchy, so a check on any child gives the same answer as one on the
        // root.
        SetTag(root.transform, Layers.EnemyTankTag);
    });

    public static Template Boss(BossType kind) => new("Boss_" + kind, root =>
    {
        var model = ActorArt.Boss(kind);
        var c = root.AddComponent<BossController>();
        c.BossType = kind;
        // The chassis stays with the root; the upper hull turns on its own node toward what the boss shoots.
        c.tankMeshRenderer = Part(root.transform, "Chassis", model.Chassis ?? model.Body, model.Material, Vector3.Zero);
        c.bodyTrans = new GameObject("BodyPivot", parent: root.transform).transform;
        c.bodyMeshRenderer = Part(c.bodyTrans, "Body", model.UpperBody ?? model.Body, model.Material, Vector3.Zero);
        // AimParent hangs from the root and not from BodyPivot, so turning the upper hull does not
        // turn the gun with it. The two have to be aimed separately.
        c.aimParent = new GameObject("AimParent", parent: root.transform).transform;
        c.aimParent.localPosition = model.TurretPivot;
        c.turretMeshRenderer = Part(c.aimParent, "Turret", model.Turret, model.Material, Vector3.Zero);
        c.turretTrans = c.turretMeshRenderer.transform;
        c.muzzleTrans = Muzzle(c.aimParent, model.Muzzle - model.TurretPivot);
        // The collider sits on the root itself: bullets find a boss by the very node they hit.
        BoxAround(root, model.Body, model.Turret, model.TurretPivot);
        // Taken once for both labels, which stack above the model: with a top of 2, the bar floats
        // at 2.45 and the name at 2.9.
        var top = ModelTop(root);
        var name = new GameObject("NameText", parent: root.transform);
        name.transform.localPosition = new Vector3(0, top + 0.9f, 0);
        c.nameText = name.AddComponent<WorldText>();
        c.nameText.height = 0.5f;
        var bar = new GameObject("HealthBar", parent: root.transform);
        bar.transform.localPosition = new Vector3(0, top + 0.45f, 0);
        c.healthSlider = bar.AddComponent<WorldBar>();
        c.healthSlider.size = new Vector2(2.2f, 0.2f);
        c.healthSlider.fillColor = new Color(0.95f, 0.3f, 0.25f);
        SetLayer(root.transform, Layers.Boss);
    });

    /// <summary>
    /// Makes only the base and the top. The segment mesh, material and base height go to the
    /// controller, and no segment is placed here.
    /// </summary>
    public static Template Tower(TowerType kind) => new("Tower_" + kind, root =>
    {
        var model = ActorArt.Tower(kind);
        var c = root.AddComponent<TowerController>();
        c.TowerType = kind;
        c.segmentMesh = model.Segment;
        c.material = model.Material;
        c.baseHeight = model.BaseHeight;
        Part(root.transform, "Base", model.Base, model.Material, Vector3.Zero);
        // Top starts at the root's origin and holds the gun, the health text and the bar, so
        // moving this node carries them all along.
        c.towerTopTrans = new GameObject("Top", parent: root.transform).transform;
        Part(c.towerTopTrans, "TopModel", model.Top, model.Material, Vector3.Zero);
        c.aimParentTrans = new GameObject("AimParent", parent: c.towerTopTrans).transform;
        c.aimParentTrans.localPosition = model.TurretPivot;
        c.towerTurretTrans = Part(c.aimParentTrans, "Turret", model.Turret, model.Material, Vector3.Zero).transform;
        c.muzzleTrans = Muzzle(c.aimParentTrans, model.Muzzle - model.TurretPivot);
        var box = root.AddComponent<BoxCollider>();
        // The box covers the base mesh alone; neither the top nor any segment enlarges it. Each
        // side is kept to at least 0.05, so a flat mesh still gets a box with some thickness.
        var (min, max) = model.Base.bounds;
        box.center = (min + max) / 2f;
        box.size = Vector3.Max(max - min, new Vector3(0.05f));
        c.meshCollider = box;
        (c.healthText, c.healthSlider) = Label(c.towerTopTrans, 1.4f);
        // Label must have run before this, since it adds the text and bar under Top.
        SetLayer(root.transform, Layers.Tower);
    });

    public static Template Target(TargetType kind) => new("Target_" + kind, root =>
    {
        // The meshes have to exist before ModelTop measures them for the label below. A model 2.5
        // high leaves the text at the minimum of 3.1, while one 3 high raises it to 3.4.
        ActorArt.BuildTarget(root, kind);
        var c = root.AddComponent<TargetController>();
        c.TargetType = kind;
        // World texts are hidden by nearer geometry: the count floats clear of the tallest model (a cage's roof).
        (c.healthText, _) = Label(root.transform, MathF.Max(3.1f, ModelTop(root) + 0.4f), bar: false);
        var box = root.AddComponent<BoxCollider>();
        // A fixed cube resting on the ground, from 0 to 1.2 in height, whatever the size of the
        // model. The shape that can be hit is therefore the same for each kind.
        box.center = new Vector3(0, 0.6f, 0);
        box.size = new Vector3(1.2f, 1.2f, 1.2f);
        SetLayer(root.transform, Layers.Target);
    });

    public static Template Booster(BoosterType kind) => new("Booster_" + kind, root =>
    {
        // Has to come before the label, whose height is read from these meshes: a booster 0.7 high
        // gets the minimum of 1.2, one 1.5 high gets 1.85.
        ActorArt.BuildBooster(root, kind);
        var c = root.AddComponent<BoosterController>();
        c.BoosterType = kind;
        var label = new GameObject("AmountText", parent: root.transform);
        // Above the booster's floating sign, not through it (world texts are hidden by nearer geometry).
        label.transform.localPosition = new Vector3(0, MathF.Max(1.2f, ModelTop(root) + 0.35f), 0);
        c.boostAmountText = label.AddComponent<WorldText>();
        c.boostAmountText.height = 0.5f;
        SetLayer(root.transform, Layers.Booster);
    });

    public static Template Item(ItemType kind) => new("Item_" + kind, root =>
    {
        ActorArt.BuildItem(root, kind);
        var c = root.AddComponent<ItemController>();
        c.ItemType = kind;
        // Prefers a renderer on the root and otherwise takes the first one found below it,
        // inactive objects included. The null-forgiving mark checks nothing at run time, so
        // BuildItem has to create at least one renderer.
        c.meshRenderer = root.GetComponent<MeshRenderer>() ?? root.GetComponentInChildren<MeshRenderer>(true)!;
        SetLayer(root.transform, Layers.Item);
    });

    /// <summary>Variant <paramref name="variant"/> of an obstacle kind; its id is unique across kinds and variants.</summary>
    public static Template Obstacle(ObstacleType kind, int variant) => new("Obstacle_" + kind + "_" + variant, root =>
    {
        // The art builder returns the node that the controller will animate, together with the
        // obstacle's size.
        var (moving, size) = ActorArt.BuildObstacle(root, kind, variant);
        // Any kind not named here gets the spike controller, so a new moving kind needs an arm
        // here and a case in the switch below.
        ObstacleController c = kind switch
        {
            ObstacleType.SAW_OBSTACLE => root.AddComponent<SawObstacleController>(),
            ObstacleType.SPINNER_OBSTACLE => root.AddComponent<SpinnerObstacleController>(),
            ObstacleType.SWINGER_OBSTACLE => root.AddComponent<SwingerObstacleController>(),
            _ => root.AddComponent<SpikeObstacleController>(),
        };
        // Each moving controller has its own field for the animated node. Spikes have no case, and
        // the returned node is not used for them.
        switch (c)
        {
            case SawObstacleController saw:
                saw.sawObjectTrans = moving;
                break;
            case SpinnerObstacleController spinner:
                spinner.spinnerTrans = moving;
                break;
            case SwingerObstacleController swinger:
                swinger.swingerTrans = moving;
                break;
        }
        c.ObstacleType = kind;
        // Equals the template's name without its "Obstacle_" prefix, for example SAW_OBSTACLE_2.
        // The variant keeps looks of the same kind apart.
        c.ObstacleID = kind + "_" + variant;
        c.obstacleSize = size;
        SetLayer(root.transform, Layers.Obstacle);
    });

    /// <summary>
    /// Attaches only a controller and a visible mesh, with no collider and no layer of its own. The
    /// material is made inside the callback, whereas the mesh comes from the shared ShotMesh.
    /// </summary>
    public static Template Bullet() => new("Bullet", root =>
    {
        root.AddComponent<BulletController>();
        var glow = new Material(new Color(1f, 0.85f, 0.35f)) { unlit = true };
        Part(root.transform, "Shot", ShotMesh.Value, glow, Vector3.Zero);
    });

    /// <summary>
    /// An empty group root: it has no mesh or collider, and the enemy tanks come from their own
    /// template.
    /// </summary>
    public static Template EnemyGroup() => new("Enemy", root => root.AddComponent<EnemyController>());

    /// <summary>A glowing slug, its nose along +z; made once and shared by every bullet.</summary>
    private static readonly Lazy<Mesh> ShotMesh = new(() => new MeshBuilder()
        .Cylinder(0.06f, 0.4f, 6, Color.white, MeshBuilder.At(Vector3.Zero, new Vector3(90, 0, 0)))
        .Sphere(0.07f, 6, 4, new Color(1f, 1f, 0.8f), MeshBuilder.At(0, 0, 0.2f))
        .ToMesh("Shot"));

    /// <summary>The lead tank with its parts, anchors, shield and controller, under a root the scene made.</summary>
    public static PlayerController BuildLeadTank(GameObject root)
    {
        // Besides the renderers, the controller receives the mesh filters of chassis, body and
        // turret, which give it access to the meshes themselves.
        var model = ActorArt.LeadTank(0);
        root.layer = Layers.Player;
        root.tag = Layers.PlayerTag;
        var c = root.AddComponent<PlayerController>();
        c.tankMeshRenderer = Part(root.transform, "Chassis", model.Chassis, model.Material, Vector3.Zero);
        c.tankMeshFilter = c.tankMeshRenderer.GetComponent<MeshFilter>()!;
        c.bodyMeshRenderer = Part(root.transform, "Body", model.Body, model.Material, model.BodyOffset);
        c.bodyMeshFilter = c.bodyMeshRenderer.GetComponent<MeshFilter>()!;
        c.turretAimTrans = new GameObject("TurretAim", parent: root.transform).transform;
        c.turretAimTrans.localPosition = model.TurretPivot;
        c.turretMeshRenderer = Part(c.turretAimTrans, "Turret", model.Turret, model.Material, Vector3.Zero);
        c.turretMeshFilter = c.turretMeshRenderer.GetComponent<MeshFilter>()!;
        c.muzzleTrans = Muzzle(c.turretAimTrans, model.Muzzle - model.TurretPivot);
        // Two bare nodes mirrored about the tank's centre line, 1.3 to either side and 1.8 back
        // along z.
        c.leftTankTrans = Anchor(root.transform, "LeftTankTrans", new Vector3(-1.3f, 0, -1.8f));
        c.rightTankTrans = Anchor(root.transform, "RightTankTrans", new Vector3(1.3f, 0, -1.8f));
        var shield = new GameObject("Shield", parent: root.transform);
        ActorArt.BuildShieldBubble(shield);
        // The bubble has its own collider, larger than the tank: radius 1.2 around a height of
        // 0.6, so it reaches up to 1.8. It takes effect only while the shield object is active.
        var sc = shield.AddComponent<SphereCollider>();
        sc.center = new Vector3(0, 0.6f, 0);
        sc.radius = 1.2f;
        shield.layer = Layers.Shield;
        shield.SetActive(false);
        c.shieldTrans = shield;
        // Uses the chassis alone, so unlike the other tanks' boxes this one does not rise to the
        // turret's top.
        var box = BoxAround(root, model.Chassis);
        box.gameObject.tag = Layers.PlayerTag;
        // The nodes are listed one by one because SetLayer on the root would also move the shield
        // off its own layer. The muzzle and the two side anchors are left on the default layer.
        foreach (var t in new[] { c.tankMeshRenderer.transform, c.bodyMeshRenderer.transform, c.turretAimTrans, c.turretMeshRenderer.transform })
        {
            t.gameObject.layer = Layers.Player;
            t.gameObject.tag = Layers.PlayerTag;
        }
        return c;
    }

    /// <summary>The camera rig: a root following the lead tank and the camera as its child, tilted down at the track.</summary>
    public static CameraRootController BuildCameraRig(GameObject root)
    {
        // Reads from the current engine, so Engine.Current must be set before a level scene is
        // built; TilebrawlGame.Install does that first.
        var settings = CameraRigSettings.Load(Engine.Current);
        var camGo = new GameObject("Main Camera", parent: root.transform);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = settings.fieldOfView;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 400f;
        // The offset is read by index and needs three entries, in the order x, y, z.
        camGo.transform.localPosition = new Vector3(settings.cameraOffset[0], settings.cameraOffset[1], settings.cameraOffset[2]);
        // The tilt is on the child only, so the root can follow and turn without having to account
        // for the pitch.
        camGo.transform.localRotation = Mathx.Euler(settings.cameraPitch, 0, 0);
        var rig = root.AddComponent<CameraRootController>();
        rig.cameraTrans = camGo.transform;
        return rig;
    }

    /// <summary>The effect pools' owner with one particle template per kind.</summary>
    public static EffectManager BuildEffectManager(GameObject root)
    {
        var m = root.AddComponent<EffectManager>();
        // The templates arrive after the component is attached, so nothing it does on being added
        // can rely on them.
        m.Configure(EffectLooks.Templates(), EffectLooks.BoosterTemplates());
        return m;
    }

    /// <summary>
    /// Puts a mesh on a child node of its own and returns the renderer, through which callers reach
    /// the node's transform or mesh filter.
    /// </summary>
    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition)
    {
        var go = new GameObject(name, parent: parent);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshFilter>().mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.material = material;
        return r;
    }

    /// <summary>The firing point with its flash: a short cone of sparks along the barrel.</summary>
    private static Transform Muzzle(Transform parent, Vector3 localPosition)
    {
        var go = new GameObject("Muzzle", parent: parent);
        go.transform.localPosition = localPosition;
        var p = go.AddComponent<ParticleSystem>();
        p.burstCount = 6;
        // Leaves room for two bursts of six at once, so a second shot can flash before the first
        // one's sparks have died.
        p.maxParticles = 12;
        p.shape = ParticleShape.Cone;
        p.coneAngle = 18f;
        p.speed = new Vector2(2f, 4f);
        p.size = new Vector2(0.08f, 0.16f);
        p.lifetime = new Vector2(0.06f, 0.12f);
        p.startColor = new Color(1f, 0.9f, 0.5f);
        // An alpha of zero makes the sparks fade out as they cool from yellow to orange.
        p.endColor = new Color(1f, 0.4f, 0.1f, 0f);
        // Comes after the settings above, so that it sees their final values.
        p.Prepare();
        return go.transform;
    }

    /// <summary>A health text (and bar) floating above a tower or target.</summary>
    private static (WorldText text, WorldBar? bar) Label(Transform parent, float height, bool bar = true)
    {
        var go = new GameObject("HealthText", parent: parent);
        go.transform.localPosition = new Vector3(0, height, 0);
        var text = go.AddComponent<WorldText>();
        text.height = 0.42f;
        WorldBar? b = null;
        if (bar)
        {
            // The bar hangs 0.35 below the text: a tower's text at 1.4 puts its bar at 1.05. With
            // bar set to false, as for targets, the second result is null.
            var bg = new GameObject("HealthBar", parent: parent);
            bg.transform.localPosition = new Vector3(0, height - 0.35f, 0);
            b = bg.AddComponent<WorldBar>();
            b.size = new Vector2(1.4f, 0.16f);
            b.fillColor = new Color(0.95f, 0.3f, 0.25f);
        }
        return (text, b);
    }

    /// <summary>The highest point of the models built so far under a template's root (which stands at the origin).</summary>
    private static float ModelTop(GameObject root)
    {
        // Starting from zero means a root with no renderers, or with models wholly below the
        // ground, gives 0 and never a negative height.
        var top = 0f;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            // The bounds are in world space, so the result equals a local height only while the
            // root is at the origin. Inactive parts count too.
            top = MathF.Max(top, r.bounds.max.Y);
        }
        return top;
    }

    /// <summary>
    /// A node with no components of its own, used only as a position that moves with its parent.
    /// </summary>
    private static Transform Anchor(Transform parent, string name, Vector3 localPosition)
    {
        var t = new GameObject(name, parent: parent).transform;
        t.localPosition = localPosition;
        return t;
    }

    /// <summary>
    /// The hull's footprint, as high as the turret's top. A gun's shot leaves its muzzle parallel to the line from its
    /// pivot to the aim point, so it passes above the hull's middle, through the turret: there it has to hit, as it
    /// looks. (With the hull alone the lead tank's shots flew over every enemy tank.)
    /// </summary>
    private static BoxCollider BoxAround(GameObject root, Mesh hull, Mesh turret, Vector3 turretPivot)
    {
        // The other overload adds the component, and the lines below resize that same box, so the
        // root ends up with one collider and not two.
        var box = BoxAround(root, hull);
        var (min, max) = hull.bounds;
        // The turret's bounds are relative to its pivot, so the pivot's height is added. A hull
        // top of 0.5, a pivot at 0.45 and a turret top of 0.4 give 0.85; a lower turret leaves the
        // hull's own height. Only the height grows, so a barrel reaching past the hull stays
        // outside the box.
        max.Y = MathF.Max(max.Y, turretPivot.Y + turret.bounds.max.Y);
        box.center = (min + max) / 2f;
        box.size = Vector3.Max(max - min, new Vector3(0.05f));
        return box;
    }

    /// <summary>
    /// Takes the mesh's own bounds as root coordinates, which fits only a mesh whose part has no
    /// offset from the root. The 0.05 minimum keeps a flat mesh from giving a box without
    /// thickness.
    /// </summary>
    private static BoxCollider BoxAround(GameObject root, Mesh mesh)
    {
        var (min, max) = mesh.bounds;
        var box = root.AddComponent<BoxCollider>();
        box.center = (min + max) / 2f;
        box.size = Vector3.Max(max - min, new Vector3(0.05f));
        return box;
    }

    /// <summary>
    /// Walks the hierarchy as it stands at the time of the call, inactive children included.
    /// </summary>
    private static void SetTag(Transform t, string tag)
    {
        t.gameObject.tag = tag;
        for (var i = 0; i < t.childCount; i++)
        {
            SetTag(t.GetChild(i), tag);
        }
    }

    /// <summary>
    /// Overwrites the layer of each node below t, so it must not be run over a hierarchy where a
    /// child needs a different layer, as the lead tank's shield does.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (var i = 0; i < t.childCount; i++)
        {
            SetLayer(t.GetChild(i), layer);
        }
    }
}
