using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// The six planes around what a camera sees (left, right, bottom, top, near, far), normals pointing inwards. Used to
/// skip drawing what cannot show.
/// </summary>
public readonly struct Frustum
{
    // Each plane as (normal, distance): a point p is on the inner side when dot(normal, p) + distance >= 0.
    private readonly Vector4 left;
    private readonly Vector4 right;
    private readonly Vector4 bottom;
    private readonly Vector4 top;
    private readonly Vector4 near;
    private readonly Vector4 far;

    private Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.near = near;
        this.far = far;
    }

    /// <summary>
    /// What <paramref name="camera"/> sees, at the screen's aspect: the planes of its projection, worked out in view
    /// space from its field of view or size and carried into the world by its transform. (Taking them from the product
    /// of the matrices would subtract nearly equal numbers for the far plane and misplace it by a good fraction of a unit.)
    /// </summary>
    public static Frustum FromCamera(Camera camera)
    {
        var t = camera.transform;
        var rotation = t.rotation;
        var position = t.position;
        var aspect = camera.aspect;
        Vector4 l, r, b, u;
        if (camera.orthographic)
        {
            var h = camera.orthographicSize;
            var w = h * aspect;
            l = new Vector4(1, 0, 0, w);
            r = new Vector4(-1, 0, 0, w);
            b = new Vector4(0, 1, 0, h);
            u = new Vector4(0, -1, 0, h);
        }
        else
        {
            // Inside the left plane: x >= -z * tan(half fov) * aspect, that is x * cot + z * aspect >= 0 with cot = 1 / tan.
            var cot = 1f / MathF.Tan(camera.fieldOfView * 0.5f * Mathx.Deg2Rad);
            l = new Vector4(Vector3.Normalize(new Vector3(cot, 0, aspect)), 0);
            r = new Vector4(Vector3.Normalize(new Vector3(-cot, 0, aspect)), 0);
            b = new Vector4(Vector3.Normalize(new Vector3(0, cot, 1)), 0);
            u = new Vector4(Vector3.Normalize(new Vector3(0, -cot, 1)), 0);
        }
        var n = new Vector4(0, 0, 1, -camera.nearClipPlane);
        var f = new Vector4(0, 0, -1, camera.farClipPlane);
        return new Frustum(ToWorld(l), ToWorld(r), ToWorld(b), ToWorld(u), ToWorld(n), ToWorld(f));

        Vector4 ToWorld(Vector4 p)
        {
            var normal = Vector3.Transform(new Vector3(p.X, p.Y, p.Z), rotation);
            return new Vector4(normal, p.W - Vector3.Dot(normal, position));
        }
    }

    /// <summary>
    /// False only when the box lies wholly outside one plane, so a box that shows is never refused; a large box near a
    /// corner of the view may pass without showing.
    /// </summary>
    public bool Intersects(in Bounds box) =>
        Inside(left, box) && Inside(right, box) && Inside(bottom, box) && Inside(top, box) && Inside(near, box) && Inside(far, box);

    public bool Contains(Vector3 point) => Intersects(new Bounds(point, Vector3.Zero));

    private static bool Inside(Vector4 plane, in Bounds box)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        // Signed distance of the box's corner farthest along the normal, with a hair of slack for rounding on the plane.
        var reach = Vector3.Dot(Vector3.Abs(n), box.extents);
        return Vector3.Dot(n, box.center) + plane.W + reach >= -1e-4f * (1f + MathF.Abs(plane.W));
    }
}
