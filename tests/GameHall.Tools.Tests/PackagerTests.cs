/*
 * Runs the packager as a separate process, once with the repository's deployment file, which it
 * must refuse, and once with freshly generated secrets. The second test starts game, broadcast and
 * resource servers in this process, writes their addresses into the content and the deployment
 * file, and packages the result. It then inspects the build folder and its archive and runs the
 * packaged app headless from an empty folder. Every server must be listening before its address is
 * written down, which fixes the order of the steps.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.ContentBuilder;
using GameHall.DevServer.Game;
using GameHall.DevServer.Resource;
using GameHall.Packager;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Web;
using GameHall.Tools.Tests.Support;

namespace GameHall.Tools.Tests;

/// <summary>The packager makes a player's build: the app without development tools, a publication's packs, the operator's deployment file.</summary>
public sealed class PackagerTests : IDisposable
{
    private const string Packager = "GameHall.Packager.dll";

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task TheRepositorysDevelopmentSecretsAreRefusedNamingTheFields()
    {
        var tree = _temp.Sub("tree");
        Builder.BuildOk(Repo.Content, tree);

        var outcome = await ToolProcess.RunAsync(Packager, ["--publication", tree, "--deployment", Repo.DeploymentFile, "--out", _temp.Sub("build")], Repo.Root);

        Assert.Equal(1, outcome.ExitCode);
        // The refusal must fit in one line, so that single line has to name each secret field in
        // quotes as well as the option that permits them.
        var line = Assert.Single(outcome.Lines);
        Assert.DoesNotContain("   at ", outcome.Output, StringComparison.Ordinal);
        foreach (var field in DevelopmentSecrets.SecretFields)
        {
            Assert.Contains("\"" + field + "\"", line, StringComparison.Ordinal);
        }

        Assert.Contains("--allow-development-secrets", line, StringComparison.Ordinal);
        // The refusal has to come before the output folder is created, so no half-made build is
        // left behind.
        Assert.False(Directory.Exists(_temp.Sub("build")), "nothing is built");
    }

    [Fact]
    public async Task APlayersBuildCarriesNoDevelopmentToolAndRunsOnACleanFolderAgainstTheServersOfItsDeployment()
    {
        // Generated secrets let the packager accept the deployment without the option that allows
        // development ones.
        var deployment = FreshDeployment();
        var previous = DeploymentSettings.Current;
        var previousCode = ServerUtil.ServerCode;
        // The servers below run in this process, so the ambient settings and server code are
        // switched before they start. The `finally` block restores both, even when an assertion
        // fails.
        DeploymentSettings.Current = deployment;
        ServerUtil.ServerCode = GMUtil.BinaryToString(deployment.ContractCode);
        try
        {
            await using var game = await StartAsync(ServerRole.Game);
            await using var broadcast = await StartAsync(ServerRole.Broadcast);
            var source = Repo.CopyContent(_temp.Sub("content"));
            // Written after both servers have started, because their ports are chosen by the
            // system. The service entry points to loopback port 9, where this test starts nothing.
            File.WriteAllText(Path.Combine(source, "hall", "Phone", "data_hot.json"), new JsonObject
            {
                ["ipadress"] = Entry(game),
                ["broadcastaddress"] = Entry(broadcast),
                ["service"] = new JsonObject { ["url"] = "http://127.0.0.1:9/" },
            }.ToJsonString());
            var tree = _temp.Sub("tree");
            // The key has to be the one in the packaged deployment file, since the player's app
            // has only that file to work from.
            ContentBuild.Run(new ContentBuildOptions { Source = source, Out = tree, KeyText = deployment.EncryptedStr }, TextWriter.Null);
            await using var resources = new ResourceServer(new ResourceServerOptions { Root = tree });
            await resources.StartAsync();
            // The resource server's address is known only after its start, so this field is filled
            // last and the settings are serialized after it. The platform name takes part in the
            // encoding, so changing it later would leave the address encoded under the old name.
            deployment.ResDownAddress = ResDownAddressCodec.Encode([resources.BaseAddress.ToString().TrimEnd('/')], deployment.PlatformName);
            var deploymentFile = _temp.Sub("players-deployment.json");
            File.WriteAllText(deploymentFile, JsonSerializer.Serialize(deployment));
            var build = _temp.Sub("build");

            var packaged = await ToolProcess.RunAsync(Packager, ["--publication", tree, "--deployment", deploymentFile, "--out", build], Repo.Root, TimeSpan.FromMinutes(5));

            Assert.True(packaged.ExitCode == 0, packaged.Output);
            // Loopback addresses give a warning and not a refusal: the exit code above is still 0,
            // which lets this test package a build for local servers.
            Assert.Contains("warning: \"ResDownAddress\" lists loopback addresses (" + resources.BaseAddress.ToString().TrimEnd('/') + ")", packaged.Output, StringComparison.Ordinal);
            AssertPlayersBuild(build, deploymentFile);
            AssertArchive(build + ".tar.gz");

            // A clean data folder and a working folder without the repository: only what the build carries.
            var empty = Directory.CreateDirectory(_temp.Sub("elsewhere")).FullName;
            // The app starts from an empty working folder with its own data folder, so a file
            // found only through the repository's relative paths would be missed here. It exits by
            // itself at the named event; the outer limit stops a run that hangs.
            var run = await ToolProcess.RunAsync(
                Path.Combine(build, "GameHall.App.dll"),
                ["--headless", "--exit-on", "LOAD_RES_ALL_COMPLETE", "--timeout", "120", "--data-dir", _temp.Sub("player-data")],
                empty,
                TimeSpan.FromMinutes(3));

            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("----- 所有资源加载完成", run.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("Demo", run.Output, StringComparison.Ordinal);
            // A 200 for the hall's version file shows that the app reached the resource server
            // named in its deployment and did not live on the packaged copy alone.
            Assert.Contains(resources.Requests, r => r.Path.EndsWith("/hall_dev/version_1.json", StringComparison.Ordinal) && r.StatusCode == 200);
        }
        finally
        {
            DeploymentSettings.Current = previous;
            ServerUtil.ServerCode = previousCode;
        }
    }

    /// <summary>
    /// Checks the unpacked build: the files the app needs, the packaged hall, the absence of
    /// development assemblies, and the deployment file.
    /// </summary>
    private static void AssertPlayersBuild(string build, string deploymentFile)
    {
        foreach (var file in new[] { "GameHall.App", "GameHall.App.dll", "GameHall.Shell.dll", "GameHall.Engine.dll", "BuiltIn/Skin.txt" })
        {
            Assert.True(File.Exists(Path.Combine(build, file)), file + " is in the build");
        }

        var hall = Path.Combine(build, "Packaged", "English", "Phone", "AssetBundle", "Android", "hall_dev");
        // The list is exact, so an extra file fails as well as a missing one. Ordinal order puts
        // the capital `P` before the lower-case names.
        Assert.Equal(["Phone_1.zip", "resources.zip", "version_1.json"], Directory.GetFiles(hall).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("|1", JsonNode.Parse(File.ReadAllText(Path.Combine(build, "Packaged", "ConfigInfo.json")))!["ConfigInfo"]!.GetValue<string>());

        // No development server, content builder or packager, nor the web framework they stand on.
        foreach (var name in AppPublisher.DevelopmentAssemblies)
        {
            Assert.False(File.Exists(Path.Combine(build, name)), name + " is not in the build");
        }

        // Missing files are not enough. An entry left in these two files would still make the .NET
        // host look for the assembly or demand the ASP.NET Core framework on the player's machine.
        Assert.DoesNotContain("GameHall.DevServer", File.ReadAllText(Path.Combine(build, "GameHall.App.deps.json")), StringComparison.Ordinal);
        Assert.DoesNotContain("Microsoft.AspNetCore", File.ReadAllText(Path.Combine(build, "GameHall.App.runtimeconfig.json")), StringComparison.Ordinal);

        // The operator's deployment file, none of the repository's secrets.
        Assert.Equal(File.ReadAllBytes(deploymentFile), File.ReadAllBytes(Path.Combine(build, DeploymentSettings.FileName)));
        Assert.Empty(DevelopmentSecrets.SharedWith(Path.Combine(build, DeploymentSettings.FileName), Repo.DeploymentFile));
    }

    /// <summary>
    /// Reads the compressed archive in a single forward pass and keeps only names and modes. The
    /// names begin with `build/`, the name of the output folder, so unpacking yields one folder.
    /// </summary>
    private static void AssertArchive(string archive)
    {
        using var file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        var entries = new Dictionary<string, UnixFileMode>(StringComparer.Ordinal);
        while (tar.GetNextEntry() is { } entry)
        {
            entries[entry.Name] = entry.Mode;
        }

        Assert.Contains("build/Packaged/ConfigInfo.json", entries.Keys);
        Assert.Contains("build/deployment.json", entries.Keys);
        // The mode is read from the archive entry because that is what unpacking restores; without
        // the execute bit a player could not start the app directly.
        Assert.True(entries["build/GameHall.App"].HasFlag(UnixFileMode.UserExecute), "the app stays executable");
        Assert.DoesNotContain(entries.Keys, k => k.Contains("DevServer", StringComparison.Ordinal) || k.Contains("ContentBuilder", StringComparison.Ordinal));
    }

    /// <summary>
    /// Port 0 lets the game and broadcast servers run side by side on ports of the system's choice.
    /// The server is returned already started, and the caller must dispose it.
    /// </summary>
    private static async Task<DevGameServer> StartAsync(ServerRole role)
    {
        var server = new DevGameServer(new GameServerOptions { Role = role, TcpEndPoints = [new IPEndPoint(IPAddress.Loopback, 0)], WebSocketPort = 0 });
        await server.StartAsync();
        return server;
    }

    /// <summary>
    /// Call it only for a started server: the port is read from the bound endpoint, not from the
    /// requested 0. Without a WebSocket address the field is an empty string, not null.
    /// </summary>
    private static JsonObject Entry(DevGameServer server) => new()
    {
        ["ip"] = "127.0.0.1",
        ["port"] = server.TcpEndPoints[0].Port,
        ["webSocket"] = server.WebSocketUrl ?? string.Empty,
    };

    /// <summary>Keys and salts of the operator's own, as a real deployment has them.</summary>
    private static DeploymentSettings FreshDeployment()
    {
        // `Next(26)` gives 0 to 25, so the letters run from `a` to `z`.
        static string Letters(int n) => new([.. Enumerable.Range(0, n).Select(_ => (char)('a' + Random.Shared.Next(26)))]);
        // `ContractCode` is stored in binary form because its reader turns it back with
        // `BinaryToString`, while `EncryptedStr` is drawn directly as 112 characters of `0` and
        // `1`. `ResDownAddress` is left for the caller, who knows the address only later.
        return new DeploymentSettings
        {
            PlatformName = Letters(4),
            EncryptedStr = new([.. Enumerable.Range(0, 112).Select(_ => Random.Shared.Next(2) == 0 ? '0' : '1')]),
            ContractCode = GMUtil.StringToBinary(Letters(13)),
            DesKeys = Letters(8),
            ServiceSalt = Letters(26),
            LoginSalt = Letters(12),
            LoginCheckSecret = Letters(24),
        };
    }
}
