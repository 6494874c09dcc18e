using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// A small particle effect: sprites emitted from the object's position at a steady rate, moving
/// outwards at a random angle, fading from the start to the end colour over their lifetime. Its
/// particles live in a fixed array (nothing is allocated while it plays), move with game time, and
/// sort like any renderer, so effects in a window draw above or below its canvases.
/// </summary>
public sealed class ParticleRenderer : Renderer, ISceneDrawable
{
    private Particle[] particles = Array.Empty<Particle>();
    private Random random = new(1);
    private float emitDebt;
    private float playTime;

    /// <summary>The particle's picture; null draws white squares.</summary>
    public Sprite? Sprite { get; set; }

    public int MaxParticles { get; set; } = 64;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 20f;

    /// <summary>Seconds one particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Local units per second.</summary>
    public float StartSpeed { get; set; } = 1f;

    /// <summary>Edge length in local units.</summary>
    public float StartSize { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.Clear;

    /// <summary>Emission stops after this many seconds unless <see cref="Loop"/> is set.</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seeds the emission angles, so an effect looks the same every time it plays.</summary>
    public int Seed { get; set; } = 1;

    public bool IsEmitting { get; private set; }

    public int ParticleCount { get; private set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => IsEmitting || ParticleCount > 0;

    public void Play()
    {
        if (particles.Length != Math.Max(1, MaxParticles))
            particles = new Particle[Math.Max(1, MaxParticles)];
        random = new Random(Seed);
        playTime = 0;
        emitDebt = 0;
        IsEmitting = true;
    }

    /// <summary>Stops emitting; the particles alive fade out.</summary>
    public void Stop() => IsEmitting = false;

    /// <summary>Removes every particle at once (before the effect goes back to its pool, say).</summary>
    public void Clear()
    {
        ParticleCount = 0;
        emitDebt = 0;
    }

    protected override void Start()
    {
        if (PlayOnAwake && !IsEmitting)
            Play();
    }

    protected override void OnEnable() => SceneObject.World.SceneDrawing.Add(this);

    protected override void OnDisable() => SceneObject.World.SceneDrawing.Remove(this);

    protected override void Update() => Simulate(SceneObject.World.Time.DeltaTime);

    /// <summary>Advances the effect by <paramref name="seconds"/>.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0)
            return;
        for (int i = 0; i < ParticleCount;)
        {
            ref Particle p = ref particles[i];
            p.Age += seconds;
            if (p.Age >= Lifetime)
            {
                particles[i] = particles[--ParticleCount];
                continue;
            }
            p.Position += p.Velocity * seconds;
            i++;
        }
        if (!IsEmitting)
            return;
        playTime += seconds;
        emitDebt += seconds * EmissionRate;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            if (ParticleCount < particles.Length)
                Emit();
        }
        if (!Loop && playTime >= Duration)
            IsEmitting = false;
    }

    private void Emit()
    {
        float angle = (float)(random.NextDouble() * Math.Tau);
        particles[ParticleCount++] = new Particle
        {
            Position = Vector2.Zero,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * StartSpeed,
            Age = 0,
        };
    }

    void ISceneDrawable.Draw(SceneDrawList list, in SceneView view)
    {
        if (ParticleCount == 0)
            return;
        System.Numerics.Matrix4x4 toWorld = SceneView.WorldMatrix(Transform);
        Texture2D? texture = Sprite?.Texture;
        float u0 = 0, u1 = 1, vTop = 0, vBottom = 1;
        if (Sprite is { } s)
        {
            u0 = s.Rect.X / s.Texture.Width;
            u1 = (s.Rect.X + s.Rect.Width) / s.Texture.Width;
            vTop = s.Rect.Y / s.Texture.Height;
            vBottom = (s.Rect.Y + s.Rect.Height) / s.Texture.Height;
        }
        float half = StartSize * 0.5f;
        Span<Vector2> local = stackalloc Vector2[4];
        Span<Vector3> screen = stackalloc Vector3[4];
        for (int i = 0; i < ParticleCount; i++)
        {
            ref readonly Particle p = ref particles[i];
            local[0] = p.Position + new Vector2(-half, -half);
            local[1] = p.Position + new Vector2(-half, half);
            local[2] = p.Position + new Vector2(half, half);
            local[3] = p.Position + new Vector2(half, -half);
            if (!view.QuadToScreen(toWorld, local, screen))
                continue;
            Color32 c = Color.Lerp(StartColor, EndColor, Lifetime > 0 ? p.Age / Lifetime : 1f);
            list.AddQuad(texture, SortKey,
                SceneDrawList.Vertex(screen[0], c, u0, vBottom), SceneDrawList.Vertex(screen[1], c, u0, vTop),
                SceneDrawList.Vertex(screen[2], c, u1, vTop), SceneDrawList.Vertex(screen[3], c, u1, vBottom));
        }
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
    }
}
