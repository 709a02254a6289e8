/*
 * Builds the repository content before each test case and reads the result back from disk. The
 * first test follows the version file to its pack folder, checks both packs against the recorded
 * MD5s and sizes, then matches the unpacked files with the decoded list, the loose copies and the
 * packaged tree. The second unscrambles each bundle in the resource pack and compares manifest,
 * Lua modules, atlas and scene template with the source folders. Unzip and Open turn the stored
 * bytes into entries and bundles.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using GameHall.Engine.Content;
using GameHall.Shell.Update;
using GameHall.Tools.Tests.Support;

namespace GameHall.Tools.Tests.ContentBuilder;

/// <summary>Every file of a built tree read back the way the client reads it.</summary>
public sealed class ServerTreeLayoutTests : IDisposable
{
    private const string Platform = "English/Phone/AssetBundle/Android/";

    private readonly TempFolder _temp = new();

    public ServerTreeLayoutTests()
    {
        Builder.BuildOk(Repo.Content, _temp.Sub("server"), _temp.Sub("packaged"));
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The hall carries a suffix in its version file and phone folder names, while a game uses the
    /// plain names.
    /// </summary>
    [Theory]
    [InlineData("hall_dev", "version_1.json", "Phone_1")]
    [InlineData("101", "version.json", "Phone")]
    public void Version_file_packs_and_md5_list_agree(string folder, string versionFile, string phoneName)
    {
        var gameDir = _temp.Sub("server/" + Platform + folder);
        var info = ResVersionCodec.Decode(File.ReadAllText(Path.Combine(gameDir, versionFile)), out _);
        // The folder number comes from the version file just decoded, so a wrong HallVersion
        // already fails when the packs are read.
        var packDir = Path.Combine(gameDir, "version_" + info.HallVersion);

        var resPack = File.ReadAllBytes(Path.Combine(packDir, "resources.zip"));
        var phonePack = File.ReadAllBytes(Path.Combine(packDir, phoneName + ".zip"));
        Assert.Equal((Md5(resPack), (long)resPack.Length), (info.ResMd5, info.ResSize));
        Assert.Equal((Md5(phonePack), (long)phonePack.Length), (info.PhoneMd5, info.PhoneSize));

        // The list: CR LF records, the separator between the groups, decodable.
        var listBytes = File.ReadAllBytes(Path.Combine(packDir, "ComparisonInfo.dm"));
        var listText = Encoding.UTF8.GetString(listBytes);
        // Once each CR LF pair is removed, a line feed that remains must have stood alone.
        Assert.DoesNotContain("\n", listText.Replace("\r\n", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("\r\nPhone_1234567890\r\n", listText, StringComparison.Ordinal);
        // The second field of a raw record starts with a slash, whereas the decoded keys compared
        // below match zip entry names, which have no leading slash.
        Assert.All(listText.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Where(r => r != "Phone_1234567890"), r => Assert.Equal('/', r.Split('|')[1][0]));
        var list = ComparisonInfoCodec.Decode(listText);

        // The packs unpack to the game tree: phone entries under the phone folder, the list at the root.
        var resEntries = Unzip(resPack);
        var phoneEntries = Unzip(phonePack);
        Assert.All(phoneEntries.Keys, k => Assert.StartsWith(phoneName + "/", k, StringComparison.Ordinal));
        Assert.Equal(listBytes, resEntries["ComparisonInfo.dm"]);
        // The list does not name itself, so it is left out before the comparison. ToDictionary
        // throws if both packs hold the same path.
        var tree = resEntries.Concat(phoneEntries).Where(e => e.Key != "ComparisonInfo.dm").ToDictionary(e => e.Key, e => e.Value);

        // The list names every file of the tree with its MD5 and size, and each lies loose in the pack folder.
        Assert.Equal(tree.Keys.Order(StringComparer.Ordinal), list.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, bytes) in tree)
        {
            Assert.Equal((Md5(bytes), (long)bytes.Length, Path.GetFileName(path)), (list[path].FileMd5, list[path].Size, list[path].SourceName));
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(packDir, path)));
        }

        // Packaged content: the same version file and packs, without a version folder.
        var packagedDir = _temp.Sub("packaged/" + Platform + folder);
        Assert.Equal(File.ReadAllBytes(Path.Combine(gameDir, versionFile)), File.ReadAllBytes(Path.Combine(packagedDir, versionFile)));
        Assert.Equal(resPack, File.ReadAllBytes(Path.Combine(packagedDir, "resources.zip")));
        Assert.Equal(phonePack, File.ReadAllBytes(Path.Combine(packagedDir, phoneName + ".zip")));
    }

    [Theory]
    [InlineData("hall_dev", 0)]
    [InlineData("101", 101)]
    public void Bundles_unscramble_open_and_the_manifest_lists_them(string folder, int gameId)
    {
        var packDir = _temp.Sub("server/" + Platform + folder + "/version_1");
        var resEntries = Unzip(File.ReadAllBytes(Path.Combine(packDir, "resources.zip")));
        // Manifest names include the folder, so "lua/hall_dev_lua.bndl" becomes
        // "hall_dev/lua/hall_dev_lua.bndl". Apart from the list, each entry must open as a bundle.
        var bundles = resEntries.Where(e => e.Key != "ComparisonInfo.dm").ToDictionary(e => folder + "/" + e.Key, e => Open(e.Value));

        var manifestPath = folder + "/manifest_" + folder;
        var manifest = bundles[manifestPath].LoadAsset<BundleManifest>("AssetBundleManifest")!;
        // The manifest bundle does not list itself. The right side is not sorted here, so the
        // manifest must already be in ordinal order.
        Assert.Equal(bundles.Keys.Where(k => k != manifestPath).Order(StringComparer.Ordinal), manifest.GetAllAssetBundles());

        // Every module is one text asset named after its file, holding the source bytes.
        var lua = bundles[folder + "/lua/" + folder + "_lua.bndl"];
        var luaSources = Directory.EnumerateFiles(Path.Combine(Repo.Content, gameId == 0 ? "hall" : "games/" + gameId, "Lua"), "*.lua", SearchOption.AllDirectories).ToList();
        // The loop below finds missing modules; the equal count rules out extra assets.
        Assert.Equal(luaSources.Count, lua.Table.Assets.Count);
        foreach (var source in luaSources)
        {
            // HallView.lua is looked up as "HallView.lua.bytes", without its subfolder.
            var asset = lua.LoadAsset<TextAsset>(Path.GetFileNameWithoutExtension(source) + ".lua.bytes");
            Assert.Equal(File.ReadAllBytes(source), asset!.Bytes);
        }

        // The atlas is found under the name the atlas manager derives, with every sprite of its folder.
        var atlasName = gameId == 0 ? "0_Hall" : "101_Fish";
        // Only the bundle path is lower case: 0_Hall lies in "0_hall.bndl", but the asset inside
        // keeps its capital.
        var atlasBundle = bundles[folder + "/common/atlas/" + atlasName.ToLowerInvariant() + ".bndl"];
        var atlas = atlasBundle.LoadAsset<SpriteAtlasAsset>(atlasName)!;
        var sprites = Directory.EnumerateFiles(Path.Combine(Repo.Content, gameId == 0 ? "hall" : "games/" + gameId, "Atlas", atlasName), "*.png").Select(Path.GetFileNameWithoutExtension);
        Assert.Equal(sprites.Order(StringComparer.Ordinal), atlas.GetSprites().Select(s => s.Name));
        Assert.All(atlas.GetSprites(), s => Assert.True(s.Rect.XMax <= atlas.Texture.Width && s.Rect.YMax <= atlas.Texture.Height));

        // A scene template depends on the atlas bundle it takes sprites from.
        var template = bundles.Single(b => b.Value.Table.Assets.Any(a => a.Type == AssetType.SceneTemplate));
        Assert.Equal([folder + "/common/atlas/" + atlasName.ToLowerInvariant() + ".bndl"], manifest.GetAllDependencies(template.Key));
    }

    private static ContentBundle Open(byte[] scrambled)
    {
        // Apply changes the array in place, so a copy is used and the unzipped entry stays as it
        // was. The key text must be the one the build used.
        var bytes = (byte[])scrambled.Clone();
        BundleScrambler.Apply(bytes, Repo.KeyText);
        return ContentBundle.LoadFromMemory(bytes);
    }

    /// <summary>
    /// Lower-case hex, because the results are compared as plain strings with the recorded MD5s.
    /// </summary>
    private static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    private static Dictionary<string, byte[]> Unzip(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        // Each entry is copied to an array at once, since its stream cannot be read after the
        // archive is disposed. A repeated entry name would throw here.
        return archive.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        });
    }
}
