using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            throw new FormatException($"'{hex}' is not a colour in the form #RRGGBB or #RRGGBBAA");
        }
        if (s.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public Color32 ToColor32() => new(
        (byte)Math.Clamp((int)MathF.Round(r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255));
}

/// <summary>An RGBA colour with byte channels, the pixel format of generated textures.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255);

/// <summary>Engine maths helpers that System.Numerics lacks. Angles are in degrees where the name says Euler.</summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// Rotation from Euler angles in degrees, applied about Z, then X, then Y (the order scene data is authored in).
    /// </summary>
    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees (each in [0, 360)) of a rotation, the inverse of <see cref="Euler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements for the Z-X-Y order.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f)
        {
            a += 360f;
        }
        // Avoid returning 360 for tiny negative inputs.
        return a >= 360f ? 0f : a;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    public static float SmoothStep(float from, float to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Rounds half to even, the rounding the game's layout rules use.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    public static Vector3 TransformPoint(in Matrix4x4 m, Vector3 p) => Vector3.Transform(p, m);

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (any length; none for a zero axis).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var lengthSquared = axis.LengthSquared();
        if (!(lengthSquared > 1e-20f))
        {
            return Quaternion.Identity;
        }
        return Quaternion.CreateFromAxisAngle(axis / MathF.Sqrt(lengthSquared), degrees * Deg2Rad);
    }

    /// <summary>Unsigned angle in degrees, 0 to 180, between two directions; 0 when either is a zero vector.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        if (!(from.LengthSquared() > 1e-30f) || !(to.LengthSquared() > 1e-30f))
        {
            return 0f;
        }
        // Atan2 keeps small angles that the arc cosine of a dot product near 1 rounds away.
        return MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * Rad2Deg;
    }

    /// <summary>
    /// Spherical interpolation of two vectors treated as directions with lengths: the angle between them and their
    /// lengths are interpolated linearly; t is clamped to [0, 1].
    /// </summary>
    /// <remarks>
    /// The direction turns in the plane of the two vectors at a steady angular rate. Opposite vectors have no such
    /// plane: the turn then goes through the horizontal (about world up) where it can, otherwise about world X. With a
    /// zero vector there is no direction to turn from, and the result is the straight blend, which keeps the other
    /// vector's direction and scales its length.
    /// </remarks>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var la = a.Length();
        var lb = b.Length();
        if (!(la > 1e-15f) || !(lb > 1e-15f))
        {
            return Vector3.Lerp(a, b, t);
        }
        var ua = a / la;
        var ub = b / lb;
        var cos = Math.Clamp(Vector3.Dot(ua, ub), -1f, 1f);
        // The part of b's direction square to a's; its length is the sine of the angle between them.
        var across = ub - ua * cos;
        var sin = across.Length();
        if (sin < 1e-6f)
        {
            if (cos > 0f)
            {
                return ua * (la + (lb - la) * t);
            }
            across = Perpendicular(ua);
        }
        else
        {
            across /= sin;
        }
        // Atan2 keeps the small angles (and those near 180) that an arc cosine of the dot product rounds away.
        var angle = MathF.Atan2(sin, cos) * t;
        var direction = ua * MathF.Cos(angle) + across * MathF.Sin(angle);
        return direction * (la + (lb - la) * t);
    }

    /// <summary>A unit vector square to the unit vector <paramref name="u"/>: horizontal unless u is vertical.</summary>
    private static Vector3 Perpendicular(Vector3 u)
    {
        var p = Vector3.Cross(Vector3.UnitY, u);
        if (p.LengthSquared() < 1e-6f)
        {
            p = Vector3.Cross(Vector3.UnitX, u);
        }
        return Vector3.Normalize(p);
    }

    /// <summary>
    /// Moves towards a target with a critically damped spring; <paramref name="velocity"/> is carried between calls.
    /// </summary>
    /// <remarks>
    /// The spring's angular frequency is 2 / <paramref name="smoothTime"/>: from rest, 3e^-2 ≈ 0.41 of the distance
    /// is left after one smooth time. Its exponential is the cubic approximation 1 / (1 + x + 0.48x² + 0.235x³),
    /// which stays stable for long frames. The target is never passed: a step
    /// that would cross it lands on it and stops. The distance the spring pulls across is capped at
    /// maxSpeed × smoothTime, which caps the speed towards the target at <paramref name="maxSpeed"/> (units per
    /// second). A frame of zero or negative length changes nothing.
    /// </remarks>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }
        smoothTime = MathF.Max(1e-4f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        var lengthSquared = change.LengthSquared();
        if (lengthSquared > maxChange * maxChange)
        {
            change *= maxChange / MathF.Sqrt(lengthSquared);
        }
        // The spring pulls towards this nearer target when the real one is beyond the cap.
        var pulledTo = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = pulledTo + (change + temp) * decay;
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            velocity = Vector3.Zero;
            return target;
        }
        return output;
    }

    /// <summary>The one-dimensional <see cref="SmoothDamp(Vector3, Vector3, ref Vector3, float, float, float)"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var v = new Vector3(velocity, 0, 0);
        var result = SmoothDamp(new Vector3(current, 0, 0), new Vector3(target, 0, 0), ref v, smoothTime, maxSpeed, deltaTime).X;
        velocity = v.X;
        return result;
    }
}

/// <summary>The axes a rotation is given about: the object's own or the world's.</summary>
public enum Space
{
    World,
    Self,
}
