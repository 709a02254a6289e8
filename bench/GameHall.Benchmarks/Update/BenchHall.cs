/*
 * Prepares a hall to download and runs the client's first-start update against it in the same
 * process. Create writes random source files, builds them into a server tree under a temporary
 * folder and starts a server on that tree. Install then sets up a fresh shell on a data folder,
 * starts the chain of update steps and runs frames until the chain finishes or reports a failure.
 * Dispose ends the server and deletes the tree, so installs from BaseUrl have to happen before it.
 */
using System.Diagnostics;
using GameHall.ContentBuilder;
using GameHall.DevServer.Resource;
using GameHall.Engine.Hosting;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Shell.Web;

namespace GameHall.Benchmarks.Update;

/// <summary>
/// A hall of a given size built by the content builder (random phone files, so the packs hardly
/// compress) and served by the development resource server on a loopback port, plus an in-process
/// run of the hall's first-start update against it.
/// </summary>
internal sealed class BenchHall : IDisposable
{
    /// <summary>
    /// Written into the hall's game.json and used again by Install for the agent id and the phone
    /// pack's name; the two sides must agree.
    /// </summary>
    public const int AgentID = 7;
    /// <summary>
    /// The last segment has to equal the hall name Install sets in AppConst.
    /// </summary>
    public const string Relative = "English/Phone/AssetBundle/Android/hall_bench";

    private BenchHall(string root, ResourceServer server)
    {
        Root = root;
        Server = server;
        // The trailing slash goes because PackUrl adds its own.
        BaseUrl = server.BaseAddress.ToString().TrimEnd('/');
    }

    public string Root { get; }

    public ResourceServer Server { get; }

    public string BaseUrl { get; }

    public string ServerTree => Path.Combine(Root, "server");

    public string PackFolder => Path.Combine(ServerTree, Relative, "version_1");

    public string PackUrl(string pack) => BaseUrl + "/" + Relative + "/version_1/" + pack;

    public static BenchHall Create(long phoneBytes)
    {
        var root = Directory.CreateTempSubdirectory("gh-bench-update-").FullName;
        var source = Path.Combine(root, "source");
        Write(source, "hall/game.json", System.Text.Encoding.UTF8.GetBytes("{ \"skin\": \"bench\", \"agentId\": " + AgentID + " }"));
        Write(source, "hall/Lua/GameLoader.lua", "return {}\n"u8.ToArray());
        // The fixed seed gives the same bytes on each run, so results stay comparable.
        var random = new Random(5);
        var part = 0;
        // Splits the phone data into parts of at most 16 MiB: 40 MiB becomes 16, 16 and 8. Zero
        // bytes writes no part.
        for (long left = phoneBytes; left > 0; left -= 16 << 20, part++)
        {
            var bytes = new byte[Math.Min(left, 16 << 20)];
            random.NextBytes(bytes);
            Write(source, "hall/Phone/media/part" + part + ".mp4", bytes);
        }

        // Adds 40 bundle files of 64 KiB, 2.5 MiB in all, whatever phoneBytes is. Drawn from only
        // 26 letters, they still compress somewhat, unlike the media parts.
        for (var i = 0; i < 40; i++)
        {
            var text = new byte[64 * 1024];
            for (var j = 0; j < text.Length; j++)
            {
                text[j] = (byte)random.Next('a', 'z' + 1);
            }

            Write(source, "hall/Bundles/ui/panel" + i + ".txt", text);
        }

        using (var log = new StringWriter())
        {
            ContentBuild.Run(new ContentBuildOptions { Source = source, Out = Path.Combine(root, "server"), KeyText = "bench-key" }, log);
        }

        var server = new ResourceServer(new ResourceServerOptions { Root = Path.Combine(root, "server") });
        // Must finish before the constructor runs, which reads the server's base address.
        server.StartAsync().GetAwaiter().GetResult();
        return new BenchHall(root, server);
    }

    /// <summary>The first-start update of the hall into a fresh data folder; returns the longest frame.</summary>
    public TimeSpan Install(string dataDir) => Install(dataDir, BaseUrl);

    /// <summary>As <see cref="Install(string)"/> from another server of the same tree (nginx, say).</summary>
    public TimeSpan Install(string dataDir, string baseUrl)
    {
        // Clears what an earlier install left in the shell's static state; the paths and names
        // below are set after it so that they hold for this run.
        ShellState.ResetForTests();
        AppPaths.PersistentDataPath = dataDir;
        AppPaths.DataPath = Path.Combine(dataDir, "no-app");
        StoredSettings.Reopen();
        AppConst.Name_Hall = "hall_bench";
        AppConst.WebPhoneZipName_Hall = "Phone_" + AgentID;
        var host = new HeadlessHost();
        _ = new SceneObject(AppFacade.HostObjectName);
        var facade = AppFacade.Instance;
        var config = facade.AddManager<ConfigInfoManager>(ManagerName.ConfigInfoManager);
        var version = facade.AddManager<VersionUpdateManager>(ManagerName.VersionUpdateManager);
        facade.AddManager<DownloadManager>(ManagerName.DownloadManager);
        var threads = facade.AddManager<ThreadManager>(ManagerName.ThreadManager);
        config.AgentID_General = AgentID;
        config.DownResUrlLists = [baseUrl];
        config.DownResUrl = baseUrl;
        var done = false;
        var failed = false;
        // A failed step never reaches the done callback, so these events are what end the frame
        // loop in that case.
        foreach (var name in new[] { NotiConst.Down_Res_ServerPackage_Failed, NotiConst.Extract_LocalPackage_Failed, NotiConst.Load_ServerVersion_Failed })
        {
            GlobalDispatcher.GetInstance().AddEventListener(name, (EventCallback1)(_ => failed = true));
        }

        // Each step starts the next from its completion callback, and only the last one, the
        // server version check, sets done.
        version.StartUp(() => version.CheckUpdateInstallationPackage(() =>
            version.StartCheckLocalPackageVersion(() => version.StartCheckServerVersion(() => done = true, 0), 0)));
        var longest = TimeSpan.Zero;
        var frame = new Stopwatch();
        // Times each frame alone and keeps the longest, the worst stall a player would see; the
        // StartUp call above is not counted.
        while (!done && !failed)
        {
            frame.Restart();
            host.RunFrames(1);
            longest = frame.Elapsed > longest ? frame.Elapsed : longest;
        }

        threads.ShutDown(null);
        host.Shutdown();
        // Reaching done is not enough: the version stamp must also be on disk, or the timing would
        // describe an incomplete install.
        if (failed || !File.Exists(VersionUpdateManager.StampPath(0)))
        {
            throw new InvalidOperationException("The install failed.");
        }

        return longest;
    }

    public void Dispose()
    {
        // The server stops first, so it no longer serves from the folder being deleted.
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(Root, recursive: true);
    }

    private static void Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
