using System.Buffers.Binary;
using System.Numerics;
using GameHall.Shell.Core;

namespace GameHall.Shell.Fish;

/// <summary>
/// The fish trace store: reads a game's binary formation file, converts its points from the design
/// resolution into scene coordinates of the current screen (optionally turned half a circle about the
/// centre), smooths 3D paths and keeps the traces by ID. Point and header records are pooled across
/// <see cref="Init"/>. The file is untrusted: a record that does not fit in what is left of the file
/// stops the parse, and the traces read before it stay.
/// </summary>
public class FishTraceManager : Manager
{
    public const int HeaderSize = 32;

    /// <summary>The no-target marker's raw x and y as they stand in a file.</summary>
    private const double MarkerValue = 99999.0;

    public float DefaultResolutionWidth = 1560f;

    public float DefaultesolutionHeight = 960f;

    public float curResolutionWidth = 1280f;

    public float curResolutionHeight = 720f;

    public Action? m_CallBack;

    public bool m_IsRotationPoint;

    public bool m_Is3D;

    public Dictionary<int, List<TracePoint>> tracePointMap = [];

    public Dictionary<int, TraceHeader> headerMap = [];

    public Queue<TracePoint> tracePointQueue = new();

    public Queue<TraceHeader> headerQueue = new();

    public int iStartLength;

    private readonly List<Vector3> _smoothInput = [];

    /// <summary>The store needs nothing to start; the chain goes on at once.</summary>
    public override void StartUp(Action? cb) => cb?.Invoke();

    public override void ShutDown(Action? cb) => cb?.Invoke();

    public void SetCurResolution(int width, int height)
    {
        curResolutionWidth = width;
        curResolutionHeight = height;
    }

    /// <summary>Reads a phone file of the game (the hall's for game 0) and parses it; <paramref name="action"/> runs when the whole file has been read.</summary>
    public void LoadBinaryTraceFile(int gameID, string filePath, bool isRotationPoint, bool is3D, Action? action)
    {
        m_IsRotationPoint = isRotationPoint;
        m_Is3D = is3D;
        m_CallBack = action;
        var resources = ResourceManager;
        if (resources is null)
        {
            Debuger.LogError("--- FishTraceManager: ResourceManager is not registered");
            return;
        }

        resources.LoadPhoneBinary(gameID, filePath, ParseBinaryTraceFile);
    }

    /// <summary>Empties the store; every point and header goes back to the pools for the next load.</summary>
    public void Init()
    {
        foreach (var list in tracePointMap.Values)
        {
            foreach (var point in list)
            {
                tracePointQueue.Enqueue(point);
            }

            list.Clear();
        }

        tracePointMap.Clear();
        foreach (var header in headerMap.Values)
        {
            headerQueue.Enqueue(header);
        }

        headerMap.Clear();
    }

    public List<TracePoint>? GetTracePointListByTraceId(int traceId) => tracePointMap.GetValueOrDefault(traceId);

    public TraceHeader? GetTraceHeaderByTraceId(int traceId) => headerMap.GetValueOrDefault(traceId);

    /// <summary>True when the trace exists and a point follows the index.</summary>
    public bool LimitTracePoint(int traceId, int index) => tracePointMap.TryGetValue(traceId, out var list) && index < list.Count - 1;

    public bool GetIs3D() => m_Is3D;

    /// <summary>A point in design pixels as a scene point, converted as trace points are (without the fixed-point factor).</summary>
    public Vector3 ScreenPointToRealPoint(float x, float y)
    {
        var w = curResolutionWidth;
        var h = curResolutionHeight;
        var sx = w / DefaultResolutionWidth * x;
        var sy = h / DefaultesolutionHeight * y;
        if (m_IsRotationPoint)
        {
            sx = w - sx;
            sy = h - sy;
        }

        return new Vector3(sx - (w * 0.5f), (h * 0.5f) - sy, 0f);
    }

    /// <summary>The smoothing of a 3D trace: close points dropped, then two passes of Laplace smoothing.</summary>
    public List<Vector3> PreprocessPath(List<Vector3> rawPoints)
    {
        var result = RemoveClossPoints(rawPoints, 0.5f);
        result = LaplaceSmooth(result, 0.3f, 3);
        return LaplaceSmooth(result, 0.2f, 1);
    }

    /// <summary>Keeps the first point and each next one at least <paramref name="minDistance"/> from the last kept; fewer than 2 points come back as they are.</summary>
    public List<Vector3> RemoveClossPoints(List<Vector3> points, float minDistance)
    {
        if (points is null || points.Count < 2)
        {
            return points ?? [];
        }

        var kept = new List<Vector3>(points.Count) { points[0] };
        for (var i = 1; i < points.Count; i++)
        {
            if (Vector3.Distance(points[i], kept[^1]) >= minDistance)
            {
                kept.Add(points[i]);
            }
        }

        return kept;
    }

    /// <summary>A new list: each interior point moved toward the midpoint of its neighbours by alpha (0 to 1), the ends kept, repeated.</summary>
    public List<Vector3> LaplaceSmooth(List<Vector3> path, float alpha, int iterations)
    {
        var a = Math.Clamp(alpha, 0f, 1f);
        var current = new List<Vector3>(path ?? []);
        for (var it = 0; it < iterations && current.Count > 2; it++)
        {
            var next = new List<Vector3>(current.Count) { current[0] };
            for (var i = 1; i < current.Count - 1; i++)
            {
                var p = current[i];
                next.Add(p + ((((current[i - 1] + current[i + 1]) * 0.5f) - p) * a));
            }

            next.Add(current[^1]);
            current = next;
        }

        return current;
    }

