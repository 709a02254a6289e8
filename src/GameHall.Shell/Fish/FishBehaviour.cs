using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.Scripting;
using GameHall.Shell.Core;
using GameHall.Shell.Lua;
using NLua;
using NLua.Exceptions;

namespace GameHall.Shell.Fish;

/// <summary>
/// Swims one fish along a stored trace, segment by segment, at the speed that covers each segment in
/// the trace's interval, turning toward a point a few samples ahead; sets "isCanDestroy" in the fish's
/// Lua table when the path ends. The path is read in place from the store; a frame allocates nothing.
/// </summary>
public class FishBehaviour : Component
{
    public SceneObject CachedGo = null!;

    public Transform CachedTrans = null!;

    public int RotationIndexInterval = 4;

    public int MoveIndexInterval = 1;

    public int Smooth = 4;

    public LuaTable? m_luaTable;

    private LuaRuntime? _scriptRuntime;

    public TraceHeader? m_FishTraceHeader;

    public List<TracePoint>? m_FishTracePoints;

    public bool m_IsMoving;

    public int m_FishPointIndex;

    public float m_FishTimeElapse;

    public float m_TimeInterval;

    public Vector3 m_Orientation;

    public Vector3 m_Direction;

    public float m_MoveSpeed;

    public Vector3 newVector;

    /// <summary>The store the fish reads its traces from; the registered one unless a test or scene sets another.</summary>
    internal FishTraceManager? TraceStore { get; set; }

    private FishTraceManager? Store => EngineObject.IsAlive(TraceStore) ? TraceStore : TraceStore = LuaHelperUtil.GetFishTraceManager();

    protected override void Awake()
    {
        CachedGo = SceneObject;
        CachedTrans = Transform;
    }

    protected override void Update()
    {
        if (!m_IsMoving)
        {
            return;
        }

        if (m_FishTracePoints is not null && m_FishPointIndex < m_FishTracePoints.Count)
        {
            FishMoving(Time.DeltaTime);
        }
        else
        {
            m_IsMoving = false;
            SetCanDestroy();
        }
    }

    public void SetLuaTable(LuaTable luaTable)
    {
        m_luaTable = luaTable;

        // A table handed over by a script is written through its runtime, protected and budgeted.
        _scriptRuntime = LuaRuntime.Calling;
    }

    public LuaTable? GetLuaTable() => m_luaTable;

    public void FishBeginMove(int traceId, int pointIndex)
    {
        MoveIndexInterval = 1;
        var store = Store;
        var points = store?.GetTracePointListByTraceId(traceId);
        var header = store?.GetTraceHeaderByTraceId(traceId);
        var failed = false;
        if (points is null || points.Count == 0)
        {
            Debuger.LogError("trace file points is not  exit :" + traceId);
            failed = true;
        }

        if (header is null)
        {
            Debuger.LogError("trace file header is not  exit :" + traceId);
            failed = true;
        }

        // An interval that is not a positive number would give an endless or undefined speed.
        if (!failed && !(header!.timeInterval > 0f && float.IsFinite(header.timeInterval)))
        {
            Debuger.LogError("trace time interval is not valid :" + traceId);
            failed = true;
        }

        if (failed)
        {
            m_IsMoving = false;
            return;
        }

        m_FishTracePoints = points;
        m_FishTraceHeader = header;
        m_IsMoving = true;
        m_TimeInterval = header!.timeInterval;
        long index = pointIndex;
        var frameTime = Time.DeltaTime;
        if (frameTime > m_TimeInterval)
        {
            index += (long)(frameTime / m_TimeInterval) + 1;
        }

        m_FishPointIndex = (int)Math.Min(index, int.MaxValue);
        var n = points!.Count;
        if (m_FishPointIndex < 0 || m_FishPointIndex >= n)
        {
            CachedTrans.LocalPosition = points[n - 1].pos;
            CachedGo.SetActive(false);
        }
        else
        {
            CachedTrans.LocalPosition = points[m_FishPointIndex].pos;
        }

        SetFishMoveData();
        CachedTrans.LocalRotation = FromXAxis(m_Orientation);
    }

    /// <summary>Points advanced per segment from now on; at least 1, so a path always comes to its end.</summary>
    public void SetFishMoveIndexInterval(int moveIndexInterval)
    {
        if (moveIndexInterval < 1)
        {
            Debuger.LogError("--- SetFishMoveIndexInterval: " + moveIndexInterval + " is less than 1, 1 is used");
        }

        MoveIndexInterval = Math.Max(moveIndexInterval, 1);
    }

    public void SetIsMoving(bool bol) => m_IsMoving = bol;

