/*
 * Runs the whole demo in one process, with StartAsync as the way in and DisposeAsync as the way
 * out. The game, broadcast and web servers start first, because their addresses are written into
 * the content that is then published. Under a lock file the content is published into the work
 * folder, or left alone when its stamp still matches. Last, a resource server opens on the
 * published tree, and process-wide settings (AppPaths, DeploymentSettings, DesktopConfigInfo) are
 * pointed at the result. Started servers are collected in one list, which disposal empties.
 */
using System.Net;
using System.Text.Json.Nodes;
using GameHall.ContentBuilder;
using GameHall.DevServer.Game;
using GameHall.DevServer.Resource;
using GameHall.DevServer.Web;
using GameHall.Engine.Logging;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Web;

namespace GameHall.App;

/// <summary>
/// The demo: builds the repository's demo content, serves it from an in-process resource server,
/// starts the game and broadcast servers, and points the shell at them. The packaged content is
/// the first publication, the server one publication ahead, so a first start installs the packaged
/// packs and then updates incrementally.
/// </summary>
internal sealed class DemoEnvironment : IAsyncDisposable
{
    /// <summary>The configuration line of the demo: no sub-path, agent 1, channel 1, pack code "demo".</summary>
    public const string ConfigLine = "|1|1|demo";

    /// <summary>
    /// Written only into the served publication, so that it differs from the packaged one even when
    /// the source content is the same.
    /// </summary>
    private const string NewsFile = "news.txt";

    private const string FishRoomFile = "fish-room.json";

    /// <summary>
    /// Filled by start-ups that run concurrently, so it is touched only under a lock on itself.
    /// </summary>
    private readonly List<IAsyncDisposable> _servers = [];

    private DemoEnvironment(string workFolder) => WorkFolder = workFolder;

    public string WorkFolder { get; }

    /// <summary>
    /// Null until the resource server has started, which happens near the end of the start.
    /// </summary>
    public Uri? ResourceBase { get; private set; }