    /// <summary>Parses a whole formation file into the store; runs the completion callback only when every record was whole.</summary>
    internal void ParseBinaryTraceFile(byte[] bytes)
    {
        var data = bytes ?? [];
        Debuger.Log("--- 鱼阵文件数据获取成功:" + data.Length);
        iStartLength = 0;
        while (iStartLength < data.Length)
        {
            if (!ReadTrace(data))
            {
                m_CallBack = null;
                return;
            }
        }

        var callback = m_CallBack;
        m_CallBack = null;
        try
        {
            callback?.Invoke();
        }
        catch (Exception ex)
        {
            Debuger.LogError("--- 鱼阵文件加载回调失败: " + ex.Message);
        }
    }

    /// <summary>Reads the trace record at the read position; false (logged, nothing stored) when the file ends inside it.</summary>
    private bool ReadTrace(byte[] data)
    {
        var start = iStartLength;
        var left = data.Length - start;
        if (left < HeaderSize)
        {
            Debuger.LogError("--- 鱼阵文件数据不完整: trace header at byte " + start + " needs " + HeaderSize + " bytes, " + left + " left");
            return false;
        }

        var span = data.AsSpan(start);
        var pointCount = BinaryPrimitives.ReadUInt16LittleEndian(span);
        var interval = BinaryPrimitives.ReadUInt16LittleEndian(span[2..]);
        var type = span[4];
        var traceId = BinaryPrimitives.ReadInt32LittleEndian(span[13..]);
        var traceType = m_Is3D ? span[17] : (byte)0;
        var hasZ = m_Is3D && traceType == 1;
        var hasOrientation = type == 1;
        var hasOrientationZ = m_Is3D && hasOrientation && traceType == 1;
        var recordSize = 8 + (hasZ ? 4 : 0) + (hasOrientation ? 8 : 0) + (hasOrientationZ ? 4 : 0);
        var needed = HeaderSize + ((long)pointCount * recordSize);
        if (needed > left)
        {
            Debuger.LogError("--- 鱼阵文件数据不完整: trace " + traceId + " at byte " + start + " needs " + needed + " bytes, " + left + " left");
            return false;
        }

        var header = headerQueue.Count > 0 ? headerQueue.Dequeue() : new TraceHeader();
        header.pointCount = pointCount;
        header.timeInterval = interval * 0.001f;
        header.type = type;
        header.traceId = traceId;
        header.traceType = traceType;
        headerMap[traceId] = header;

        var list = new List<TracePoint>(pointCount);
        var at = HeaderSize;
        for (var i = 0; i < pointCount; i++)
        {
            var point = tracePointQueue.Count > 0 ? tracePointQueue.Dequeue() : new TracePoint();
            var x = Read(span, ref at);
            var y = Read(span, ref at);
            var z = hasZ ? Read(span, ref at) : 0;
            var pos = Convert(x, y);
            point.pos = new Vector3(pos, hasZ ? z * 0.0001f * 360f : 0f);
            if (hasOrientation)
            {
                var ox = Read(span, ref at);
                var oy = Read(span, ref at);
                var oz = hasOrientationZ ? Read(span, ref at) * 0.0001f : 0f;
                point.oriented = ox * 0.0001 == MarkerValue && oy * 0.0001 == MarkerValue
                    ? new Vector3(TracePoint.NoTarget, TracePoint.NoTarget, oz)
                    : new Vector3(Convert(ox, oy), oz);
            }
            else
            {
                point.oriented = new Vector3(TracePoint.NoTarget, TracePoint.NoTarget, 0f);
            }

            list.Add(point);
        }

        if (m_Is3D && list.Count > 0)
        {
            Smooth(list);
        }

        tracePointMap[traceId] = list;
        iStartLength = start + (int)needed;
        return true;
    }

    private static int Read(ReadOnlySpan<byte> span, ref int at)
    {
        var v = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        return v;
    }

    /// <summary>Fixed-point design pixels to scene units, in the float operations the traces were made with.</summary>
    private Vector2 Convert(int rawX, int rawY)
    {
        var w = curResolutionWidth;
        var h = curResolutionHeight;
        var x = rawX * 0.0001f * (w / DefaultResolutionWidth);
        var y = rawY * 0.0001f * (h / DefaultesolutionHeight);
        if (m_IsRotationPoint)
        {
            x = w - x;
            y = h - y;
        }

        return new Vector2(x - (w * 0.5f), (h * 0.5f) - y);
    }

    /// <summary>Smoothed positions replace the records' positions in order; records past the smoothed count leave the trace.</summary>
    private void Smooth(List<TracePoint> list)
    {
        _smoothInput.Clear();
        foreach (var p in list)
        {
            _smoothInput.Add(p.pos);
        }

        var smoothed = PreprocessPath(_smoothInput);
        for (var j = 0; j < smoothed.Count && j < list.Count; j++)
        {
            list[j].pos = smoothed[j];
        }

        for (var j = list.Count - 1; j >= smoothed.Count; j--)
        {
            tracePointQueue.Enqueue(list[j]);
            list.RemoveAt(j);
        }
    }
}
