using System.Linq.Expressions;

namespace GameHall.Engine.Scripting;

/// <summary>
/// A script accessor or invoker built from an expression. Its first uses run a first tier that costs
/// nothing to make and generates no code on the calling thread (the main one): a reflection call
/// where the member gives one, else the expression interpreted. From the second use on the
/// expression is compiled on a worker and the compiled delegate takes over.
/// </summary>
internal sealed class TieredLambda<T>(Func<Expression<T>> build, T? firstTier = null)
    where T : Delegate
{
    public const int CompileAtUse = 2;

    private T? _current = firstTier;
    private int _uses;
    private volatile bool _compiled;

    /// <summary>How many times the delegate was asked for.</summary>
    public int Uses => _uses;

    /// <summary>The compilation on the worker, once started.</summary>
    public Task? Compiling { get; private set; }

    /// <summary>The compiled delegate has taken over.</summary>
    public bool IsCompiled => _compiled;

    public T Value
    {
        get
        {
            var current = Volatile.Read(ref _current) ?? Interlocked.CompareExchange(ref _current, build().Compile(preferInterpretation: true), null) ?? _current!;
            if (Interlocked.Increment(ref _uses) == CompileAtUse)
            {
                Compiling = Task.Run(CompileNow);
            }

            return current;
        }
    }

    private void CompileNow()
    {
        try
        {
            var compiled = build().Compile();
            Volatile.Write(ref _current, compiled);
            _compiled = true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            // The first tier stays: slower, but it does the same.
        }
    }
}
