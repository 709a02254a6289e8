using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>
/// A sprite particle emitter: particles leave the object's position at <see cref="Rate"/> per
/// second (plus <see cref="Burst"/> at once when it starts, or on <see cref="Emit"/>), at
/// <see cref="Speed"/> within <see cref="SpreadDegrees"/> of <see cref="Direction"/>, fall with
/// <see cref="Gravity"/>, live <see cref="Lifetime"/> seconds and go from the start to the end size
/// and colour over their life. At most <see cref="MaxParticles"/> live at once. Simulating and
/// drawing allocate nothing once the pool exists; the random sequence is seeded, so runs repeat.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    /// <summary>No emitter holds more particles than this, whatever its settings say.</summary>
    public const int ParticleLimit = 100_000;

    private Particle[] _particles = [];
    private int _count;
    private float _carry;
    private Random _random = new(1);
    private int _seed = 1;

    public Sprite? Sprite { get; set; }

    /// <summary>Particles per second.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Particles emitted at once when the emitter starts.</summary>
    public int Burst { get; set; }

    public float Lifetime { get; set; } = 1f;

    /// <summary>World units per second.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The main direction of emission (normalised when used).</summary>
    public Vector2 Direction { get; set; } = Vector2.UnitY;

    /// <summary>Full width of the emission cone in degrees.</summary>
    public float SpreadDegrees { get; set; } = 30f;

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Size in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.2f;

    public Rgba StartColor { get; set; } = Rgba.White;

    public Rgba EndColor { get; set; } = Rgba.White;

    public int MaxParticles { get; set; } = 1000;

    public bool Emitting { get; set; } = true;

    /// <summary>Seed of the random directions; setting it restarts the sequence.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected override void Start() => Emit(Burst);

    /// <summary>Emits n particles now (as many as fit).</summary>
    public void Emit(int n)
    {
        EnsurePool();
        var origin = new Vector2(Transform.Position.X, Transform.Position.Y);
        var dir = Direction == Vector2.Zero ? Vector2.UnitY : Vector2.Normalize(Direction);
        var baseAngle = MathF.Atan2(dir.Y, dir.X);
        var spread = SpreadDegrees * MathF.PI / 180f;
        for (var i = 0; i < n && _count < _particles.Length; i++)
        {
            var angle = baseAngle + ((float)(_random.NextDouble() - 0.5) * spread);
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Speed,
                Age = 0f,
                Lifetime = MathF.Max(0.0001f, Lifetime),
            };
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Advances the particles by dt seconds and emits the rate's share.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        var g = Gravity * dt;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last particle fills the gap; order does not matter for additive effects.
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (Emitting && Rate > 0f)
        {
            _carry += Rate * dt;
            var n = (int)_carry;
            _carry -= n;
            Emit(n);
        }
    }

    protected override void Update()
    {
        Simulate(Time.DeltaTime);
        if (_count > 0 || (Emitting && Rate > 0f))
        {
            // Particles move every frame: the host keeps the full rate for them.
            Time.RequestFrames();
        }
    }

    protected override void Render(RenderList list, Camera camera)
    {
        if (Sprite is not { } sprite || _count == 0)
        {
            return;
        }

        var material = ActiveMaterial;
        var properties = HasPropertyBlock ? PropertyBlock : null;
        var unitsPerPixel = camera.UnitsPerPixel;
        var screenHeight = camera.PixelHeight;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.Age / p.Lifetime;
            var size = (StartSize + ((EndSize - StartSize) * t)) / unitsPerPixel;
            var color = Rgba.Lerp(StartColor, EndColor, t);
            var c = camera.WorldToScreenPoint(new Vector3(p.Position, 0f));
            list.Add(new DrawCommand(DrawKind.Texture, new RectF(c.X - (size * 0.5f), screenHeight - c.Y - (size * 0.5f), size, size), color, color)
            {
                Texture = sprite.Texture,
                Source = sprite.Rect,
                Material = material,
                Properties = properties,
                Owner = SceneObject,
            });
        }
    }

    private void EnsurePool()
    {
        var capacity = Math.Clamp(MaxParticles, 0, ParticleLimit);
        if (_particles.Length != capacity)
        {
            var next = new Particle[capacity];
            _count = Math.Min(_count, capacity);
            Array.Copy(_particles, next, _count);
            _particles = next;
        }
    }
}
