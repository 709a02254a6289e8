using System.Linq.Expressions;

namespace GameHall.Engine.Scripting;

/// <summary>
/// A script accessor or invoker built from an expression: interpreted on its first uses, so the
/// calling thread (the main one) generates no code for a member a script touches once or twice;
/// from the second use on it is compiled on a worker and the compiled delegate takes over. The
/// interpreted tier may be built ahead on a worker (<see cref="Prime"/>).
/// </summary>
internal sealed class TieredLambda<T>(Func<Expression<T>> build)
    where T : Delegate
{
    public const int CompileAtUse = 2;

    private T? _current;
    private int _uses;

    /// <summary>How many times the delegate was asked for.</summary>
    public int Uses => _uses;

    /// <summary>The compilation on the worker, once started.</summary>
    public Task? Compiling { get; private set; }

    /// <summary>The compiled delegate has taken over.</summary>
    public bool IsCompiled => Compiling is { IsCompletedSuccessfully: true } && _current is not null && !IsInterpreted(_current);

    public T Value
    {
        get
        {
            var current = Interpreted();
            if (Interlocked.Increment(ref _uses) == CompileAtUse)
            {
                Compiling = Task.Run(CompileNow);
            }

            return current;
        }
    }

    /// <summary>Builds the first tier now if it is not there, without counting a use; a member that cannot be built is left to its first use.</summary>
    public void Prime()
    {
        try
        {
            Interpreted();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
        }
    }

    private T Interpreted() => Volatile.Read(ref _current) ?? Interlocked.CompareExchange(ref _current, build().Compile(preferInterpretation: true), null) ?? _current!;

    // The interpreter's delegates run on an object of its own; compiled ones on a closure or none.
    private static bool IsInterpreted(T value) => value.Target?.GetType().Namespace == "System.Linq.Expressions.Interpreter";

    private void CompileNow()
    {
        try
        {
            var compiled = build().Compile();
            Volatile.Write(ref _current, compiled);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            // The interpreted delegate stays: slower, but it does the same.
        }
    }
}
