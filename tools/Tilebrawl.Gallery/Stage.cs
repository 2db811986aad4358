/*
 * Assembles gallery scenes out of game objects: a camera, a light, text labels and models built
 * from several meshes. Each model method creates an empty root through Node, hangs meshes under it
 * with Part, and returns the root, so moving or turning that root carries the whole model. Pivot
 * points go to Marker, which reads the Markers switch at that moment, so set it before building a
 * model; changing it later does not affect models already built.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Gallery;

/// <summary>Puts models, a camera, a light and labels into the running scene.</summary>
public sealed class Stage
{
    public Stage(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Small red balls at muzzles and pivots, to check where the moving nodes sit.</summary>
    public bool Markers { get; set; }

    public Camera Camera(Vector3 position, Vector3 target, float fov, Color background)
    {
        var go = new GameObject("Camera");
        go.transform.position = position;
        // Aiming comes after placing, because the rotation depends on where the camera stands.
        go.transform.LookAt(target, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = fov;
        cam.backgroundColor = background;
        cam.farClipPlane = 500;
        return cam;
    }

    /// <summary>The scene's light, shining along <paramref name="direction"/>.</summary>
    public Light Light(Vector3 direction, float intensity = 1f)
    {
        var go = new GameObject("Light");
        // Any nonzero length will do; a zero vector has no direction and normalizes to NaN.
        go.transform.forward = Vector3.Normalize(direction);
        var light = go.AddComponent<Light>();
        light.intensity = intensity;
        return light;
    }

    /// <summary>
    /// Position and yaw (in degrees) are relative to the parent when one is given.
    /// </summary>
    public GameObject Node(string name, Vector3 position, float yaw = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent: parent);
        go.transform.localPosition = position;
        go.transform.localRotation = Mathx.Euler(0, yaw, 0);
        return go;
    }

    public void Label(string text, Vector3 position, float height = 0.4f, Color? color = null)
    {
        var go = new GameObject("Label " + text);
        go.transform.position = position;
        var t = go.AddComponent<WorldText>();
        t.text = text;
        t.height = height;
        t.color = color ?? new Color(0.1f, 0.1f, 0.12f);
    }

    /// <summary>
    /// Leaves the rotation alone, so callers that need a turned part set it on the returned object.
    /// </summary>
    private static GameObject Part(string name, Transform parent, Vector3 local, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent: parent);
        go.transform.localPosition = local;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = material;
        return go;
    }

    private void Marker(Transform parent, Vector3 local)
    {
        if (!Markers)
        {
            return;
        }
        var mesh = new MeshBuilder().Sphere(0.06f, 6, 4, new Color(1, 0, 0)).ToMesh("marker");
        // Unlit, so the ball's colour does not depend on the scene's light.
        Part("Marker", parent, local, mesh, new Material(Color.white) { unlit = true });
    }

    /// <summary>A squad, enemy or boss tank with its turret turned by <paramref name="turretYaw"/>.</summary>
    public GameObject Tank(TankModel m, Vector3 position, float yaw, float turretYaw = 0)
    {
        var root = Node("Tank", position, yaw);
        Part("Body", root.transform, Vector3.Zero, m.Body, m.Material);
        var turret = Part("Turret", root.transform, m.TurretPivot, m.Turret, m.Material);
        // Adds to the root's yaw: a tank at 90 with a turret yaw of 30 has its turret facing 120.
        turret.transform.localRotation = Mathx.Euler(0, turretYaw, 0);
        Marker(root.transform, m.TurretPivot);
        Marker(root.transform, m.Muzzle);
        return root;
    }

    public GameObject Lead(LeadTankModel m, Vector3 position, float yaw)
    {
        var root = Node("Lead", position, yaw);
        Part("Chassis", root.transform, Vector3.Zero, m.Chassis, m.Material);
        Part("Body", root.transform, m.BodyOffset, m.Body, m.Material);
        // Hangs from the root, not from the body, so the pivot must already allow for BodyOffset.
        Part("Turret", root.transform, m.TurretPivot, m.Turret, m.Material);
        Marker(root.transform, m.TurretPivot);
        Marker(root.transform, m.Muzzle);
        return root;
    }

    /// <summary>A tower of <paramref name="segments"/> body segments, its gun turned back towards −z of its root.</summary>
    public GameObject Tower(TowerModel m, int segments, Vector3 position, float yaw)
    {
        var root = Node("Tower", position, yaw);
        Part("Base", root.transform, Vector3.Zero, m.Base, m.Material);
        // Vertical step per segment; a segment mesh of another height would leave gaps or overlap.
        const float SegmentHeight = 0.25f;
        for (var i = 0; i < segments; i++)
        {
            Part("Segment", root.transform, new Vector3(0, m.BaseHeight + i * SegmentHeight, 0), m.Segment, m.Material);
        }
        // Sits one step above the last segment: with three segments they start at 0, 0.25 and 0.5
        // above BaseHeight, and the top at 0.75. With none it rests directly at BaseHeight.
        var top = Part("Top", root.transform, new Vector3(0, m.BaseHeight + segments * SegmentHeight, 0), m.Top, m.Material);
        // Child of the top, so the pivot is measured from there and rises with the segment count.
        var turret = Part("Turret", top.transform, m.TurretPivot, m.Turret, m.Material);
        turret.transform.localRotation = Mathx.Euler(0, 180, 0);
        Marker(top.transform, m.TurretPivot);
        return root;
    }

    /// <summary>
    /// The callback runs once, before returning, with the root already placed; children it adds in
    /// local coordinates follow the root's position and yaw.
    /// </summary>
    public GameObject Build(string name, Vector3 position, float yaw, Action<GameObject> build)
    {
        var root = Node(name, position, yaw);
        build(root);
        return root;
    }
}
