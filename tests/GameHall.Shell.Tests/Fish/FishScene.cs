/*
 * Sets up what a fish needs to swim without a real screen or trace file: a harness, a trace store
 * and Lua tables. Property initializers run before the constructor body, so the harness exists
 * when the host object and the store are created.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Shell.Fish;
using NLua;

namespace GameHall.Shell.Tests.Fish;

/// <summary>A headless shell with the registered trace store and a Lua state for the fish tables.</summary>
internal sealed class FishScene : IDisposable
{
    private readonly NLua.Lua _lua = new();

    public FishScene()
    {
        _ = new SceneObject(AppFacade.HostObjectName);
        Store = AppFacade.Instance.AddManager<FishTraceManager>(ManagerName.FishTraceManager);
    }

    public ShellHarness Shell { get; } = new();

    public FishTraceManager Store { get; }

    public void Dispose()
    {
        _lua.Dispose();
        Shell.Dispose();
    }

    /// <summary>
    /// The table belongs to this scene's Lua state and must not be used after Dispose.
    /// </summary>
    public LuaTable NewTable() => (LuaTable)_lua.DoString("return {}")[0];

    /// <summary>Puts a trace straight into the store, in scene units.</summary>
    public void AddTrace(int traceId, float interval, byte type, params (Vector3 Pos, Vector3 Oriented)[] points)
    {
        // Header and points go in under the same id, as a fish needs both; an existing trace with
        // that id is replaced.
        Store.headerMap[traceId] = new TraceHeader { traceId = traceId, pointCount = points.Length, timeInterval = interval, type = type };
        Store.tracePointMap[traceId] = points.Select(p => new TracePoint { pos = p.Pos, oriented = p.Oriented }).ToList();
    }

    /// <summary>
    /// The marker in x and y means no target; a default orientation would instead name the origin.
    /// </summary>
    public static (Vector3, Vector3) At(float x, float y) => (new Vector3(x, y, 0), new Vector3(TracePoint.NoTarget, TracePoint.NoTarget, 0));

    public FishBehaviour NewFish(LuaTable? table)
    {
        var fish = new SceneObject("fish").AddComponent<FishBehaviour>();
        if (table is not null)
        {
            fish.SetLuaTable(table);
        }

        return fish;
    }
}
