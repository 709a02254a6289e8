/*
 * Checks the dependency lists of BundleManifest: what a bundle needs directly, what it needs
 * through others, and that the lists survive being written as JSON and parsed again. The tests
 * share a small sample graph with a cycle in it, and a last test covers names that the manifest
 * does not know.
 */
using System.Text;
using GameHall.Engine.Content;
using Xunit;

namespace GameHall.Engine.Tests.Content;

public sealed class BundleManifestTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    /// <summary>
    /// a needs b, b needs c and c needs a again, which is the cycle; a also needs x, and g_lua
    /// stands alone.
    /// </summary>
    private static BundleManifest Sample() => new("AssetBundleManifest", new Dictionary<string, IReadOnlyCollection<string>>
    {
        ["g/ui/a.bndl"] = ["g/ui/b.bndl", "g/common/atlas/x.bndl"],
        ["g/ui/b.bndl"] = ["g/ui/c.bndl"],
        ["g/ui/c.bndl"] = ["g/ui/a.bndl"],
        ["g/common/atlas/x.bndl"] = [],
        ["g/lua/g_lua.bndl"] = [],
    });

    [Fact]
    public void All_dependencies_are_transitive_without_the_bundle_itself_even_in_a_cycle()
    {
        var manifest = Sample();

        Assert.Equal(["g/common/atlas/x.bndl", "g/ui/b.bndl", "g/ui/c.bndl"], manifest.GetAllDependencies("g/ui/a.bndl"));
        // From b the way leads to c, from there to a, and from a to x and back to b, which is left
        // out because it is the starting bundle.
        Assert.Equal(["g/ui/c.bndl", "g/ui/a.bndl", "g/common/atlas/x.bndl"], manifest.GetAllDependencies("g/ui/b.bndl"));
        // The sample names b before x, so the result does not keep the order of the input.
        Assert.Equal(["g/common/atlas/x.bndl", "g/ui/b.bndl"], manifest.GetDirectDependencies("g/ui/a.bndl"));
        Assert.Empty(manifest.GetAllDependencies("g/lua/g_lua.bndl"));
        // An unknown name gives an empty list and no exception.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Equal(5, manifest.GetAllAssetBundles().Length);
    }

    [Fact]
    public void Json_round_trip_keeps_every_list()
    {
        var manifest = Sample();

        var back = BundleManifest.Parse("AssetBundleManifest", manifest.ToJsonBytes());

        Assert.Equal(manifest.GetAllAssetBundles(), back.GetAllAssetBundles());
        Assert.All(manifest.GetAllAssetBundles(), b => Assert.Equal(manifest.GetAllDependencies(b), back.GetAllDependencies(b)));
    }

    [Fact]
    public void A_dependency_outside_the_manifest_is_refused()
    {
        // "b" is named as a dependency but has no entry of its own. The constructor reports this
        // as a bad argument, while Parse reports it as bad data.
        Assert.Throws<ArgumentException>(() => new BundleManifest("m", new Dictionary<string, IReadOnlyCollection<string>> { ["a"] = ["b"] }));
        Assert.Throws<InvalidDataException>(() => BundleManifest.Parse("m", Encoding.UTF8.GetBytes("{\"bundles\":[{\"name\":\"a\",\"dependencies\":[\"zz\"]}]}")));
    }
}
