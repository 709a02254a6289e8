using System.Text;
using GameHall.ContentBuilder;
using GameHall.ContentBuilder.Publish;
using GameHall.ContentBuilder.Signing;
using GameHall.Shell.Common;
using GameHall.Shell.Update;

namespace GameHall.Update.Tests.Support;

/// <summary>
/// A small content source in a temporary folder, published by the content builder into the server
/// tree that the resource server serves (and, when asked, into the packaged content folder).
/// The hall is "hall_test" of agent 7, so its phone folder is "Phone_7".
/// </summary>
public sealed class BuiltContent
{
    public const string KeyText = "update-tests-key";

    public BuiltContent(string sourceRoot, string serverRoot)
    {
        Source = sourceRoot;
        ServerRoot = serverRoot;
        Write("hall/game.json", "{ \"skin\": \"test\", \"agentId\": " + UpdateEnv.AgentID + ", \"languages\": [\"English\"] }");
        Write("hall/Lua/GameLoader.lua", "return {}\n");
        Write("hall/Lua/ui/HallView.lua", "local HallView = {}\nreturn HallView\n");
        // Large enough that unpacking it spans many frames, so its progress is seen.
        Write("hall/Phone/video.mp4", Fixtures.RandomBytes(2_000_000, 1));
        Write("hall/Bundles/ui/a.txt", Text(20_000, 3));
        Write("hall/Bundles/ui/b.txt", Text(10_000, 4));
        Write("hall/Bundles/ui/deep/c.txt", Text(5_000, 5));
    }

    public string Source { get; }

    public string ServerRoot { get; }

    public static string RelativePath(int gameID) =>
        "English/Phone/AssetBundle/Android/" + (gameID == 0 ? "hall_test" : gameID.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string VersionFileName(int gameID) => gameID == 0 ? "version_" + UpdateEnv.AgentID + ".json" : "version.json";

    /// <summary>Random printable text of the given length (bundled as a text asset).</summary>
    public static string Text(int length, int seed)
    {
        var random = new Random(seed);
        var text = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            text.Append((char)random.Next('a', 'z' + 1));
        }

        return text.ToString();
    }

    /// <summary>Adds a game with a Lua module and a data file (and optionally a large file).</summary>
    public void AddGame(int gameID, int bigFileBytes = 0)
    {
        Write("games/" + gameID + "/Lua/Main.lua", "return { id = " + gameID + " }\n");
        Write("games/" + gameID + "/Bundles/fish/trace.txt", Text(8_000, 20 + gameID));
        if (bigFileBytes > 0)
        {
            Write("games/" + gameID + "/Phone/big.bin", Fixtures.RandomBytes(bigFileBytes, 30 + gameID));
        }
    }

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Publishes the source; a change adds a version folder, or with <paramref name="keepHallVersion"/> goes into the current one.
    /// A signer signs the version files and MD5 lists; a package digest goes into the hall's version file.
    /// </summary>
    public BuildReport Build(string? packaged = null, bool keepHallVersion = false, PublicationSigner? signer = null, string? appPackageSha256 = null)
    {
        using var log = new StringWriter();
        return ContentBuild.Run(
            new ContentBuildOptions { Source = Source, Out = ServerRoot, Packaged = packaged, KeyText = KeyText, KeepHallVersion = keepHallVersion, Signer = signer, AppPackageSha256 = appPackageSha256 },
            log);
    }

    /// <summary>The version file the server publishes for the game.</summary>
    public ResVersionInfo ServerVersion(int gameID) =>
        ResVersionCodec.Decode(File.ReadAllText(Path.Combine(ServerRoot, RelativePath(gameID), VersionFileName(gameID))), out _);

    public string PackFolder(int gameID) => Path.Combine(ServerRoot, RelativePath(gameID), "version_" + ServerVersion(gameID).HallVersion);

    /// <summary>Request path of a file of the game's current pack folder.</summary>
    public string ServerPath(int gameID, string file) => "/" + RelativePath(gameID) + "/version_" + ServerVersion(gameID).HallVersion + "/" + file;

    public string ServerListText(int gameID) => File.ReadAllText(Path.Combine(PackFolder(gameID), ComparisonInfoCodec.FileName));

    public Dictionary<string, ABFileMD5Data> ServerList(int gameID) => ComparisonInfoCodec.Decode(ServerListText(gameID));

    /// <summary>Every file of the server's MD5 list is in the game tree with its MD5, and the stamp holds the server's versions.</summary>
    public void AssertInstalled(int gameID)
    {
        var tree = VersionUpdateManager.GameTree(gameID);
        foreach (var record in ServerList(gameID).Values)
        {
            var file = Path.Combine(tree, record.SourcePath);
            Assert.True(File.Exists(file), "missing " + file);
            Assert.Equal(record.FileMd5, FileUtil.GetMD5FromFile(file));
        }

        var server = ServerVersion(gameID);
        Assert.Equal("{\"ResVersion\":" + server.ResVersion + ",\"PhoneVersion\":" + server.PhoneVersion + "}", Fixtures.StampText(gameID));
    }
}
