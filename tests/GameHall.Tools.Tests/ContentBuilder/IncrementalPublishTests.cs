using GameHall.Shell.Update;
using GameHall.Tools.Tests.Support;

namespace GameHall.Tools.Tests.ContentBuilder;

/// <summary>Publishing changed content next to the versions already on the server.</summary>
public sealed class IncrementalPublishTests : IDisposable
{
    private const string Hall = "English/Phone/AssetBundle/Android/hall_dev";
    private const string Game = "English/Phone/AssetBundle/Android/101";

    private readonly TempFolder _temp = new();
    private readonly string _source;
    private readonly string _out;

    public IncrementalPublishTests()
    {
        _source = Repo.CopyContent(_temp.Sub("content"));
        _out = _temp.Sub("server");
        Builder.BuildOk(_source, _out);
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_changed_file_makes_a_new_version_whose_list_differs_only_there()
    {
        var before = TreeSnapshot.Read(_out);

        File.AppendAllText(Path.Combine(_source, "hall/Lua/ui/HallView.lua"), "-- changed\n");
        Builder.BuildOk(_source, _out);
        // Taken between the two builds because version_2 does not exist in the first snapshot, and
        // the third build must leave it alone.
        var afterLua = TreeSnapshot.Read(_out);

        File.WriteAllText(Path.Combine(_source, "hall/Phone/data_hot.json"), "{ \"service\": { \"url\": \"http://127.0.0.1:9999/\" } }");
        Builder.BuildOk(_source, _out);

        // Older version folders stay byte for byte; game 101 did not change and keeps version 1.
        Assert.Empty(TreeSnapshot.Differences(Under(before, Hall + "/version_1/"), Under(TreeSnapshot.Read(_out), Hall + "/version_1/")));
        Assert.Empty(TreeSnapshot.Differences(Under(afterLua, Hall + "/version_2/"), Under(TreeSnapshot.Read(_out), Hall + "/version_2/")));
        Assert.Empty(TreeSnapshot.Differences(Under(before, Game + "/"), Under(TreeSnapshot.Read(_out), Game + "/")));

        // The file keeps the name version_1.json while its content moves on, so the same path is
        // read from both snapshots.
        var v2 = Version(Hall + "/version_1.json", afterLua);
        var v3 = Version(Hall + "/version_1.json", TreeSnapshot.Read(_out));
        // From 1, 1, 1 the Lua edit raises the hall and resource versions to 2; the phone edit
        // then raises hall to 3 and phone to 2, leaving resources at 2.
        Assert.Equal((2, 2, 1), (v2.HallVersion, v2.ResVersion, v2.PhoneVersion));
        Assert.Equal((3, 2, 2), (v3.HallVersion, v3.ResVersion, v3.PhoneVersion));

        // What a client on the older version downloads: records whose MD5 differs or that are new.
        Assert.Equal(["lua/hall_dev_lua.bndl"], ToDownload(1, 2));
        Assert.Equal(["Phone_1/data_hot.json"], ToDownload(2, 3));
        Assert.Equal(["Phone_1/data_hot.json", "lua/hall_dev_lua.bndl"], ToDownload(1, 3));
    }

    [Fact]
    public void Keeping_the_hall_version_republishes_into_the_same_folder_with_higher_pack_versions()
    {
        File.WriteAllText(Path.Combine(_source, "hall/Phone/data_hot.json"), "{ \"service\": { \"url\": \"http://127.0.0.1:9998/\" } }");
        // With the hall version kept, the changed phone file goes into version_1 itself and only
        // the phone pack version rises, from 1 to 2.
        Builder.BuildOk(_source, _out, keepHallVersion: true);

        var v = Version(Hall + "/version_1.json", TreeSnapshot.Read(_out));
        Assert.Equal((1, 1, 2), (v.HallVersion, v.ResVersion, v.PhoneVersion));
        Assert.False(Directory.Exists(Path.Combine(_out, Hall, "version_2")));
        Assert.Contains("9998", File.ReadAllText(Path.Combine(_out, Hall, "version_1", "Phone_1", "data_hot.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void Rebuilding_unchanged_content_keeps_the_tree_as_it_is()
    {
        var before = TreeSnapshot.Read(_out);

        Builder.BuildOk(_source, _out);

        Assert.Empty(TreeSnapshot.Differences(before, TreeSnapshot.Read(_out)));
        Assert.False(Directory.Exists(Path.Combine(_out, Hall, "version_2")));
    }

    private List<string> ToDownload(int fromVersion, int toVersion)
    {
        var local = List(fromVersion);
        // Walks the newer list only, so a file dropped since the older version is not reported.
        // Ordinal order puts "Phone_1" before "lua", since capitals sort first.
        return [.. List(toVersion).Values.Where(r => !local.TryGetValue(r.SourcePath, out var l) || l.FileMd5 != r.FileMd5).Select(r => r.SourcePath).Order(StringComparer.Ordinal)];
    }

    private Dictionary<string, ABFileMD5Data> List(int version) =>
        ComparisonInfoCodec.Decode(File.ReadAllText(Path.Combine(_out, Hall, "version_" + version, "ComparisonInfo.dm")));

    private static ResVersionInfo Version(string path, SortedDictionary<string, byte[]> tree) =>
        ResVersionCodec.Decode(System.Text.Encoding.UTF8.GetString(tree[path]), out _);

    /// <summary>
    /// Callers end the prefix with a slash, so "version_1/" matches neither version_1.json nor a
    /// folder such as version_10.
    /// </summary>
    private static SortedDictionary<string, byte[]> Under(SortedDictionary<string, byte[]> tree, string prefix) =>
        new(tree.Where(e => e.Key.StartsWith(prefix, StringComparison.Ordinal)).ToDictionary(), StringComparer.Ordinal);
}
