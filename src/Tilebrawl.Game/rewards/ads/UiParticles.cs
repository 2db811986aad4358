using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Ads;

public enum ParticleShape
{
    /// <summary>One burst fanning upwards from the object's centre, falling back under gravity.</summary>
    Burst,

    /// <summary>Confetti falling from the top of the object's rectangle for as long as it is active.</summary>
    Rain,
}

/// <summary>
/// A UI particle effect (confetti, sparkles) drawn with a pool of small images under its object. It plays when its
/// object becomes active, like an effect set to play on awake. Its draws come from its own seeded source, never the
/// game's, so an effect never changes a deal.
/// </summary>
public sealed class UiParticles : MonoBehaviour
{
    private const float Gravity = -1100f;

    public ParticleShape shape = ParticleShape.Burst;

    public int count = 60;

    /// <summary>Seconds each piece lives.</summary>
    public float lifetime = 2.4f;

    /// <summary>Picture of each piece; null draws plain coloured strips.</summary>
    public Sprite? sprite;

    public Vector2 pieceSize = new(18, 10);

    public Color[] colours =
    {
        new(1f, 0.35f, 0.4f), new(1f, 0.8f, 0.2f), new(0.35f, 0.8f, 0.45f), new(0.3f, 0.6f, 1f), new(0.8f, 0.45f, 1f), Color.white,
    };

    private Piece[] pieces = Array.Empty<Piece>();
    private System.Random random = null!;

    private struct Piece
    {
        public Image image;
        public Vector2 position;
        public Vector2 velocity;
        public float angle;
        public float spin;
        public float age;
        public float life;
        public float sway;
    }

    /// <summary>Pieces alive now (for tests and for knowing when a burst is over).</summary>
    public int Alive { get; private set; }

    protected override void Awake() => random = new System.Random(engine.Random.Seed ^ StableHash(transform.GetPath()));

    /// <summary>FNV-1a of the object's path: the same effect gets the same draws in every run with the same seed.</summary>
    private static int StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s)
        {
            h = (h ^ c) * 16777619u;
        }
        return (int)h;
    }

    protected override void OnEnable() => Play();

    /// <summary>Changes the picture of the pieces (a prize's confetti).</summary>
    public void SetSprite(Sprite? picture)
    {
        sprite = picture;
        foreach (ref var p in pieces.AsSpan())
        {
            p.image.sprite = picture;
        }
    }

    /// <summary>Starts the effect again from its first piece.</summary>
    public void Play()
    {
        EnsurePool();
        var rect = rectTransform.rectSize;
        for (var i = 0; i < pieces.Length; i++)
        {
            Spawn(ref pieces[i], rect, shape == ParticleShape.Rain ? -(float)random.NextDouble() * lifetime : 0f);
        }
    }

    private void EnsurePool()
    {
        if (pieces.Length == count)
        {
            return;
        }
        foreach (var p in pieces)
        {
            GameObject.Destroy(p.image.gameObject);
        }
        pieces = new Piece[Math.Max(0, count)];
        for (var i = 0; i < pieces.Length; i++)
        {
            var img = UiKit.Image(transform, "Piece", Vector2.Zero, pieceSize, Color.white);
            img.raycastTarget = false;
            img.sprite = sprite;
            pieces[i].image = img;
        }
    }

    private float Next(float a, float b) => a + (float)random.NextDouble() * (b - a);

    private void Spawn(ref Piece p, Vector2 rect, float startAge)
    {
        p.age = startAge;
        p.life = lifetime * Next(0.75f, 1.1f);
        p.angle = Next(0, 360);
        p.spin = Next(-540, 540);
        p.sway = Next(0, MathF.Tau);
        if (shape == ParticleShape.Rain)
        {
            p.position = new Vector2(Next(-rect.X / 2, rect.X / 2), rect.Y / 2 + 20);
            p.velocity = new Vector2(Next(-40, 40), Next(-260, -140));
        }
        else
        {
            var a = Next(50, 130) * MathF.PI / 180f;
            var speed = Next(520, 980);
            p.position = Vector2.Zero;
            p.velocity = new Vector2(MathF.Cos(a) * speed, MathF.Sin(a) * speed);
        }
        var c = colours.Length == 0 ? Color.white : colours[random.Next(colours.Length)];
        p.image.color = sprite is null ? c : Color.white;
        var s = sprite is null ? pieceSize : new Vector2(pieceSize.X * 1.6f, pieceSize.X * 1.6f);
        p.image.rectTransform.sizeDelta = s * Next(0.7f, 1.3f);
        p.image.gameObject.SetActive(startAge >= 0);
        Place(ref p);
    }

    protected override void Update()
    {
        var dt = engine.Time.deltaTime;
        var rect = rectTransform.rectSize;
        var alive = 0;
        for (var i = 0; i < pieces.Length; i++)
        {
            ref var p = ref pieces[i];
            p.age += dt;
            if (p.age < 0)
            {
                continue;
            }
            if (p.age >= p.life)
            {
                if (shape == ParticleShape.Rain)
                {
                    Spawn(ref p, rect, 0);
                }
                else if (p.image.gameObject.activeSelf)
                {
                    p.image.gameObject.SetActive(false);
                }
                continue;
            }
            if (!p.image.gameObject.activeSelf)
            {
                p.image.gameObject.SetActive(true);
            }
            alive++;
            if (shape == ParticleShape.Rain)
            {
                p.position += new Vector2(p.velocity.X + MathF.Sin(p.age * 3f + p.sway) * 60f, p.velocity.Y) * dt;
            }
            else
            {
                p.velocity.Y += Gravity * dt;
                p.velocity *= 1f - 0.9f * dt;
                p.position += p.velocity * dt;
            }
            p.angle += p.spin * dt;
            var fade = Math.Clamp((p.life - p.age) / 0.5f, 0f, 1f);
            var col = p.image.color;
            p.image.color = col with { a = fade };
            Place(ref p);
        }
        Alive = alive;
    }

    private static void Place(ref Piece p)
    {
        var rt = p.image.rectTransform;
        rt.anchoredPosition = p.position;
        // Confetti tumbles: a turn in the plane and a flip about its own axis.
        rt.localEulerAngles = new Vector3(0, 0, p.angle);
        var flip = MathF.Abs(MathF.Cos(p.angle * 0.05f + p.sway));
        rt.localScale = new Vector3(1, 0.35f + 0.65f * flip, 1);
    }
}
