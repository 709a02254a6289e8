using System.Text;
using GameHall.Engine.Content;
using GameHall.Shell.Core;

namespace GameHall.Shell.Tests;

/// <summary>Writes scrambled content bundles into the game tree of the test's data folder.</summary>
internal static class GameTreeFixture
{
    /// <summary>A key text of the deployment's form: 112 characters of "0" and "1".</summary>
    public const string KeyText = "0110100101101110011100110110100101100100011001010010000001110100011010000110010100100000011101000111001001100101";

    public static void UseTestKey() => DeploymentSettings.Current = new DeploymentSettings { EncryptedStr = KeyText };

    public static string FileOf(string bundlePath) => Path.Combine(PathDefine.AssetBundlePath(), bundlePath);

    public static void WriteBundle(string bundlePath, Action<BundleWriter> fill)
    {
        var writer = new BundleWriter(bundlePath);
        fill(writer);
        var bytes = writer.ToBytes();
        Engine.Content.BundleScrambler.Apply(bytes, KeyText);
        var file = FileOf(bundlePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>The manifest bundle of a game, listing every bundle path with its direct dependencies.</summary>
    public static void WriteManifest(int gameID, Dictionary<string, string[]> bundles)
    {
        var folder = PathDefine.GetGameNamePath(gameID);
        var deps = bundles.ToDictionary(b => b.Key, b => (IReadOnlyCollection<string>)b.Value);
        WriteBundle(folder + "/manifest_" + folder, w => w.AddManifest(new BundleManifest("AssetBundleManifest", deps)));
    }

    /// <summary>A game whose Lua bundle holds the given modules (file name -> text) and whose manifest lists it.</summary>
    public static string WriteLuaGame(int gameID, Dictionary<string, string> modules, Dictionary<string, string[]>? moreBundles = null)
    {
        var folder = PathDefine.GetGameNamePath(gameID);
        var luaPath = folder + "/lua/" + folder + "_lua.bndl";
        WriteBundle(luaPath, w =>
        {
            foreach (var (name, text) in modules)
            {
                w.AddTextAsset(name + ".lua.bytes", Encoding.UTF8.GetBytes(text));
            }
        });
        var all = new Dictionary<string, string[]>(moreBundles ?? []) { [luaPath] = [] };
        WriteManifest(gameID, all);
        return luaPath;
    }
}
