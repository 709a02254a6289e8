/*
 * The setters each store one rule under a path, and Take looks it up once for each parsed request,
 * on that connection's thread. One lock guards the dictionary, so looking up a rule and counting
 * it down are a single step, and two connections cannot both use up the last hit.
 */
namespace GameHall.DevServer.Resource;

/// <summary>
/// The fault rules of a resource server, by request path ("/English/Phone/..."); the path "*"
/// matches every request. Safe to change while the server runs.
/// </summary>
public sealed class ResourceFaults
{
    public const string AnyPath = "*";

    private readonly Lock _lock = new();
    /// <summary>
    /// Left is the number of hits still to come, or null for a rule without a limit; paths are
    /// compared with case.
    /// </summary>
    private readonly Dictionary<string, (ResourceFault Fault, int? Left)> _rules = new(StringComparer.Ordinal);

    public void Set(string path, ResourceFault fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(fault);
        lock (_lock)
        {
            // Replaces any earlier rule for the path along with its remaining count, so two faults
            // set one after the other do not add up.
            _rules[path] = (fault, fault.Times);
        }
    }

    public void NotFound(string path, int? times = null) => Set(path, new ResourceFault { NotFound = true, Times = times });

    public void Answer(string path, int status, int? times = null) => Set(path, new ResourceFault { Status = status, Times = times });

    public void IgnoreRange(string path, int? times = null) => Set(path, new ResourceFault { IgnoreRange = true, Times = times });

    public void DropAfter(string path, long bytes, int? times = null) => Set(path, new ResourceFault { DropAfterBytes = bytes, Times = times });

    public void Delay(string path, TimeSpan delay, int? times = null) => Set(path, new ResourceFault { Delay = delay, Times = times });

    public void Trickle(string path, TimeSpan interval, int? times = null) => Set(path, new ResourceFault { TrickleInterval = interval, Times = times });

    public void Endless(string path, int? times = null) => Set(path, new ResourceFault { Endless = true, Times = times });

    public void Redirect(string path, string location, int? times = null) => Set(path, new ResourceFault { RedirectTo = location, Times = times });

    public void Clear(string path)
    {
        lock (_lock)
        {
            _rules.Remove(path);
        }
    }

    public void ClearAll()
    {
        lock (_lock)
        {
            _rules.Clear();
        }
    }

    /// <summary>The fault for a request (the exact path before "*"), counting it against its limit.</summary>
    internal ResourceFault? Take(string path)
    {
        lock (_lock)
        {
            // Only the first match is used and counted: while a path has its own rule, its
            // requests leave the count of "*" alone.
            foreach (var key in new[] { path, AnyPath })
            {
                if (_rules.TryGetValue(key, out var rule))
                {
                    if (rule.Left is { } left)
                    {
                        // With Times = 2, the first request stores 1, the second removes the rule
                        // and still gets the fault, and the third finds nothing under this key.
                        if (left <= 1)
                        {
                            _rules.Remove(key);
                        }
                        else
                        {
                            _rules[key] = (rule.Fault, left - 1);
                        }
                    }

                    return rule.Fault;
                }
            }

            return null;
        }
    }
}
