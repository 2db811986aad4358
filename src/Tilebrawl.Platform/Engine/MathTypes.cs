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

    /// <summary>
    /// Spherical interpolation of two vectors treated as directions with lengths: the angle between them and their
    /// lengths are interpolated linearly; t is clamped to [0, 1].
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        // Placeholder: the engine's full form replaces it.
        return Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
    }

    /// <summary>
    /// Moves towards a target with a critically damped spring; <paramref name="velocity"/> is carried between calls.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Placeholder: the engine's full form replaces it.
        var t = deltaTime / MathF.Max(1e-4f, smoothTime);
        return Vector3.Lerp(current, target, Math.Clamp(t, 0f, 1f));
    }
}

/// <summary>The axes a rotation is given about: the object's own or the world's.</summary>
public enum Space
{
    World,
    Self,
}