    public void SetFishMoveData()
    {
        var p = m_FishTracePoints;
        if (p is null || p.Count == 0)
        {
            return;
        }

        var n = p.Count;
        var i = m_FishPointIndex;
        if (i >= n - 1 || i < 0)
        {
            m_IsMoving = false;
            SetCanDestroy();
            return;
        }

        var here = CachedTrans.LocalPosition;
        var t = (int)Math.Min((long)i + MoveIndexInterval, n - 1);
        newVector = p[t].pos - here;
        var target = p[i].oriented;
        if (m_FishTraceHeader is { type: not 0 } && !IsNoTarget(target))
        {
            // Turn in place: the fish holds this segment and turns toward the target.
            m_MoveSpeed = 0f;
            m_Orientation = Unit(target - here);
        }
        else
        {
            var r = (int)Math.Min((long)i + RotationIndexInterval, n - 1);
            m_Orientation = Unit(p[r].pos - here);
            m_Direction = Unit(newVector);
            m_MoveSpeed = newVector.Length() / m_TimeInterval;
        }

        m_FishPointIndex = (int)Math.Min((long)i + MoveIndexInterval, int.MaxValue);
        m_FishTimeElapse = m_TimeInterval;
    }

    public void FishMoving(float deltaTime)
    {
        var d = deltaTime;
        var f = Time.DeltaTime;

        // A step of no time moves nothing (and would divide by zero at a boundary).
        if (!(d > 0f))
        {
            return;
        }

        if (m_FishTimeElapse >= d)
        {
            m_FishTimeElapse -= d;
            Turn(d);
            CachedTrans.LocalPosition += m_Direction * f * m_MoveSpeed;
            return;
        }

        var e = m_FishTimeElapse;
        Turn(d);
        CachedTrans.LocalPosition += m_Direction * f * m_MoveSpeed * e / d;
        SetFishMoveData();
        CachedTrans.LocalPosition += m_Direction * f * m_MoveSpeed * (d - e) / d;
        m_FishTimeElapse -= MathF.Abs(d - e);
    }

    /// <summary>Signed heading in degrees: the angle from +x, negative when the vector points below the x axis.</summary>
    public float GetFishRotateAngle(Vector3 moveDirection)
    {
        var a = Angle(moveDirection, Vector3.UnitX);
        return Angle(moveDirection, Vector3.UnitY) > 90f ? -a : a;
    }

    private void Turn(float d)
    {
        if (Store?.GetIs3D() != true)
        {
            var a = Vector3.Transform(Vector3.UnitX, CachedTrans.Rotation);
            var b = a + ((m_Orientation - a) * Math.Clamp(Smooth * d, 0f, 1f));
            CachedTrans.LocalAngle = GetFishRotateAngle(b);
            return;
        }

        if (MathF.Abs(m_Orientation.Length() - 1f) < 1e-5f)
        {
            CachedTrans.Rotation = LookRotation(m_Orientation);
        }
    }

    private void SetCanDestroy()
    {
        if (m_luaTable is not null)
        {
            if (_scriptRuntime is { IsDisposed: false } runtime)
            {
                try
                {
                    runtime.SetField(m_luaTable, "isCanDestroy", true);
                }
                catch (LuaScriptException ex)
                {
                    Debuger.LogError("--- FishBehaviour: the fish table refused \"isCanDestroy\": " + ex.Message);
                }
            }
            else if (_scriptRuntime is null)
            {
                m_luaTable["isCanDestroy"] = true;
            }
        }
    }

    /// <summary>The marker test of the trace store: x and y, scaled back and truncated, both 99999.</summary>
    private static bool IsNoTarget(Vector3 v) => (long)(v.X * 0.0001) == 99999 && (long)(v.Y * 0.0001) == 99999;

    private static Vector3 Unit(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    private static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        var dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * 180f / MathF.PI;
    }

    /// <summary>The rotation that turns +x onto the direction; half a turn about z for the opposite direction.</summary>
    private static Quaternion FromXAxis(Vector3 direction)
    {
        var v = Unit(direction);
        if (v == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        var dot = Vector3.Dot(Vector3.UnitX, v);
        if (dot < -0.999999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        }

        var axis = Vector3.Cross(Vector3.UnitX, v);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }

    /// <summary>The rotation whose forward (+z) axis is the direction, with y kept as near up as it goes.</summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        var z = Vector3.Normalize(forward);
        var up = MathF.Abs(Vector3.Dot(z, Vector3.UnitY)) > 0.9999f ? Vector3.UnitX : Vector3.UnitY;
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
