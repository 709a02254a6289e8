/*
 * Checks that the hall notices a lost game server and logs in again once it returns, using servers
 * started by the test. The game and broadcast servers come first because Publish writes their
 * ports into the content; a resource server then serves that content, and a changed deployment
 * file points the app to it. The test waits for the online status, takes the game server away,
 * waits for the offline status, brings the server back and waits for a second login. ServerProcess
 * runs the game server outside the test process for the case that needs signals. Deployment
 * settings and server code are process-wide, so they are set before any server starts and restored
 * at the end.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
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
/// goes away while the player is in the lobby (killed; hung, answering nothing; a server process
/// stopped with SIGSTOP), the lobby's status line says offline within the heartbeat window, and
/// once the server is back the hall logs in again by itself.
/// </summary>
public sealed class HallLinkTests : IDisposable
{
    private const string StatusLine = "--- 大厅状态: ";
    private const string LoggedIn = "--- 大厅登录成功: ";

    // The shell's heartbeat: a heartbeat after 5 quiet seconds, 10 seconds for its answer.
    private static readonly TimeSpan HeartbeatWindow = TimeSpan.FromSeconds(15);

    private readonly string _temp = Directory.CreateTempSubdirectory("gh-e2e-link-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// Killing the server breaks the connection, which the hall can see directly. A silent or
    /// stopped server leaves the connection open, so only an unanswered heartbeat reveals the loss.
    /// </summary>
    [Theory]
    [InlineData("killed")]
    [InlineData("silent")]
    [InlineData("stopped")]
    public async Task AGameServerLostInTheLobbyShowsOfflineWithinTheHeartbeatWindowAndTheHallLogsInAgainWhenItIsBack(string how)
    {
        var deploymentFile = Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName);
        var deployment = DeploymentSettings.Load(deploymentFile);
        // Kept for the finally block, since these statics would otherwise carry over into other
        // tests in this process.
        var previous = DeploymentSettings.Current;
        var previousCode = ServerUtil.ServerCode;
        DeploymentSettings.Current = deployment;
        ServerUtil.ServerCode = GMUtil.BinaryToString(deployment.ContractCode);
        DevGameServer? game = null;
        ServerProcess? stopped = null;
        try
        {
            int port;
            // SIGSTOP freezes a whole process, so a server hosted inside the test would freeze the
            // test with it.
            if (how == "stopped")
            {
                stopped = await ServerProcess.StartAsync(deploymentFile);
                port = stopped.Port;
            }
            else
            {
                // Port 0 lets the system choose a free port; the real one is read back because the
                // content needs it, and the restart in the killed case uses it again.
                game = await StartAsync(ServerRole.Game, 0);
                port = game.TcpEndPoints[0].Port;
            }

            await using var broadcast = await StartAsync(ServerRole.Broadcast, 0);
            var (tree, packaged) = Publish(port, broadcast);
            await using var resources = new ResourceServer(new ResourceServerOptions { Root = tree });
            await resources.StartAsync();
            var json = JsonNode.Parse(File.ReadAllText(deploymentFile))!.AsObject();
            // Only the download address differs from the real deployment file. The server's base
            // address loses its trailing slash before it is encoded.
            json["ResDownAddress"] = ResDownAddressCodec.Encode([resources.BaseAddress.ToString().TrimEnd('/')], deployment.PlatformName);
            var players = Path.Combine(_temp, "deployment.json");
            File.WriteAllText(players, json.ToJsonString());

            await using var app = AppRun.Start(
                "--headless", "--timeout", "170", "--config", "|1|1|demo", "--deployment", players, "--packaged", packaged, "--data-dir", Path.Combine(_temp, "data"));
            await app.WaitForAsync(l => l.Contains(LoggedIn, StringComparison.Ordinal), TimeSpan.FromSeconds(150));
            await app.WaitForAsync(l => l.EndsWith(StatusLine + "Online · notices on", StringComparison.Ordinal), TimeSpan.FromSeconds(30));

            // Started before the server is taken away, so the time needed to shut it down counts
            // towards the limit as well.
            var lost = Stopwatch.StartNew();
            switch (how)
            {
                case "killed":
                    await game!.DisposeAsync();
                    break;
                case "silent":
                    game!.Silent = true;
                    break;
                default:
                    stopped!.Signal("STOP");
                    break;
            }

            // Waits up to 20 seconds although the next check allows just under 16, so a slightly
            // late status fails with its measured time and not as a bare timeout.
            await app.WaitForAsync(l => l.EndsWith(StatusLine + "Offline · reconnecting to the game server...", StringComparison.Ordinal), HeartbeatWindow + TimeSpan.FromSeconds(5));
            Assert.True(lost.Elapsed < HeartbeatWindow + TimeSpan.FromSeconds(1), "offline after " + lost.Elapsed.TotalSeconds + " s");
            // The logged reason must fit the kind of loss: a broken connection when killed, a
            // heartbeat timeout in the other two cases.
            Assert.Contains(app.Lines, l => l.EndsWith("--- 游戏服务器连接断开: " + (how == "killed" ? "连接断开" : "心跳超时"), StringComparison.Ordinal));

            // Back: a server answering on the same address; the hall logs in and reaches the notices again.
            switch (how)
            {
                case "killed":
                    // Must use the old port, because that is the address published to the app. The
                    // new server takes over the variable, so the finally block disposes it.
                    game = await StartAsync(ServerRole.Game, port);
                    break;
                case "silent":
                    game!.Silent = false;
                    break;
                default:
                    stopped!.Signal("CONT");
                    break;
            }

            await app.WaitForAsync(l => l.Contains(LoggedIn, StringComparison.Ordinal), TimeSpan.FromSeconds(40));
            await app.WaitForAsync(l => l.EndsWith(StatusLine + "Online · notices on", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
            // Exactly two logins, the first and the one after the return; repeated logins while
            // reconnecting would fail here.
            Assert.Equal(2, app.Lines.Count(l => l.Contains(LoggedIn, StringComparison.Ordinal)));
            if (game is not null)
            {
                // The session from before the loss must not linger beside the new one. The server
                // in its own process cannot be asked, so that case skips this check.
                Assert.Equal(1, game.LoggedInSessions);
            }
        }
        finally
        {
            if (game is not null)
            {
                await game.DisposeAsync();
            }

            stopped?.Dispose();

            DeploymentSettings.Current = previous;
            ServerUtil.ServerCode = previousCode;
        }
    }

    private static async Task<DevGameServer> StartAsync(ServerRole role, int port)
    {
        // With a chosen port, as on restart, WebSocketPort is null; with port 0 it is 0 too.
        var server = new DevGameServer(new GameServerOptions { Role = role, TcpEndPoints = [new IPEndPoint(IPAddress.Loopback, port)], WebSocketPort = port == 0 ? 0 : null });
        await server.StartAsync();
        return server;
    }

    /// <summary>
    /// The repository's content with these servers in its "data_hot.json" (the lobby logs every
    /// text its status line takes), published with its packaged copy.
    /// </summary>
    private (string Tree, string Packaged) Publish(int gamePort, DevGameServer broadcast)
    {
        var source = Path.Combine(_temp, "content");
        var repo = DemoContent();
        foreach (var file in Directory.EnumerateFiles(repo, "*", SearchOption.AllDirectories))
        {
            // Keeps the folder layout below the copy, so the repository's own files stay untouched
            // when data_hot.json is replaced. File.Copy fails on an existing target, so this can
            // run once per temporary folder.
            var target = Path.Combine(source, Path.GetRelativePath(repo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        static JsonObject Entry(int port, string? webSocket) => new()
        {
            ["ip"] = "127.0.0.1",
            ["port"] = port,
            ["webSocket"] = webSocket ?? string.Empty,
        };

        // Has to be written after the copy, which brings its own data_hot.json along, and before
        // the build, which publishes what it finds in the source folder.
        File.WriteAllText(Path.Combine(source, "hall", "Phone", "data_hot.json"), new JsonObject
        {
            ["ipadress"] = Entry(gamePort, null),
            ["broadcastaddress"] = Entry(broadcast.TcpEndPoints[0].Port, broadcast.WebSocketUrl),
            ["service"] = new JsonObject { ["url"] = "http://127.0.0.1:9/" },
        }.ToJsonString());
        var tree = Path.Combine(_temp, "tree");
        var packaged = Path.Combine(_temp, "packaged");
        // The key comes from DeploymentSettings.Current, so the caller must have set the
        // deployment before publishing.
        ContentBuild.Run(new ContentBuildOptions { Source = source, Out = tree, Packaged = packaged, KeyText = DeploymentSettings.Current.EncryptedStr }, TextWriter.Null);
        return (tree, packaged);
    }

    private static string DemoContent()
    {
        // Climbs from the test's output folder until a folder holds GameHall.slnx; the content
        // folder is expected beside that file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException("the repository's content was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A development game server in a process of its own ("GameHall.DevServer game"), so it can be stopped and continued by signal.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private const string Listening = "game server listening on tcp 127.0.0.1:";

        private readonly Process _process;

        private ServerProcess(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }

        public static async Task<ServerProcess> StartAsync(string deploymentFile)
        {
            var process = Process.Start(new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "GameHall.DevServer.dll"), "game", "--tcp", "127.0.0.1:0", "--ws-port", "0", "--deployment", deploymentFile])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = AppContext.BaseDirectory,
            })!;
            // Read and thrown away, because a child process blocks once a redirected pipe is full.
            _ = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                // Ends without a port when the output closes (a null line) or when the 60 seconds
                // are over; both ways lead to the kill and the exception below the loop.
                while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
                {
                    if (line.StartsWith(Listening, StringComparison.Ordinal))
                    {
                        var port = int.Parse(line[Listening.Length..], System.Globalization.CultureInfo.InvariantCulture);
                        // Keeps emptying the output for the rest of the server's life, without the
                        // time limit that applied to the start.
                        _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                        return new ServerProcess(process, port);
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }

            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw new InvalidOperationException("the development game server did not report its port");
        }

        /// <summary>
        /// Takes the name without its SIG prefix: "STOP" runs kill with -STOP and the process id. A
        /// signal that could not be sent fails the test.
        /// </summary>
        public void Signal(string name)
        {
            using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
            Assert.Equal(0, kill.ExitCode);
        }

        public void Dispose()
        {
            // Kill also ends a process that is still stopped, so a test that fails before sending
            // CONT leaves no frozen server behind.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
