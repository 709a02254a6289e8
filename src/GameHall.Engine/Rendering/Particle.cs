using System.Numerics;

namespace GameHall.Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>: world position and velocity, age and lifetime in seconds.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "A plain record stepped in place thousands of times a frame; fields keep it copy-free.")]
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
}
