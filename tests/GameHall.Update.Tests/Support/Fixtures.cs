using GameHall.Shell.Update;

namespace GameHall.Update.Tests.Support;

/// <summary>Small published contents for the tests.</summary>
public static class Fixtures
{
    /// <summary>The hall at pack folder 3: a phone file and four bundles.</summary>
    public static GameContent Hall(int hallVersion = 3, int resVersion = 1, int phoneVersion = 1)
    {
        var hall = new GameContent(0, "hall_test", "Phone_" + UpdateEnv.AgentID, hallVersion, resVersion, phoneVersion);
        hall.Files["Phone_7/video.mp4"] = GameContent.RandomBytes(40_000, 1);
        hall.Files["lua/hall.bndl"] = GameContent.RandomBytes(30_000, 2);
        hall.Files["ui/a.bndl"] = GameContent.RandomBytes(20_000, 3);
        hall.Files["ui/b.bndl"] = GameContent.RandomBytes(10_000, 4);
        hall.Files["ui/deep/c.bndl"] = GameContent.RandomBytes(5_000, 5);
        return hall;
    }

    /// <summary>A mini-game without a phone pack.</summary>
    public static GameContent Game(int gameID, int hallVersion = 1, int resVersion = 1)
    {
        var game = new GameContent(gameID, gameID.ToString(System.Globalization.CultureInfo.InvariantCulture), "Phone", hallVersion, resVersion, 0);
        game.Files["lua/game.bndl"] = GameContent.RandomBytes(25_000, 10 + gameID);
        game.Files["fish/trace.bytes"] = GameContent.RandomBytes(8_000, 20 + gameID);
        return game;
    }

    /// <summary>Every file of the content is in the game tree with its bytes.</summary>
    public static void AssertTreeMatches(GameContent content)
    {
        var tree = VersionUpdateManager.GameTree(content.GameID);
        foreach (var (path, bytes) in content.Files)
        {
            var file = Path.Combine(tree, path);
            Assert.True(File.Exists(file), "missing " + file);
            Assert.Equal(GameContent.Md5(bytes), FileUtil.GetMD5FromFile(file));
        }
    }

    public static string StampText(int gameID) =>
        System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(VersionUpdateManager.StampPath(gameID)).AsSpan(3));
}
