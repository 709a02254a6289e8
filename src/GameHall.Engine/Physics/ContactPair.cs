using System.Numerics;

namespace GameHall.Engine.Physics;

/// <summary>One touching pair, kept from its begin to its end; pooled with its two records.</summary>
internal sealed class ContactPair
{
    public ulong Key { get; set; }

    /// <summary>The collider with the lower registration number.</summary>
    public ColliderBase A { get; set; } = null!;

    public ColliderBase B { get; set; } = null!;

    /// <summary>Decided at the begin: a trigger pair stays one until it ends.</summary>
    public bool IsTrigger { get; set; }

    public Vector3 Point { get; set; }

    /// <summary>From A toward B.</summary>
    public Vector3 Normal { get; set; }

    public Collision? RecordA3D { get; set; }

    public Collision? RecordB3D { get; set; }

    public Collision2D? RecordA2D { get; set; }

    public Collision2D? RecordB2D { get; set; }

    public static ulong MakeKey(ColliderBase a, ColliderBase b) => ((ulong)(uint)a.Id << 32) | (uint)b.Id;
}
