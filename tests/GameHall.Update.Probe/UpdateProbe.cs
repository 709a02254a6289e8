/*
 * Drives the hall's update from the command line and reports it as lines of text that another
 * process can follow. Run sets the global paths and settings, adds the managers, subscribes to
 * their events and only then starts the update chain. The host runs frames until a callback sets
 * done or gaveUp, and those two flags decide the exit code. Failure events pass through Retry,
 * which starts the failed step again while retries remain.
 */
using System.Globalization;
using GameHall.Engine.Hosting;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Shell.Web;

namespace GameHall.Update.Probe;

/// <summary>
/// The hall's start-up update in a process of its own, so a test can kill it at any moment. Failure
/// dialogs are answered "retry", as a player would; the run gives up after a few retries.
/// </summary>
public static class UpdateProbe
{
    /// <summary>
    /// One budget shared by the retryable failures, whatever their kind: five are retried and the
    /// sixth ends the run.
    /// </summary>
    private const int MaxRetries = 5;

    public static int Run(string[] args, TextWriter output)
    {
        var options = ParseOptions(args);
        if (options is null || !options.TryGetValue("--server", out var server) || !options.TryGetValue("--data", out var data))
        {
            output.WriteLine("usage: --server URL --data DIR [--app DIR] [--agent N] [--hall NAME] [--hold-at FILE:STEP]");
            return 2;
        }

        var agent = int.Parse(options.GetValueOrDefault("--agent", "7"), CultureInfo.InvariantCulture);
        ShellState.ResetForTests();
        AppPaths.PersistentDataPath = data;
        // Without --app this names a "no-app" folder below the data folder, which nothing here
        // creates.
        AppPaths.DataPath = options.GetValueOrDefault("--app", Path.Combine(data, "no-app"));
        StoredSettings.Reopen();
        AppConst.Name_Hall = options.GetValueOrDefault("--hall", "hall_test");
        AppConst.WebPhoneZipName_Hall = "Phone_" + agent;

        var host = new HeadlessHost();
        _ = new SceneObject(AppFacade.HostObjectName);
        var facade = AppFacade.Instance;
        var config = facade.AddManager<ConfigInfoManager>(ManagerName.ConfigInfoManager);
        var version = facade.AddManager<VersionUpdateManager>(ManagerName.VersionUpdateManager);
        facade.AddManager<DownloadManager>(ManagerName.DownloadManager);
        var threads = facade.AddManager<ThreadManager>(ManagerName.ThreadManager);
        config.AgentID_General = agent;
        // The trailing slash is cut so that paths beginning with a slash can be appended to the
        // address.
        config.DownResUrlLists = [server.TrimEnd('/')];
        config.DownResUrl = config.DownResUrlLists[0];

        var events = GlobalDispatcher.GetInstance();
        // -1 is no real percentage, so the first progress value is printed even when it is 0.
        var lastShown = -1;
        var retries = 0;
        var done = false;
        var gaveUp = false;
        // Flushes after each line, so a reader sees it at once and it is not lost when the process
        // is killed.
        void Say(string line)
        {
            output.WriteLine(line);
            output.Flush();
        }

        foreach (var name in new[] { NotiConst.DOWNLOAD_RES, NotiConst.DOWNLOAD_RES_COMPLETE, NotiConst.EXTRACT_RES, NotiConst.EXTRACT_RES_COMPLETE, NotiConst.UPDATE_RES_ALL_COMPLETE })
        {
            events.AddEventListener(name, (EventCallback1)(_ =>
            {
                // A new phase may begin at the percentage the last one ended on; the reset makes
                // sure it is printed again.
                lastShown = -1;
                Say("event " + name);
            }));
        }

        events.AddEventListener(NotiConst.UPDATE_PROGRESS, (EventCallback1)(ctx =>
        {
            // One line per percent, so a reader can pick moments without drowning in lines.
            var percent = (int)((float)ctx.m_data![0]! * 100);
            if (percent != lastShown)
            {
                lastShown = percent;
                Say("progress " + percent.ToString(CultureInfo.InvariantCulture));
            }
        }));

        void Retry(string name, Action again)
        {
            Say("failed " + name);
            if (++retries > MaxRetries)
            {
                gaveUp = true;
                return;
            }

            again();
        }

        // The handlers pass the event's own arguments back to the matching restart method, so the
        // same game's step is repeated. The first argument is the game's number; this event also
        // carries a flag.
        events.AddEventListener(NotiConst.Down_Res_ServerPackage_Failed, (EventCallback1)(ctx =>
            Retry(NotiConst.Down_Res_ServerPackage_Failed, () => version.ReStartCheckServerPackageVersion((int)ctx.m_data![0]!, (bool)ctx.m_data[1]!))));
        events.AddEventListener(NotiConst.Extract_LocalPackage_Failed, (EventCallback1)(ctx =>
            Retry(NotiConst.Extract_LocalPackage_Failed, () => version.ReStartExtractResPackage((int)ctx.m_data![0]!))));
        events.AddEventListener(NotiConst.Down_Res_IncrementRes_Failed, (EventCallback1)(ctx =>
            Retry(NotiConst.Down_Res_IncrementRes_Failed, () => version.ReStartCheckServerVersion((int)ctx.m_data![0]!))));
        events.AddEventListener(NotiConst.Load_ServerVersion_Failed, (EventCallback1)(ctx =>
            Retry(NotiConst.Load_ServerVersion_Failed, () => version.ReGetServerVersionInfo((int)ctx.m_data![0]!))));
        // A version file that cannot be decoded ends the run at once, without using up a retry.
        events.AddEventListener(NotiConst.DecodeUpdateVersion_Failed, (EventCallback1)(_ =>
        {
            Say("failed " + NotiConst.DecodeUpdateVersion_Failed);
            gaveUp = true;
        }));

        // A kill point: the stamp writing stops at that step (file name and step, "version.json:flushed")
        // and waits there to be killed, so a test can end the process at exactly that moment.
        var holdAt = options.GetValueOrDefault("--hold-at");
        // The hold line is written before the sleep, so whoever reads it knows the thread is about
        // to stop at that step. Without --hold-at the value is null, which equals no point, and
        // nothing is held.
        version.StampStepReached = (file, step) =>
        {
            var point = file + ":" + step;
            Say("stamp " + point);
            if (point == holdAt)
            {
                Say("hold " + point);
                Thread.Sleep(Timeout.Infinite);
            }
        };

        Say("start");
        // Reads from the outside in: start up, app version check, local package check, server
        // version check, then done. Each step runs only when the one before calls its
        // continuation, and the 0 passed to the last two stands for the hall.
        version.StartUp(() => version.CheckUpdateInstallationPackage(() =>
            version.StartCheckLocalPackageVersion(() => version.StartCheckServerVersion(() => done = true, 0), 0)));
        var ended = host.RunUntil(() => done || gaveUp, 50_000_000);
        threads.ShutDown(null);
        host.Shutdown();
        if (done)
        {
            Say("done");
            return 0;
        }

        Say(gaveUp ? "gave up" : "no end");
        // The loop ended without done, so a true result means gaveUp was set (3) and false means
        // the frames ran out (4).
        return ended ? 3 : 4;
    }

    /// <summary>
    /// Reads strict name and value pairs. An empty list gives an empty dictionary, which Run then
    /// rejects for lacking --server. A repeated option keeps its last value, and unknown names are
    /// stored but not used.
    /// </summary>
    private static Dictionary<string, string>? ParseOptions(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i += 2)
        {
            // With "--server URL --data" the second round has i = 2 and no args[3], so the whole
            // line is refused.
            if (i + 1 >= args.Length || !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                return null;
            }

            options[args[i]] = args[i + 1];
        }

        return options;
    }
}
