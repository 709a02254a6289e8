using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace GameHall.Engine.Threading;

/// <summary>
/// Compiles the methods of a few assemblies on a background thread of low priority at launch. The
/// JIT is process-wide: a method compiled here is not compiled again when the main thread first
/// calls it, so a first start does not compile the loader, the script bridge and the lobby's
/// components within its frames. Generic code (compiled per instantiation) and virtual methods
/// (which the runtime does not compile ahead this way) are left to their first call.
/// </summary>
public static class JitWarmUp
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Starts the background thread over the assemblies, in their order; it ends when done or stopped,
    /// then <paramref name="done"/> (on that thread) hears how many methods it compiled and in what time.
    /// </summary>
    public static Thread Start(IReadOnlyList<Assembly> assemblies, Action<int, TimeSpan>? done = null, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var thread = new Thread(() =>
        {
            ThreadSafety.MarkWorkerThread();
            try
            {
                var started = Stopwatch.GetTimestamp();
                var prepared = 0;
                foreach (var assembly in assemblies)
                {
                    if (stop.IsCancellationRequested)
                    {
                        break;
                    }

                    prepared += Prepare(assembly, stop);
                }

                done?.Invoke(prepared, Stopwatch.GetElapsedTime(started));
            }
#pragma warning disable CA1031 // A warm-up that fails costs only time: it never ends the app.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Logging.EngineLog.Warning("Start-up compilation stopped: " + e.Message);
            }
        })
        {
            IsBackground = true,
            Name = "JitWarmUp",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles the non-generic, non-virtual methods and constructors with a body in the assembly; returns how many.</summary>
    public static int Prepare(Assembly assembly, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var prepared = 0;
        foreach (var type in LoadableTypes(assembly))
        {
            if (stop.IsCancellationRequested)
            {
                break;
            }

            prepared += Prepare(type);
        }

        return prepared;
    }

    /// <summary>Compiles the type's own non-generic, non-virtual methods and constructors that have a body; returns how many.</summary>
    public static int Prepare(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var prepared = 0;
        if (type.ContainsGenericParameters || type.IsInterface)
        {
            return 0;
        }

        foreach (var method in Methods(type))
        {
            if (method.IsAbstract || method.IsVirtual || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0 ||
                (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
            {
                continue;
            }

            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                prepared++;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or FileNotFoundException or MemberAccessException)
            {
                // A method the runtime cannot compile ahead (a missing optional assembly): its first call compiles it.
            }
        }

        return prepared;
    }

    private static IEnumerable<MethodBase> Methods(Type type)
    {
        MethodBase[] methods;
        MethodBase[] constructors;
        try
        {
            methods = type.GetMethods(Declared);
            constructors = type.GetConstructors(Declared);
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException)
        {
            return [];
        }

        return methods.Concat(constructors);
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return [.. ex.Types.Where(t => t is not null).Select(t => t!)];
        }
    }
}
