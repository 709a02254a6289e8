/*
 * Guards the rule that the run state of the engine and the shell hangs on a context and not on
 * static fields. One test searches both assemblies for writable statics outside a short list; the
 * others write through static members such as AppConst and check which ShellContext received the
 * value. BeginNew makes a new context current for the calling flow, with an engine context of its
 * own. A new writable static must therefore move to a context, or be listed in ProcessWide if it
 * truly belongs to the process.
 */
using System.Reflection;
using GameHall.Engine;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using Nimbo;

namespace GameHall.Shell.Tests.Core;

/// <summary>The engine's and the shell's run state lives on their contexts, so a test flow gets its own.</summary>
public sealed class ProcessStateTests
{
    // Process-wide by nature: caches of values that never differ between contexts, and the fact
    // that the one shared HttpClient was made with the https settings.
    private static readonly HashSet<string> ProcessWide =
    [
        "GameHall.Engine.Content.BundleScrambler._cached",
        "GameHall.Engine.Content.SceneTemplateTypes._scanned",
        "GameHall.Engine.Scripting.LuaNative._errorFunction",
        "GameHall.Shell.Update.PublicationVerifier._cached",
        "GameHall.Engine.Web.HttpTransport.<SecureTransportRequested>k__BackingField",
        "GameHall.Shell.Lua.LuaManager._scriptTypes",

        // The window library's one button callback of the process's one window.
        "GameHall.Engine.Hosting.GlfwButtonHook.<Installed>k__BackingField",
        "GameHall.Engine.Hosting.GlfwButtonHook._raylibCallback",

        // A stop signal ends every script of the process, whichever context runs it.
        "GameHall.Engine.Scripting.ScriptBudget._stopAll",
    ];

    [Fact]
    public void No_static_field_of_the_engine_or_the_shell_is_writable_but_the_process_caches()
    {
        // Read-only, constant and thread-static fields pass. Names containing "<>" are skipped
        // too, but a backing field such as "<Installed>k__BackingField" does not contain that
        // pair, so a static auto-property with a setter is still reported.
        var writable = new[] { typeof(Runtime).Assembly, typeof(ShellContext).Assembly }
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(ThreadStaticAttribute)) && !f.Name.Contains("<>", StringComparison.Ordinal) && !IsCompilerCache(t))
                .Select(f => t.FullName + "." + f.Name))
            .Where(name => !ProcessWide.Contains(name))
            .Order(StringComparer.Ordinal)
            .ToArray();

        Assert.Empty(writable);
    }

    [Fact]
    public void A_new_context_starts_from_the_launch_values_and_leaves_the_old_one_alone()
    {
        var first = ShellContext.BeginNew();
        // These writes look static but land in the first context, which is why they can be read
        // back through it at the end.
        AppConst.IsUseWebGL = true;
        AppConst.Name_Hall = "hall_other";
        LocalizationManager.LanguageKey = "Chinese";
        AppPaths.PersistentDataPath = Path.GetTempPath();
        var dispatcher = GlobalDispatcher.GetInstance();

        var second = ShellContext.BeginNew();

        Assert.NotSame(first, second);
        Assert.NotSame(first.Engine, second.Engine);
        Assert.False(AppConst.IsUseWebGL);
        Assert.Equal("hall_xxx", AppConst.Name_Hall);
        Assert.Equal(LocalizationManager.DefaultLanguage, LocalizationManager.LanguageKey);
        // Must be read before GetInstance is called, since that call creates the new context's
        // dispatcher.
        Assert.Null(GlobalDispatcher.m_Instance);
        Assert.NotSame(dispatcher, GlobalDispatcher.GetInstance());
        Assert.True(first.IsUseWebGL);
        Assert.Same(dispatcher, first.Dispatcher);
    }

    [Fact]
    public async Task Threads_started_in_a_flow_see_its_context_and_other_flows_do_not()
    {
        var mine = ShellContext.BeginNew();
        AppConst.Name_Hall = "hall_mine";

        string? seenOnThread = null;
        // A new thread, like Task.Run below, starts with the execution context of the flow that
        // starts it, so both see this test's context.
        var thread = new Thread(() => seenOnThread = AppConst.Name_Hall);
        thread.Start();
        thread.Join();
        var seenOnPool = await Task.Run(() => ShellContext.Current);
        var other = await Task.Run(() =>
        {
            // This replaces the context only within the task's own flow. "hall_other" does not
            // travel back to the awaiting test, which still reads "hall_mine" below.
            ShellContext.BeginNew();
            AppConst.Name_Hall = "hall_other";
            return ShellContext.Current;
        });

        Assert.Equal("hall_mine", seenOnThread);
        Assert.Same(mine, seenOnPool);
        Assert.NotSame(mine, other);
        Assert.Equal("hall_mine", AppConst.Name_Hall);
        Assert.Same(mine.Engine, EngineContext.Current);
    }

    /// <summary>
    /// A C# identifier cannot contain '&lt;', so no type named in source is left out by this.
    /// </summary>
    private static bool IsCompilerCache(Type t) => t.Name.Contains('<', StringComparison.Ordinal);
}
