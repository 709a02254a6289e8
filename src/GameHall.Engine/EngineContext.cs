using System.Collections.Concurrent;
using System.Numerics;
using GameHall.Engine.Content;
using GameHall.Engine.Device;
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scripting;
using GameHall.Engine.Storage;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine;

/// <summary>
/// Everything the engine keeps for the whole run: the running runtime, the folders, the stored
/// settings, the host activity and page, the log listeners, the layer names, the shaders, the
/// default font and the canvas size. The engine's static entry points (<see cref="Runtime.Current"/>,
/// <see cref="AppPaths"/>, <see cref="StoredSettings"/>, ...) read and write the current context.
/// </summary>
/// <remarks>
/// The app runs in the process context. A test (or a probe) calls <see cref="BeginNew"/> and gets
/// a context of its own for its flow: threads and tasks started from there inherit it, so tests
/// can run side by side in one process.
/// </remarks>
public sealed class EngineContext
{
    private static readonly EngineContext ProcessContext = new();
    private static readonly AsyncLocal<EngineContext?> FlowContext = new();

    internal string? DataPath;
    internal string? PersistentDataPath;
    internal string? StreamingAssetsPath;
    internal SettingsStore? Settings;
    internal IHostActivity? HostActivity;
    internal IHostPage? HostPage;
    internal Action<LogLevel, string>? MessageLogged;
    internal Action<string, Action<SpriteAtlasAsset?>>? AtlasRequested;
    internal Action? UnloadUnusedAssetsRequested;
    internal int MobileQueries;
    internal Font DefaultFont = Font.Fallback;
    internal string FfmpegPath = "ffmpeg";
    internal Vector2 RootSize = new(1280f, 720f);
    internal float ScreenScale = 1f;
    internal EventSystem? EventSystem;
    internal LuaRuntime? ActiveLua;
    internal readonly ConcurrentDictionary<string, Shader> Shaders = new(StringComparer.Ordinal);
    internal readonly string?[] LayerNames = new string?[32];

    public EngineContext()
    {
        LayerNames[0] = "Default";
        LayerNames[5] = "UI";
    }

    /// <summary>The context of this flow, or the process's own.</summary>
    public static EngineContext Current => FlowContext.Value ?? ProcessContext;

    /// <summary>The runtime made current in this context, or null before a host started one.</summary>
    public Runtime? Runtime { get; internal set; }

    /// <summary>Makes this the context of the calling flow (work arriving on a thread that does not carry it).</summary>
    public void MakeCurrent() => FlowContext.Value = this;

    /// <summary>Gives the calling flow (and every thread it starts from now on) a fresh context.</summary>
    public static EngineContext BeginNew()
    {
        var context = new EngineContext();
        FlowContext.Value = context;
        return context;
    }
}
