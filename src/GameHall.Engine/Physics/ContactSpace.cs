/*
 * Tracks which registered colliders touch from one step to the next and tells their objects about
 * it. Step copies each collider's state into arrays indexed by slot, has the broad phase write
 * index pairs into the candidates, lets Test turn those into overlaps, sorts them by pair key and
 * hands them to Merge. Merge compares them with the pairs of the previous step and calls Begin,
 * Stay or End, which reach the components through Deliver, Notify and Call. Callbacks therefore
 * run inside Merge, after the testing is done, and may remove colliders while it walks.
 */
using System.Numerics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Physics;

/// <summary>
/// The registered colliders of one kind (2D or 3D) and their touching pairs. A step refreshes the
/// shapes, finds candidate pairs (layers that collide, at least one moving), tests them, and walks the new pairs and the old ones in key order,
/// delivering begin, stay and end. All buffers are kept, so a warm step allocates nothing.
/// </summary>
internal sealed class ContactSpace
{
    private readonly PhysicsWorld _world;
    private readonly bool _is2D;
    private readonly List<ColliderBase> _colliders = [];
    private readonly GridBroadPhase _grid = new();
    /// <summary>
    /// Holds indexes into _colliders, so it is only meaningful until that list next changes.
    /// </summary>
    private readonly PairBuffer _candidates = new();
    /// <summary>
    /// Ended pairs wait here with their collision records, ready for a later Begin.
    /// </summary>
    private readonly Stack<ContactPair> _pool = new();
    /// <summary>
    /// In ascending key order, which Merge relies on; it stays so because Merge appends to _next in
    /// that order.
    /// </summary>
    private List<ContactPair> _active = [];
    private List<ContactPair> _next = [];
    private Vector3[] _mins = new Vector3[64];
    private Vector3[] _maxs = new Vector3[64];
    private bool[] _valid = new bool[64];
    private bool[] _moving = new bool[64];
    private uint[] _layerBits = new uint[64];
    private uint[] _collidesWith = new uint[64];
    private ulong[] _keys = new ulong[64];
    /// <summary>
    /// Sorted along with _keys: after the sort, _order[i] is the index in _overlaps of the i-th
    /// smallest key.
    /// </summary>
    private int[] _order = new int[64];
    private Overlap[] _overlaps = new Overlap[64];
    private Component[] _listeners = new Component[8];

    public ContactSpace(PhysicsWorld world, bool is2D)
    {
        _world = world;
        _is2D = is2D;
    }

    public IReadOnlyList<ColliderBase> Colliders => _colliders;

    public int ContactCount => _active.Count;

    /// <summary>
    /// Pairs the broad phase offered in the last step, before the exact shape test.
    /// </summary>
    public int CandidateCount { get; private set; }

    public IReadOnlyList<ContactPair> Active => _active;

