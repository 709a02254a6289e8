using GameHall.Engine.Scene;

namespace GameHall.Engine.Physics;

/// <summary>
/// The contact physics of one runtime: the registered colliders, the layer collision matrix and the
/// touching pairs. The frame loop calls <see cref="Step"/> after each fixed step's components; the
/// notifications of that step are delivered there, on the main thread, 2D pairs before 3D pairs,
/// each kind in the order of the colliders' registration numbers (lower first, then higher).
/// </summary>
public sealed class PhysicsWorld
{
    private readonly uint[] _collides = new uint[32];
    private readonly List<KinematicBody> _bodies = [];
    private int _nextId;

    internal PhysicsWorld()
    {
        Array.Fill(_collides, uint.MaxValue);
        Space2D = new ContactSpace(this, is2D: true);
        Space3D = new ContactSpace(this, is2D: false);
    }

    public BroadPhaseMode BroadPhase { get; set; } = BroadPhaseMode.Grid;

    /// <summary>The grid's cell size; 0 (the default) picks twice the mean collider size at each step.</summary>
    public float CellSize
    {
        get => Space2D.CellSize;
        set => Space2D.CellSize = Space3D.CellSize = value >= 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Pairs touching after the last step.</summary>
    public int ContactCount => Space2D.ContactCount + Space3D.ContactCount;

    /// <summary>Pairs the broad phase handed to the shape tests in the last step (boxes touching, layers colliding, one moving).</summary>
    public int CandidatePairCount => Space2D.CandidateCount + Space3D.CandidateCount;

    internal ContactSpace Space2D { get; }

    internal ContactSpace Space3D { get; }

    /// <summary>Stops (or restarts) contacts between objects of the two layers.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _collides[layer1] &= ~(1u << layer2);
            _collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collides[layer1] |= 1u << layer2;
            _collides[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return !LayersCollide(layer1, layer2);
    }

    /// <summary>Appends the touching pairs in delivery order.</summary>
    public void GetContacts(ICollection<(ColliderBase First, ColliderBase Second)> into)
    {
        foreach (var p in Space2D.Active)
        {
            into.Add((p.A, p.B));
        }

        foreach (var p in Space3D.Active)
        {
            into.Add((p.A, p.B));
        }
    }

    /// <summary>One physics step: bodies move by their velocities, then contacts are found and delivered.</summary>
    public void Step(float deltaTime)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.Velocity != System.Numerics.Vector3.Zero)
            {
                body.Transform.LocalPosition += body.Velocity * deltaTime;
            }
        }

        Space2D.Step(BroadPhase);
        Space3D.Step(BroadPhase);
    }

    internal bool LayersCollide(int layer1, int layer2) => (_collides[layer1] & (1u << layer2)) != 0;

    /// <summary>The layers the layer collides with, one bit each.</summary>
    internal uint CollisionMask(int layer) => _collides[layer];

    internal void Add(ColliderBase collider)
    {
        if (collider.Id == 0)
        {
            collider.Id = ++_nextId;
        }

        (collider.Is2D ? Space2D : Space3D).Add(collider);
    }

    internal void Remove(ColliderBase collider) => (collider.Is2D ? Space2D : Space3D).Remove(collider);

    internal void AddBody(KinematicBody body) => _bodies.Add(body);

    internal void RemoveBody(KinematicBody body) => _bodies.Remove(body);

    private static void CheckLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
    }
}
