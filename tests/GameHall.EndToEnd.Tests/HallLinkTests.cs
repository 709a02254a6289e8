using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using GameHall.ContentBuilder;
using GameHall.DevServer.Game;
using GameHall.DevServer.Resource;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Web;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>
/// The hall against game and broadcast servers of the test's own (no demo): when the game server
/// goes away while the player is in the lobby, the lobby's status line says offline within the
/// heartbeat window, and once the server is back the hall logs in again by itself.
/// </summary>
public sealed class HallLinkTests : IDisposable
{
    private const string StatusLine = "--- status: ";
    private const string LoggedIn = "--- 大厅登录成功: ";

    // The shell's heartbeat: a heartbeat after 5 quiet seconds, 10 seconds for its answer.
    private static readonly TimeSpan HeartbeatWindow = TimeSpan.FromSeconds(15);

    private readonly string _temp = Directory.CreateTempSubdirectory("gh-e2e-link-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AGameServerLostInTheLobbyShowsOfflineWithinTheHeartbeatWindowAndTheHallLogsInAgainWhenItIsBack(bool silent)
    {
        var deploymentFile = Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName);
        var deployment = DeploymentSettings.Load(deploymentFile);
        var previous = DeploymentSettings.Current;
        var previousCode = ServerUtil.ServerCode;
        DeploymentSettings.Current = deployment;
        ServerUtil.ServerCode = GMUtil.BinaryToString(deployment.ContractCode);
        DevGameServer? game = null;
        try
        {
            game = await StartAsync(ServerRole.Game, 0);
            await using var broadcast = await StartAsync(ServerRole.Broadcast, 0);
            var port = game.TcpEndPoints[0].Port;
            var (tree, packaged) = Publish(game, broadcast);
            await using var resources = new ResourceServer(new ResourceServerOptions { Root = tree });
            await resources.StartAsync();
            var json = JsonNode.Parse(File.ReadAllText(deploymentFile))!.AsObject();
            json["ResDownAddress"] = ResDownAddressCodec.Encode([resources.BaseAddress.ToString().TrimEnd('/')], deployment.PlatformName);
            var players = Path.Combine(_temp, "deployment.json");
            File.WriteAllText(players, json.ToJsonString());

            await using var app = AppRun.Start(
                "--headless", "--timeout", "170", "--config", "|1|1|demo", "--deployment", players, "--packaged", packaged, "--data-dir", Path.Combine(_temp, "data"));
            await app.WaitForAsync(l => l.Contains(LoggedIn, StringComparison.Ordinal), TimeSpan.FromSeconds(150));
            await app.WaitForAsync(l => l.EndsWith(StatusLine + "Online · notices on", StringComparison.Ordinal), TimeSpan.FromSeconds(30));

            var lost = Stopwatch.StartNew();
            if (silent)
            {
                game.Silent = true;
            }
            else
            {
                await game.DisposeAsync();
            }

            await app.WaitForAsync(l => l.EndsWith(StatusLine + "Offline · reconnecting to the game server...", StringComparison.Ordinal), HeartbeatWindow + TimeSpan.FromSeconds(5));
            Assert.True(lost.Elapsed < HeartbeatWindow + TimeSpan.FromSeconds(1), "offline after " + lost.Elapsed.TotalSeconds + " s");
            Assert.Contains(app.Lines, l => l.EndsWith("--- 游戏服务器连接断开: " + (silent ? "心跳超时" : "连接断开"), StringComparison.Ordinal));

            // Back: a server answering on the same address; the hall logs in and reaches the notices again.
            if (silent)
            {
                game.Silent = false;
            }
            else
            {
                game = await StartAsync(ServerRole.Game, port);
            }

            await app.WaitForAsync(l => l.Contains(LoggedIn, StringComparison.Ordinal), TimeSpan.FromSeconds(40));
            await app.WaitForAsync(l => l.EndsWith(StatusLine + "Online · notices on", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
            Assert.Equal(1, game.LoggedInSessions);
            Assert.Equal(2, app.Lines.Count(l => l.Contains(LoggedIn, StringComparison.Ordinal)));
        }
        finally
        {
            if (game is not null)
            {
                await game.DisposeAsync();
            }

            DeploymentSettings.Current = previous;
            ServerUtil.ServerCode = previousCode;
        }
    }

    private static async Task<DevGameServer> StartAsync(ServerRole role, int port)
    {
        var server = new DevGameServer(new GameServerOptions { Role = role, TcpEndPoints = [new IPEndPoint(IPAddress.Loopback, port)], WebSocketPort = port == 0 ? 0 : null });
        await server.StartAsync();
        return server;
    }

    /// <summary>
    /// The repository's content with these servers in its "data_hot.json" and a lobby that logs
    /// every text its status line takes, published with its packaged copy.
    /// </summary>
    private (string Tree, string Packaged) Publish(DevGameServer game, DevGameServer broadcast)
    {
        var source = Path.Combine(_temp, "content");
        var repo = DemoContent();
        foreach (var file in Directory.EnumerateFiles(repo, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(repo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var view = Path.Combine(source, "hall", "Lua", "ui", "HallView.lua");
        const string SetsLabel = "        ui.status.Text = Util.Text(key, arg)\n";
        var text = File.ReadAllText(view);
        Assert.Contains(SetsLabel, text, StringComparison.Ordinal);
        File.WriteAllText(view, text.Replace(SetsLabel, SetsLabel + "        CS.Debuger.Log(\"" + StatusLine + "\" .. ui.status.Text)\n", StringComparison.Ordinal));

        static JsonObject Entry(DevGameServer server) => new()
        {
            ["ip"] = "127.0.0.1",
            ["port"] = server.TcpEndPoints[0].Port,
            ["webSocket"] = server.WebSocketUrl ?? string.Empty,
        };

        File.WriteAllText(Path.Combine(source, "hall", "Phone", "data_hot.json"), new JsonObject
        {
            ["ipadress"] = Entry(game),
            ["broadcastaddress"] = Entry(broadcast),
            ["service"] = new JsonObject { ["url"] = "http://127.0.0.1:9/" },
        }.ToJsonString());
        var tree = Path.Combine(_temp, "tree");
        var packaged = Path.Combine(_temp, "packaged");
        ContentBuild.Run(new ContentBuildOptions { Source = source, Out = tree, Packaged = packaged, KeyText = DeploymentSettings.Current.EncryptedStr }, TextWriter.Null);
        return (tree, packaged);
    }

    private static string DemoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException("the repository's content was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The app as a child process whose output lines the test waits on as they come.</summary>
    private sealed class AppRun : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly Channel<string> _incoming = Channel.CreateUnbounded<string>();
        private readonly List<string> _lines = [];

        private AppRun(Process process) => _process = process;

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_lines)
                {
                    return [.. _lines];
                }
            }
        }

        public static AppRun Start(params string[] args)
        {
            var process = new Process
            {
                StartInfo = new ProcessStartInfo("dotnet", [AppProcess.AppDll, .. args])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    WorkingDirectory = AppContext.BaseDirectory,
                },
            };
            var run = new AppRun(process);
            process.OutputDataReceived += (_, e) => run.OnLine(e.Data);
            process.ErrorDataReceived += (_, e) => run.OnLine(e.Data);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return run;
        }

        /// <summary>Waits for the next line that matches; fails with the output so far when the limit comes first.</summary>
        public async Task WaitForAsync(Func<string, bool> match, TimeSpan limit)
        {
            using var cts = new CancellationTokenSource(limit);
            try
            {
                while (await _incoming.Reader.WaitToReadAsync(cts.Token))
                {
                    while (_incoming.Reader.TryRead(out var line))
                    {
                        if (match(line))
                        {
                            return;
                        }
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }

            Assert.Fail("no such line within " + limit.TotalSeconds + " s:\n" + string.Join('\n', Lines));
        }

        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            await _process.WaitForExitAsync();
            _process.Dispose();
        }

        private void OnLine(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (_lines)
            {
                _lines.Add(line);
            }

            _incoming.Writer.TryWrite(line);
        }
    }
}