    /// <summary>The repository's demo content ("content/hall/game.json"), looked for above the app and the working folder.</summary>
    public static string? FindContentSource()
    {
        // The app's own folder is tried before the working folder, and each walk climbs to the
        // drive root; the nearest match wins.
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // Both files must be present: the solution file beside "content" keeps an
                // unrelated folder of that name from being taken for the repository's.
                if (File.Exists(Path.Combine(candidate, "hall", "game.json")) && File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    public static async Task<DemoEnvironment> StartAsync(string contentSource)
    {
        // Without the trim, GetDirectoryName would only strip a trailing separator:
        // "/repo/content/" would give "/repo/content", and the work folder would land inside the
        // content source.
        var repo = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(contentSource))!;
        var demo = new DemoEnvironment(Path.Combine(repo, ".demo"));
        try
        {
            await demo.StartCoreAsync(contentSource).ConfigureAwait(false);
            return demo;
        }
        catch
        {
            // A start can fail with some servers already listening; the caller never receives the
            // object, so they are stopped here before the exception goes on.
            await demo.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The list is copied and cleared under the lock because an await is not allowed inside
        // one. Clearing it also means a second call finds no servers to dispose.
        IAsyncDisposable[] servers;
        lock (_servers)
        {
            servers = [.. _servers];
            _servers.Clear();
        }

        foreach (var server in servers)
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }

        DesktopConfigInfo.DemoConfigInfo = null;
    }

    private async Task StartCoreAsync(string contentSource)
    {
        Directory.CreateDirectory(WorkFolder);

        // The servers' addresses are part of the published "data_hot.json": the ports of the last run
        // are taken again when they are free, so an unchanged demo republishes nothing.
        var portsFile = Path.Combine(WorkFolder, "ports.json");
        // A port that was not remembered is absent from the dictionary and comes out below as 0,
        // which the start methods take as "choose a free one".
        var ports = ReadPorts(portsFile);
        // The three servers start side by side; the start-up waits for the slowest only.
        var serverTree = Path.Combine(WorkFolder, "server");
        // Read before any server is started, so a bad rules file ends the start with nothing
        // running.
        var fishRoom = FishRoomOf(contentSource);
        var starting = StartGameServerAsync(ServerRole.Game, ports.GetValueOrDefault("game"), ports.GetValueOrDefault("gameWs"), fishRoom);
        var startingBroadcast = StartGameServerAsync(ServerRole.Broadcast, ports.GetValueOrDefault("broadcast"), ports.GetValueOrDefault("broadcastWs"), fishRoom);
        // On a first run this folder does not exist yet: the tree is published only after the web
        // service's address is known.
        var startingWeb = StartWebServiceAsync(serverTree, ports.GetValueOrDefault("web"));
        // WhenAll finishes only when the three tasks have all ended, even if one failed, so no
        // start-up is still adding to the list when StartAsync disposes it. After it, reading
        // Result does not block.
        await Task.WhenAll(starting, startingBroadcast, startingWeb).ConfigureAwait(false);
        var (game, broadcast, web) = (starting.Result, startingBroadcast.Result, startingWeb.Result);
        // Records the ports really in use, whether reused or newly chosen, for the next start to
        // ask for.
        File.WriteAllText(portsFile, new JsonObject
        {
            ["web"] = web.BaseAddress.Port,
            ["game"] = game.TcpEndPoints[0].Port,
            ["gameWs"] = new Uri(game.WebSocketUrl!).Port,
            ["broadcast"] = broadcast.TcpEndPoints[0].Port,
            ["broadcastWs"] = new Uri(broadcast.WebSocketUrl!).Port,
        }.ToJsonString());

        var packaged = Path.Combine(WorkFolder, "packaged");
        var key = DeploymentSettings.Current.EncryptedStr;
        var dataHot = DataHot(game, broadcast, web);
        // The server ports are inside dataHot, so a moved port changes the stamp just as an edited
        // content file does. Compute gives null for an oversized source; null matches nothing, so
        // such a source is published at every start.
        var stamp = DemoContentStamp.Compute(contentSource, dataHot, key);

        // Two demos started together share the work folder: one builds, the other waits for it.
        using var building = await TakeBuildLockAsync().ConfigureAwait(false);
        // Checked only once the lock is held, so a demo that waited judges what the other one left
        // behind. The folders are tested too, since the stamp file can outlive a deleted folder.
        // The lock is held until this method returns.
        if (Directory.Exists(serverTree) && Directory.Exists(packaged) && DemoContentStamp.Matches(WorkFolder, stamp))
        {
            EngineLog.Info("Demo content: unchanged since the last start; nothing rebuilt");
        }
        else
        {
            DemoContentStamp.Forget(WorkFolder);
            // If either folder is missing, both are made anew, because the packaged content must
            // be an earlier publication of the same tree that is served. When both exist and only
            // the stamp differs, the packaged folder stays as it is and the served tree moves on
            // by one more publication.
            if (!Directory.Exists(serverTree) || !Directory.Exists(packaged))
            {
                // First publication: what ships inside the app.
                DeleteIfPresent(serverTree);
                DeleteIfPresent(packaged);
                Publish(contentSource, dataHot, news: false, serverTree, packaged, key);
            }

            // The served publication: one change ahead of the packaged one (and new server ports, when they moved).
            Publish(contentSource, dataHot, news: true, serverTree, packagedOut: null, key);
            // Reached only when publishing did not throw; after a failure there is no stamp, and
            // the next start publishes again.
            DemoContentStamp.Save(WorkFolder, stamp);
        }

        // The app reads the demo's packaged content where it was built: nothing lands beside the executable.
        AppPaths.StreamingAssetsPath = packaged;

        // This address reaches the shell through DeploymentSettings and not through
        // "data_hot.json", so its port is neither remembered nor part of the stamp.
        var resources = new ResourceServer(new ResourceServerOptions { Root = serverTree });
        // Kept before it starts, so that a failing start still gets it disposed.
        Keep(resources);
        await resources.StartAsync().ConfigureAwait(false);
        ResourceBase = resources.BaseAddress;

        var deployment = DeploymentSettings.Current;
        // The settings object is replaced whole with only the download address changed. A setting
        // that is not copied here falls back to the new object's default.
        DeploymentSettings.Current = new DeploymentSettings
        {
            PlatformName = deployment.PlatformName,
            ResDownAddress = ResDownAddressCodec.Encode([resources.BaseAddress.ToString().TrimEnd('/')], deployment.PlatformName),
            EncryptedStr = deployment.EncryptedStr,
            ContractCode = deployment.ContractCode,
            DesKeys = deployment.DesKeys,
            ServiceSalt = deployment.ServiceSalt,
            LoginSalt = deployment.LoginSalt,
            LoginCheckSecret = deployment.LoginCheckSecret,
        };
        DesktopConfigInfo.DemoConfigInfo = () => ConfigLine;
        EngineLog.Info($"Demo: resources at {resources.BaseAddress}, game server {game.TcpEndPoints[0]}, broadcast server {broadcast.TcpEndPoints[0]}, web service {web.BaseAddress}");
    }

    /// <summary>Keeps a server for disposal; the servers start on concurrent tasks.</summary>
    private void Keep(IAsyncDisposable server)
    {
        lock (_servers)
        {
            _servers.Add(server);
        }
    }

    /// <summary>
    /// The fish room's rules from the content source ("games/&lt;id&gt;/Server/fish-room.json",
    /// which the content builder does not publish), so a fish kind is added where its art is;
    /// the built-in rules when no game has one.
    /// </summary>
    private static DevServer.Game.Fish.FishRoomConfig FishRoomOf(string contentSource)
    {
        var games = Path.Combine(contentSource, "games");
        // Sorted so that the result does not depend on the order in which the file system lists
        // folders. A source without a "games" folder counts as having no rules file.
        var files = Directory.Exists(games)
            ? Directory.EnumerateDirectories(games).Select(g => Path.Combine(g, "Server", FishRoomFile)).Where(File.Exists).Order(StringComparer.Ordinal).ToList()
            : [];
        if (files.Count == 0)
        {
            return new DevServer.Game.Fish.FishRoomConfig();
        }

        if (files.Count > 1)
        {
            throw new DemoSetupException("the demo runs one fish room, but " + files.Count + " games of " + contentSource + " have a " + FishRoomFile);
        }

        try
        {
            var config = DevServer.Game.Fish.FishRoomConfig.Load(files[0]);
            EngineLog.Info("Demo: fish room of game " + config.GameId + " from " + files[0] + " (" + config.Kinds.Count + " kinds)");
            return config;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidDataException or IOException)
        {
            // Parse, data and read errors become one setup error that names the file and keeps the
            // cause as its inner exception.
            throw new DemoSetupException(files[0] + " is not a fish room configuration the demo can run: " + ex.Message, ex);
        }
    }

    private async Task<DevGameServer> StartGameServerAsync(ServerRole role, int tcpPort, int wsPort, DevServer.Game.Fish.FishRoomConfig fishRoom)
    {
        // One remembered port is enough to try: with tcpPort 5000 and wsPort 0, the first attempt
        // asks for 5000 and any free WebSocket port.
        if (tcpPort > 0 || wsPort > 0)
        {
            var preferred = new DevGameServer(new GameServerOptions { Role = role, TcpEndPoints = [new IPEndPoint(IPAddress.Loopback, tcpPort)], WebSocketPort = wsPort, FishRoom = fishRoom });
            try
            {
                await preferred.StartAsync().ConfigureAwait(false);
                // Kept only after a successful start, because the catch below disposes a failed
                // server itself and it must not be in the list as well.
                Keep(preferred);
                return preferred;
            }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException or IOException)
            {
                // Either port may be the one that is taken, so the whole server is given up and
                // the fallback asks for two new ports.
                await preferred.DisposeAsync().ConfigureAwait(false);
                EngineLog.Info("Demo: the " + role + " server's last ports are taken; choosing new ones.");
            }
        }

        var server = new DevGameServer(new GameServerOptions { Role = role, TcpEndPoints = [new IPEndPoint(IPAddress.Loopback, 0)], WebSocketPort = 0, FishRoom = fishRoom });
        Keep(server);
        await server.StartAsync().ConfigureAwait(false);
        return server;
    }

