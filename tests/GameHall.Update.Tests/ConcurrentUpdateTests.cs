using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

/// <summary>Two games updated at once: each keeps its own records, continuation and unpack outcome.</summary>
public sealed class ConcurrentUpdateTests : IDisposable
{
    private const int GameA = 12;
    private const int GameB = 13;

    private readonly UpdateEnv _env = new();

    public void Dispose() => _env.Dispose();

    public enum Start
    {
        // Both scripts' single-game chains begin in the same frame.
        TwoChains,

        // Both games are checked in the same frame, then both prepared jobs are started together.
        TwoChecksThenTwoDownloads,

        // Game A's chain waits for its version file while game B is checked and downloaded.
        AChainWhileBIsChecked,
    }

    [Theory]
    [InlineData(Start.TwoChains)]
    [InlineData(Start.TwoChecksThenTwoDownloads)]
    [InlineData(Start.AChainWhileBIsChecked)]
    public void TwoGamesUpdatedAtOnceBothCompleteWithTheirOwnStampAndEveryEventOnce(Start start)
    {
        // Different packs: game B has a phone pack, game A none, so crossed records cannot pass.
        _env.Content.AddGame(GameA);
        _env.Content.AddGame(GameB, bigFileBytes: 600_000);
        _env.Content.Build();
        var calls = new Dictionary<int, int> { [GameA] = 0, [GameB] = 0 };

        switch (start)
        {
            case Start.TwoChains:
                _env.Version.StartCheckSingleGameResVersion(GameA, () => calls[GameA]++);
                _env.Version.StartCheckSingleGameResVersion(GameB, () => calls[GameB]++);
                break;
            case Start.TwoChecksThenTwoDownloads:
                _env.Version.StartCheckGameResVersion(GameA);
                _env.Version.StartCheckGameResVersion(GameB);
                Assert.True(_env.RunUntil(() => _env.Statuses(GameA).Any() && _env.Statuses(GameB).Any()));
                Assert.Equal([51], _env.Statuses(GameA));
                Assert.Equal([51], _env.Statuses(GameB));
                _env.Version.StartDownloadGameRes(GameA);
                _env.Version.StartDownloadGameRes(GameB);
                break;
            case Start.AChainWhileBIsChecked:
                _env.Version.StartCheckSingleGameResVersion(GameA, () => calls[GameA]++);
                _env.Version.StartCheckGameResVersion(GameB);
                Assert.True(_env.RunUntil(() => _env.Statuses(GameB).Any()));
                _env.Version.StartDownloadGameRes(GameB);
                break;
        }

        Assert.True(_env.RunUntil(() => Count(NotiConst.UPDATE_RES_ALL_COMPLETE, GameA) > 0 && Count(NotiConst.UPDATE_RES_ALL_COMPLETE, GameB) > 0));
        _env.Host.RunFrames(30);

        _env.Content.AssertInstalled(GameA);
        _env.Content.AssertInstalled(GameB);
        foreach (var game in new[] { GameA, GameB })
        {
            Assert.Equal(1, Count(NotiConst.DOWNLOAD_RES_COMPLETE, game));
            Assert.Equal(1, Count(NotiConst.EXTRACT_RES_COMPLETE, game));
            Assert.Equal(1, Count(NotiConst.UPDATE_RES_ALL_COMPLETE, game));
            Assert.DoesNotContain(_env.Statuses(game), s => s >= 60);
        }

        var chains = start switch
        {
            Start.TwoChains => new[] { GameA, GameB },
            Start.AChainWhileBIsChecked => [GameA],
            _ => [],
        };
        Assert.All(calls, c => Assert.Equal(chains.Contains(c.Key) ? 1 : 0, c.Value));
    }

    public static TheoryData<string, byte[]> UnreadableStamps() => new()
    {
        { "empty", [] },
        { "only a byte-order mark", [0xEF, 0xBB, 0xBF] },
        { "cut short", [.. ResVersionCodec.EncodeStamp(3, 1).AsSpan(0, 20)] },
        { "garbage", Fixtures.RandomBytes(64, 5) },
    };

    [Theory]
    [MemberData(nameof(UnreadableStamps))]
    public void AnUnreadableStampCountsAsNoStampSoTheGameIsInstalledAgain(string kind, byte[] stamp)
    {
        _env.Content.AddGame(GameA);
        _env.Content.Build();
        foreach (var game in new[] { 0, GameA })
        {
            Directory.CreateDirectory(VersionUpdateManager.GameTree(game));
            File.WriteAllBytes(VersionUpdateManager.StampPath(game), stamp);
        }

        // The hall's start-up flow installs the packs again instead of stopping at a decode failure.
        var done = false;
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => done), "the flow stopped on a stamp that is " + kind);
        _env.Content.AssertInstalled(0);

        // The scripts' check of a game prepares a full pack job.
        _env.Version.StartCheckGameResVersion(GameA);
        Assert.True(_env.RunUntil(() => _env.Statuses(GameA).Any()));
        Assert.Equal([51], _env.Statuses(GameA));
        Assert.False(_env.Version.m_DownloadResInfoDict[GameA].IsIncrementUpdate);
        Assert.False(_env.Saw(NotiConst.DecodeUpdateVersion_Failed));
        Assert.DoesNotContain(_env.Statuses(0), s => s == (int)AppUpdateState.CheckGameRes_DecodeUpdateVersionFailed);
    }

    private int Count(string name, int gameID) => _env.ArgsOf(name).Count(a => (int)a[0]! == gameID);
}
