/*
 * Holds the dependency graph of a set of bundles and answers lookups from lists worked out once,
 * in the constructor. Parse turns JSON into a plain dictionary and hands it to that same
 * constructor, so a manifest read from bytes passes the same checks as one built in code. The
 * constructor first fills the direct lists and then runs Closure over them for each bundle. The
 * lookups return copies, so callers can't change the stored lists.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameHall.Engine.Content;

/// <summary>
/// Every bundle of one game and its dependencies: the direct ones as built, and all of them
/// (direct and indirect, without the bundle itself) in breadth-first order.
/// </summary>
public sealed class BundleManifest : ContentAsset
{
    /// <summary>
    /// Sorted by ordinal name, which fixes the row order in ToJsonBytes whatever order the caller's
    /// dictionary had.
    /// </summary>
    private readonly SortedDictionary<string, string[]> _direct;
    private readonly Dictionary<string, string[]> _all;

    /// <summary>Builds a manifest from each bundle's direct dependencies; every dependency must be listed as a bundle.</summary>
    public BundleManifest(string name, IReadOnlyDictionary<string, IReadOnlyCollection<string>> directDependencies)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(directDependencies);
        _direct = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (bundle, deps) in directDependencies)
        {
            // Self-references and repeats are dropped: for bundle "a", the list "c", "a", "b", "c"
            // becomes "b", "c".
            var sorted = deps.Where(d => d != bundle).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
            foreach (var dep in sorted)
            {
                // Refused here because Closure later indexes the direct lists by dependency name
                // and has no fallback for a missing one.
                if (!directDependencies.ContainsKey(dep))
                {
                    throw new ArgumentException("Bundle \"" + bundle + "\" depends on \"" + dep + "\", which is not in the manifest.", nameof(directDependencies));
                }
            }

            _direct[bundle] = sorted;
        }

        // A second pass is needed: Closure follows dependencies into other bundles, so the direct
        // lists must be complete before the first call.
        _all = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var bundle in _direct.Keys)
        {
            _all[bundle] = Closure(bundle);
        }
    }

    public override AssetType Type => AssetType.BundleManifest;

    /// <summary>All bundle names, sorted.</summary>
    public string[] GetAllAssetBundles() => [.. _direct.Keys];

    /// <summary>Direct dependencies of a bundle (empty for an unknown one).</summary>
    public string[] GetDirectDependencies(string bundleName) => _direct.TryGetValue(bundleName, out var d) ? [.. d] : [];

    /// <summary>Direct and indirect dependencies of a bundle (empty for an unknown one).</summary>
    public string[] GetAllDependencies(string bundleName) => _all.TryGetValue(bundleName, out var d) ? [.. d] : [];

    public byte[] ToJsonBytes()
    {
        var bundles = new JsonArray();
        foreach (var (bundle, deps) in _direct)
        {
            bundles.Add(new JsonObject
            {
                ["name"] = bundle,
                ["dependencies"] = new JsonArray([.. deps.Select(d => (JsonNode?)d)]),
                ["allDependencies"] = new JsonArray([.. _all[bundle].Select(d => (JsonNode?)d)]),
            });
        }

        return Encoding.UTF8.GetBytes(new JsonObject { ["bundles"] = bundles }.ToJsonString());
    }

    /// <summary>Reads a manifest written by <see cref="ToJsonBytes"/>; the indirect lists are recomputed.</summary>
    public static BundleManifest Parse(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("The manifest is not a JSON object.");
            var rows = root["bundles"] as JsonArray ?? throw new InvalidDataException("The manifest has no \"bundles\" array.");
            var direct = new Dictionary<string, IReadOnlyCollection<string>>(StringComparer.Ordinal);
            foreach (var row in rows)
            {
                var bundle = row?["name"]?.GetValue<string>() ?? throw new InvalidDataException("A manifest row has no name.");
                // A missing or non-array "dependencies" counts as no dependencies. A null element
                // becomes an empty name, which the constructor refuses unless a bundle with that
                // name is listed.
                var deps = (row["dependencies"] as JsonArray)?.Select(d => d?.GetValue<string>() ?? string.Empty).ToArray() ?? [];
                if (!direct.TryAdd(bundle, deps))
                {
                    throw new InvalidDataException("The manifest lists \"" + bundle + "\" twice.");
                }
            }

            return new BundleManifest(name, direct);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Values of the wrong JSON kind and the constructor's ArgumentException end up here,
            // so callers need to handle one exception type. The InvalidDataExceptions thrown above
            // are outside the filter and keep their own message.
            throw new InvalidDataException("The manifest does not decode: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Nothing is dropped, so the dependency lists still answer after the manifest is destroyed.
    /// </summary>
    protected override void ReleaseData()
    {
    }

    /// <summary>
    /// Walks the graph breadth first. With a on b and c, and both of those on d, the result for a
    /// is b, c, d: d is queued twice but kept once.
    /// </summary>
    private string[] Closure(string bundle)
    {
        var result = new List<string>();
        // Starting with the bundle itself keeps it out of its own result and, with the check
        // below, ends cycles: if a and b need each other, the result for a is just b.
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var queue = new Queue<string>(_direct[bundle]);
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (!seen.Add(next))
            {
                continue;
            }

            result.Add(next);
            foreach (var dep in _direct[next])
            {
                queue.Enqueue(dep);
            }
        }

        return [.. result];
    }
}