    /// <summary>
    /// Affects the grid search only; the brute-force one takes no cell size.
    /// </summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set => _grid.CellSize = value;
    }

    public void Add(ColliderBase c)
    {
        // A slot of 0 or more means the collider is already registered, so adding it twice does
        // nothing.
        if (c.Slot >= 0)
        {
            return;
        }

        c.Slot = _colliders.Count;
        _colliders.Add(c);
    }

    public void Remove(ColliderBase c)
    {
        var slot = c.Slot;
        // Checking that the slot really holds this collider makes a repeated removal, or one meant
        // for another space, do nothing.
        if (slot < 0 || slot >= _colliders.Count || !ReferenceEquals(_colliders[slot], c))
        {
            return;
        }

        // Order in this list does not matter: pairs are ordered by registration number.
        var last = _colliders[^1];
        _colliders[slot] = last;
        last.Slot = slot;
        _colliders.RemoveAt(_colliders.Count - 1);
        // Must come last: when c is itself the last entry, the move above has just rewritten its
        // slot. The -1 also makes IsRegistered false, which Begin and Stay check. A touching pair
        // is not ended here but in the next Merge, where it has no overlap any more.
        c.Slot = -1;
    }

    public void Step(BroadPhaseMode mode)
    {
        var n = _colliders.Count;
        EnsureCapacity(n);
        for (var i = 0; i < n; i++)
        {
            var c = _colliders[i];
            // Must precede the copies below, which read the bounds, validity and body flag it
            // computes.
            c.RefreshAll();
            _mins[i] = c.BoundsMin;
            _maxs[i] = c.BoundsMax;
            _valid[i] = c.IsValid;
            _moving[i] = c.HasBody;
            var layer = c.SceneObject.Layer;
            // One bit per layer: layer 3 gives 8. The shift count wraps at 32, so only layers 0 to
            // 31 have a bit of their own.
            _layerBits[i] = 1u << layer;
            _collidesWith[i] = _world.CollisionMask(layer);
        }

        // The arrays are usually longer than n and hold leftovers of earlier steps past it, hence
        // the slices.
        var filter = new PairFilter(_layerBits.AsSpan(0, n), _collidesWith.AsSpan(0, n), _moving.AsSpan(0, n));

        _candidates.Clear();
        if (mode == BroadPhaseMode.Grid)
        {
            _grid.FindPairs(_mins.AsSpan(0, n), _maxs.AsSpan(0, n), _valid.AsSpan(0, n), filter, _candidates);
        }
        else
        {
            GridBroadPhase.FindPairsBruteForce(_mins.AsSpan(0, n), _maxs.AsSpan(0, n), _valid.AsSpan(0, n), filter, _candidates);
        }

        CandidateCount = _candidates.Count;
        var count = Test();
        // Sorts only the filled part, and moves _order with the keys so that the larger Overlap
        // values stay in place.
        Array.Sort(_keys, _order, 0, count);
        Merge(count);
    }

    /// <summary>Narrow phase over the candidates; fills the overlaps and their keys, returns how many.</summary>
    private int Test()
    {
        var count = 0;
        var first = _candidates.First;
        var second = _candidates.Second;
        for (var k = 0; k < first.Length; k++)
        {
            var a = _colliders[first[k]];
            var b = _colliders[second[k]];
            // Puts the lower number first so that a pair has the same key in every step, whichever
            // way round the broad phase found it. Ids 7 and 3 give 3 in the high half of the key
            // and 7 in the low half.
            if (a.Id > b.Id)
            {
                (a, b) = (b, a);
            }

            Vector3 point, normal;
            if (_is2D)
            {
                if (!Shapes2D.Overlap(a, b, out var p2, out var n2))
                {
                    continue;
                }

                point = new Vector3(p2, 0f);
                normal = new Vector3(n2, 0f);
            }
            else if (!Shapes3D.Overlap(a, b, out point, out normal))
            {
                continue;
            }

            // The three arrays start at one length and grow together, so checking one is enough.
            // Their size follows the overlaps, not the colliders, which is why EnsureCapacity
            // leaves them out.
            if (count == _overlaps.Length)
            {
                Array.Resize(ref _overlaps, count * 2);
                Array.Resize(ref _keys, count * 2);
                Array.Resize(ref _order, count * 2);
            }

            _overlaps[count] = new Overlap(a, b, point, normal);
            _keys[count] = ContactPair.MakeKey(a, b);
            _order[count] = count;
            count++;
        }

        return count;
    }

    /// <summary>
    /// Walks two lists in ascending key order, as in a merge sort. With active keys 1, 3 and
    /// overlap keys 3, 5 it ends 1, continues 3 and begins 5. The order of callbacks thus depends
    /// only on the keys.
    /// </summary>
    private void Merge(int count)
    {
        _next.Clear();
        var ia = 0;
        var io = 0;
        while (ia < _active.Count || io < count)
        {
            // A key found only among the overlaps is new; this also takes the remaining overlaps
            // once the old pairs run out.
            if (io < count && (ia >= _active.Count || _keys[io] < _active[ia].Key))
            {
                Begin(_keys[io], _overlaps[_order[io]]);
                io++;
            }
            else if (io >= count || _active[ia].Key < _keys[io])
            {
                // No overlap has this key, so the pair has separated or one collider has left.
                End(_active[ia]);
                ia++;
            }
            else
            {
                Stay(_active[ia], _overlaps[_order[io]]);
                ia++;
                io++;
            }
        }

        (_active, _next) = (_next, _active);
        // The swap comes after the last callback, so until then Active and ContactCount still
        // refer to the previous step's list. Clearing keeps the list's capacity for the next step.
        _next.Clear();
    }

    private void Begin(ulong key, in Overlap o)
    {
        // An earlier callback of this step may have disabled or destroyed one of the two.
        if (!o.A.IsRegistered || !o.B.IsRegistered)
        {
            return;
        }

        var pair = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
        pair.Key = key;
        pair.A = o.A;
        pair.B = o.B;
        // Fixed here, so that changing the flag while the two touch cannot pair an enter of one
        // sort with an exit of the other.
        pair.IsTrigger = o.A.IsTrigger || o.B.IsTrigger;
        pair.Point = o.Point;
        pair.Normal = o.Normal;
        // If the callback below removes a collider, the pair is still listed and gets its end in
        // the next step.
        _next.Add(pair);
        Deliver(pair, ContactPhase.Begin);
    }

    private void Stay(ContactPair pair, in Overlap o)
    {
        // A callback earlier in this walk may have removed a collider after the overlap was found;
        // the pair then ends now instead of staying.
        if (!pair.A.IsRegistered || !pair.B.IsRegistered)
        {
            End(pair);
            return;
        }

        pair.Point = o.Point;
        pair.Normal = o.Normal;
        _next.Add(pair);
        Deliver(pair, ContactPhase.Stay);
    }

    private void End(ContactPair pair)
    {
        // Delivery needs A and B, so they are cleared only afterwards. Point and normal are not
        // updated here: the end notification carries those of the last touching step.
        Deliver(pair, ContactPhase.End);
        pair.A = null!;
        pair.B = null!;
        ClearRecords(pair);
        _pool.Push(pair);
    }

    /// <summary>
    /// Drops the collider references so that a pooled pair does not keep removed colliders alive.
    /// The records themselves remain for reuse; those never created, as for a pair that was only a
    /// trigger, are skipped.
    /// </summary>
    private static void ClearRecords(ContactPair pair)
    {
        if (pair.RecordA2D is { } a2)
        {
            a2.Collider = a2.OtherCollider = null!;
        }

        if (pair.RecordB2D is { } b2)
        {
            b2.Collider = b2.OtherCollider = null!;
        }

        if (pair.RecordA3D is { } a3)
        {
            a3.Collider = a3.OtherCollider = null!;
        }

        if (pair.RecordB3D is { } b3)
        {
            b3.Collider = b3.OtherCollider = null!;
        }
    }

    private void Deliver(ContactPair pair, ContactPhase phase)
    {
        var a = pair.A;
        var b = pair.B;
        var touching = phase == ContactPhase.End ? 0 : 1;
        // Trigger callbacks receive just the other collider, so no record is filled. A's object is
        // told before B's, here and below.
        if (pair.IsTrigger)
        {
            Notify(a.SceneObject, pair, phase, b, null, null);
            Notify(b.SceneObject, pair, phase, a, null, null);
            return;
        }

        if (_is2D)
        {
            var ra = pair.RecordA2D ??= new Collision2D();
            ra.Collider = (Collider2D)b;
            ra.OtherCollider = (Collider2D)a;
            ra.Point = new Vector2(pair.Point.X, pair.Point.Y);
            // The pair's normal runs from A to B, but a record's runs toward its receiver. With A
            // left of B and a normal of (1, 0), A's record gets (-1, 0) and B's gets (1, 0).
            ra.Normal = -new Vector2(pair.Normal.X, pair.Normal.Y);
            ra.ContactCount = touching;
            var rb = pair.RecordB2D ??= new Collision2D();
            rb.Collider = (Collider2D)a;
            rb.OtherCollider = (Collider2D)b;
            rb.Point = ra.Point;
            rb.Normal = -ra.Normal;
            rb.ContactCount = touching;
            Notify(a.SceneObject, pair, phase, b, null, ra);
            Notify(b.SceneObject, pair, phase, a, null, rb);
        }
        else
        {
            // Both records are complete before the first callback runs, so what A's listeners do
            // cannot leave B's half filled.
            var ra = pair.RecordA3D ??= new Collision();
            ra.Collider = (Collider)b;
            ra.OtherCollider = (Collider)a;
            ra.Point = pair.Point;
            ra.Normal = -pair.Normal;
            ra.ContactCount = touching;
            var rb = pair.RecordB3D ??= new Collision();
            rb.Collider = (Collider)a;
            rb.OtherCollider = (Collider)b;
            rb.Point = pair.Point;
            rb.Normal = pair.Normal;
            rb.ContactCount = touching;
            Notify(a.SceneObject, pair, phase, b, ra, null);
            Notify(b.SceneObject, pair, phase, a, rb, null);
        }
    }

    /// <summary>Calls the listening components of the object, in their order on it; a callback that throws is logged.</summary>
    private void Notify(SceneObject receiver, ContactPair pair, ContactPhase phase, ColliderBase other, Collision? record3D, Collision2D? record2D)
    {
        // The collider's object may be gone by the time an end is delivered; the other side is
        // still told.
        if (receiver is null || receiver.IsDestroyed)
        {
            return;
        }

        // A snapshot: callbacks may add or remove components on the object.
        var components = receiver.Components;
        var count = components.Count;
        if (_listeners.Length < count)
        {
            _listeners = new Component[Math.Max(count, _listeners.Length * 2)];
        }

        for (var i = 0; i < count; i++)
        {
            _listeners[i] = components[i];
        }

        for (var i = 0; i < count; i++)
        {
            var c = _listeners[i];
            // Emptied before the call so that the reused buffer does not hold on to components.
            _listeners[i] = null!;
            // Checked just before each call, since an earlier listener may have disabled or
            // destroyed this one.
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                Call(c, pair.IsTrigger, phase, other, record3D, record2D);
            }
            catch (Exception ex)
            {
                // Logging and going on lets the remaining listeners, and the rest of Merge, still
                // run.
                EngineLog.Error($"{c.GetType().Name} on \"{receiver.Path}\": contact callback failed: {ex}");
            }
        }
    }

    private void Call(Component c, bool trigger, ContactPhase phase, ColliderBase other, Collision? record3D, Collision2D? record2D)
    {
        if (trigger)
        {
            // Trigger calls carry no record, so the kind of space picks the interface; for
            // collisions below, the record that is not null does.
            if (_is2D && c is ITriggerListener2D t2)
            {
                var o = (Collider2D)other;
                switch (phase)
                {
                    case ContactPhase.Begin: t2.OnTriggerEnter2D(o); break;
                    case ContactPhase.Stay: t2.OnTriggerStay2D(o); break;
                    default: t2.OnTriggerExit2D(o); break;
                }
            }
            else if (!_is2D && c is ITriggerListener t3)
            {
                var o = (Collider)other;
                switch (phase)
                {
                    case ContactPhase.Begin: t3.OnTriggerEnter(o); break;
                    case ContactPhase.Stay: t3.OnTriggerStay(o); break;
                    default: t3.OnTriggerExit(o); break;
                }
            }

            return;
        }

        if (record2D is not null && c is ICollisionListener2D c2)
        {
            switch (phase)
            {
                case ContactPhase.Begin: c2.OnCollisionEnter2D(record2D); break;
                case ContactPhase.Stay: c2.OnCollisionStay2D(record2D); break;
                default: c2.OnCollisionExit2D(record2D); break;
            }
        }
        else if (record3D is not null && c is ICollisionListener c3)
        {
            switch (phase)
            {
                case ContactPhase.Begin: c3.OnCollisionEnter(record3D); break;
                case ContactPhase.Stay: c3.OnCollisionStay(record3D); break;
                default: c3.OnCollisionExit(record3D); break;
            }
        }
    }

    private void EnsureCapacity(int n)
    {
        // The six arrays indexed by slot share one length, so _mins stands for them all. At least
        // doubling keeps growth rare: from 64, 65 colliders give 128 and 300 give 300.
        if (_mins.Length >= n)
        {
            return;
        }

        var size = Math.Max(n, _mins.Length * 2);
        Array.Resize(ref _mins, size);
        Array.Resize(ref _maxs, size);
        Array.Resize(ref _valid, size);
        Array.Resize(ref _moving, size);
        Array.Resize(ref _layerBits, size);
        Array.Resize(ref _collidesWith, size);
    }

    /// <summary>
    /// A value type, so filling the array allocates nothing per overlap. It holds the colliders
    /// themselves, not their slots, because removals during callbacks change slots.
    /// </summary>
    private readonly record struct Overlap(ColliderBase A, ColliderBase B, Vector3 Point, Vector3 Normal);
}
