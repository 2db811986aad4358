using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>A ray from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// Looks along its forward (+Z) axis. Orthographic cameras see <see cref="orthographicSize"/> world units above and
/// below their centre; perspective cameras see <see cref="fieldOfView"/> degrees vertically. Screen points are
/// pixels from the bottom-left corner; viewport points run 0..1 across the screen.
/// </summary>
public sealed class Camera : MonoBehaviour
{
    internal readonly long creationOrder = RenderRegistry.NextOrder();
    private float depthValue;

    public bool orthographic { get; set; } = true;

    public float orthographicSize { get; set; } = 5f;

    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    public Color backgroundColor { get; set; } = new(0.1f, 0.12f, 0.15f, 1f);

    /// <summary>Cameras draw in rising depth order; the lowest is the main camera.</summary>
    public float depth
    {
        get => depthValue;
        set
        {
            if (depthValue == value)
            {
                return;
            }
            depthValue = value;
            if (isActiveAndEnabled)
            {
                engine.Rendering.CameraDepthChanged();
            }
        }
    }

    /// <summary>Only objects whose layer bit is set are drawn.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>The enabled camera of lowest depth in the current engine (the first created among equal depths).</summary>
    public static Camera? main => Engine.Current.Rendering.MainCamera;

    protected internal override void OnEnable() => engine.Rendering.Add(this);

    protected internal override void OnDisable() => engine.Rendering.Remove(this);

    public float aspect => engine.ScreenWidth / (float)engine.ScreenHeight;

    /// <summary>World to view space (camera at the origin looking along +Z, Y up).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position), out var inv);
            return inv;
        }
    }

    /// <summary>
    /// View space to clip space, row vectors (clip = view * M): inside the view x, y and z run from -w to w, with z at
    /// -w on the near plane and w on the far one; w is the depth for a perspective camera and 1 for an orthographic one.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var n = nearClipPlane;
            var f = farClipPlane;
            var depth = MathF.Abs(f - n) < 1e-6f ? 1e-6f : f - n;
            if (orthographic)
            {
                var size = MathF.Abs(orthographicSize) < 1e-6f ? 1e-6f : orthographicSize;
                return new Matrix4x4(
                    1f / (size * aspect), 0, 0, 0,
                    0, 1f / size, 0, 0,
                    0, 0, 2f / depth, 0,
                    0, 0, -(f + n) / depth, 1);
            }
            var cot = 1f / MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
            return new Matrix4x4(
                cot / aspect, 0, 0, 0,
                0, cot, 0, 0,
                0, 0, (f + n) / depth, 1,
                0, 0, -2f * f * n / depth, 0);
        }
    }

    /// <summary>World to clip space: <see cref="worldToCameraMatrix"/> then <see cref="projectionMatrix"/>.</summary>
    public Matrix4x4 worldToClipMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>Viewport (0..1, 0..1) and depth along the view axis to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var x = viewport.X * 2f - 1f;
        var y = viewport.Y * 2f - 1f;
        Vector3 local;
        if (orthographic)
        {
            local = new Vector3(x * orthographicSize * aspect, y * orthographicSize, viewport.Z);
        }
        else
        {
            var h = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad) * viewport.Z;
            local = new Vector3(x * h * aspect, y * h, viewport.Z);
        }
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, worldToCameraMatrix);
        if (orthographic)
        {
            return new Vector3(local.X / (orthographicSize * aspect) * 0.5f + 0.5f, local.Y / orthographicSize * 0.5f + 0.5f, local.Z);
        }
        var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        var h = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad) * z;
        return new Vector3(local.X / (h * aspect) * 0.5f + 0.5f, local.Y / h * 0.5f + 0.5f, local.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / engine.ScreenWidth, screen.Y / engine.ScreenHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * engine.ScreenWidth, viewport.Y * engine.ScreenHeight, viewport.Z);

    /// <summary>Screen pixel plus a depth (z, distance along the view axis) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        if (orthographic)
        {
            var o = ViewportToWorldPoint(viewport with { Z = nearClipPlane });
            return new Ray(o, Vector3.Normalize(transform.forward));
        }
        var near = ViewportToWorldPoint(viewport with { Z = nearClipPlane });
        return new Ray(near, Vector3.Normalize(near - transform.position));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
}

/// <summary>The scene's one directional light for lit meshes: it shines along its transform's forward.</summary>
public sealed class Light : MonoBehaviour
{
    internal readonly long creationOrder = RenderRegistry.NextOrder();

    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    public Color ambient { get; set; } = new(0.45f, 0.45f, 0.5f, 1f);

    protected internal override void OnEnable() => engine.Rendering.Add(this);

    protected internal override void OnDisable() => engine.Rendering.Remove(this);
}