    private async Task<WebService> StartWebServiceAsync(string serverTree, int port)
    {
        if (port > 0)
        {
            // Same pattern as the game servers: the last port first, then a service with default
            // options whose port is saved for next time.
            var preferred = new WebService(new WebServiceOptions { Urls = "http://127.0.0.1:" + port, ServerTree = serverTree });
            try
            {
                await preferred.StartAsync().ConfigureAwait(false);
                Keep(preferred);
                return preferred;
            }
            catch (IOException)
            {
                await preferred.DisposeAsync().ConfigureAwait(false);
                EngineLog.Info("Demo: the web service's last port is taken; choosing a new one.");
            }
        }

        var service = new WebService(new WebServiceOptions { ServerTree = serverTree });
        Keep(service);
        await service.StartAsync().ConfigureAwait(false);
        return service;
    }

    private static Dictionary<string, int> ReadPorts(string file)
    {
        var ports = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(file) && JsonNode.Parse(File.ReadAllText(file)) is JsonObject obj)
            {
                foreach (var (key, value) in obj)
                {
                    // Entries are judged one by one: {"web": 5080, "game": 0, "gameWs": "x"}
                    // yields only "web". A missing file, or JSON that is not an object, gives an
                    // empty dictionary.
                    if (value is JsonValue v && v.TryGetValue(out int port) && port is > 0 and < 65536)
                    {
                        ports[key] = port;
                    }
                }
            }
        }
        catch (System.Text.Json.JsonException)
        {
            // A damaged file only costs new ports.
        }

        return ports;
    }

    private static string DataHot(DevGameServer game, DevGameServer broadcast, WebService web)
    {
        // The text feeds the stamp, so it must come out the same for the same addresses: the keys
        // are in fixed order and nothing that varies by run, such as a time, may be added.
        static JsonObject Entry(DevGameServer server) => new()
        {
            ["ip"] = "127.0.0.1",
            ["port"] = server.TcpEndPoints[0].Port,
            ["webSocket"] = server.WebSocketUrl ?? string.Empty,
        };

        return new JsonObject
        {
            ["ipadress"] = Entry(game),
            ["broadcastaddress"] = Entry(broadcast),
            ["service"] = new JsonObject { ["url"] = web.BaseAddress.ToString() },
        }.ToJsonString();
    }

    /// <summary>Publishes a staged copy of the source with the demo's own phone files.</summary>
    private void Publish(string contentSource, string dataHot, bool news, string serverTree, string? packagedOut, string key)
    {
        // The demo's extra files go into a copy, so the repository's content is not written to.
        // The copy is emptied first; otherwise files deleted from the source, or the news file of
        // an earlier publication, would be published again.
        var staged = Path.Combine(WorkFolder, "source");
        DeleteIfPresent(staged);
        CopyFolder(contentSource, staged);
        var phone = Path.Combine(staged, "hall", "Phone");
        Directory.CreateDirectory(phone);
        File.WriteAllText(Path.Combine(phone, "data_hot.json"), dataHot);
        if (news)
        {
            File.WriteAllText(Path.Combine(phone, NewsFile), "GameHall demo: the served hall is one publication ahead of the packaged one.\n");
        }

        using var log = new StringWriter();
        ContentBuild.Run(new ContentBuildOptions { Source = staged, Out = serverTree, Packaged = packagedOut, KeyText = key, KeepHallVersion = true }, log);
        // The builder's output is passed on after the run has returned, line by line; the trim
        // removes what a Windows line ending leaves after splitting at '\n'.
        foreach (var line in log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            EngineLog.Info("Demo content: " + line.TrimEnd('\r'));
        }
    }

    /// <summary>The work folder's build lock, held by one process at a time (waits up to five minutes).</summary>
    private async Task<FileStream> TakeBuildLockAsync()
    {
        var path = Path.Combine(WorkFolder, "build.lock");
        var waitUntil = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        var told = false;
        while (true)
        {
            try
            {
                // The lock is the open handle, not the file's existence: FileShare.None makes a
                // second open fail, and the system closes the handle if the process dies, so a
                // leftover "build.lock" blocks nobody.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < waitUntil)
            {
                if (!told)
                {
                    EngineLog.Info("Demo content: another GameHall is building it; waiting");
                    told = true;
                }

                await Task.Delay(100).ConfigureAwait(false);
            }
        }
    }

    private static void DeleteIfPresent(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Only files are enumerated and their folders created as needed, so an empty folder of the
        // source does not appear in the copy.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
