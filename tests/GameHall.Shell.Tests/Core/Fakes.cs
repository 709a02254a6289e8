/*
 * Stands in for shell managers so that start-up and shut-down tests can run the chain and compare
 * the order of calls. The nested classes derive from the real managers, so AppFacade can register
 * them under the usual names, and their overrides write a line to Journal instead of doing the
 * work. Phases that the chain waits for invoke their continuation themselves. Tests match the
 * lines literally, so changing a text here breaks their expected lists.
 */
using GameHall.Shell.Assets;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Lua;
using GameHall.Shell.Net;
using GameHall.Shell.Update;
using GameHall.Shell.Web;

namespace GameHall.Shell.Tests.Core;

/// <summary>Managers that finish each phase at once and write what was asked of them into one journal.</summary>
internal static class Fakes
{
    /// <summary>
    /// Keys are held weakly, so a journal can be collected together with its context. The list is
    /// made on first use, which means a new context starts with an empty one.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ShellContext, List<string>> Journals = [];

    /// <summary>The journal of the test's own shell context, so tests side by side keep theirs apart.</summary>
    public static List<string> Journal => Journals.GetValue(ShellContext.Current, _ => []);

    internal sealed class Config : ConfigInfoManager
    {
        public override void StartUp(Action? cb)
        {
            Journal.Add("config.StartUp");
            // Invoked inside the call, so the lines of the next phase follow directly, without a
            // frame between them.
            cb?.Invoke();
        }
    }

    internal sealed class Video : StartVideoManager
    {
        public override void StartUp(Action? cb)
        {
            Journal.Add("video.StartUp");
            cb?.Invoke();
        }

        public override void DestroyVideo() => Journal.Add("video.DestroyVideo");
    }

    internal sealed class Version : VersionUpdateManager
    {
        public override void StartUp(Action? cb)
        {
            Journal.Add("version.StartUp");
            cb?.Invoke();
        }

        /// <summary>
        /// The callback is dropped here, so a caller that waited for it would not go on.
        /// </summary>
        public override void ShutDown(Action? cb) => Journal.Add("version.ShutDown");

        public override void CheckUpdateInstallationPackage(Action? back)
        {
            Journal.Add("version.CheckUpdateInstallationPackage");
            back?.Invoke();
        }

        public override void StartCheckLocalPackageVersion(Action? back, int gameID)
        {
            // The id is part of the text: game 0 gives "version.StartCheckLocalPackageVersion:0".
            Journal.Add("version.StartCheckLocalPackageVersion:" + gameID);
            back?.Invoke();
        }

        public override void StartCheckServerVersion(Action? back, int gameID)
        {
            Journal.Add("version.StartCheckServerVersion:" + gameID);
            back?.Invoke();
        }
    }

    internal sealed class WebDownload : WebDownloadManager
    {
        /// <summary>
        /// Notes whether a continuation was passed but does not run it. The expected chain has
        /// "null" here; a "cb" would mean the chain now waits on this phase.
        /// </summary>
        public override void StartUp(Action? cb) => Journal.Add("webdownload.StartUp:" + (cb is null ? "null" : "cb"));

        public override void ShutDown(Action? cb) => Journal.Add("webdownload.ShutDown");
    }

    internal sealed class Threads : ThreadManager
    {
        public override void ShutDown(Action? cb) => Journal.Add("thread.ShutDown");
    }

    /// <summary>
    /// Passes both calls on to the base class, so Lua really starts and stops. The line is written
    /// first and therefore stands before anything the scripts cause to be journalled.
    /// </summary>
    internal sealed class LuaHost : LuaManager
    {
        public override void StartUp(Action? cb)
        {
            Journal.Add("lua.StartUp:" + (cb is null ? "null" : "cb"));
            base.StartUp(cb);
        }

        public override void ShutDown(Action? cb)
        {
            Journal.Add("lua.ShutDown");
            base.ShutDown(cb);
        }
    }

    internal sealed class Servers : ServerManager
    {
        public override void StartUp(Action? cb) => Journal.Add("server.StartUp:" + (cb is null ? "null" : "cb"));

        public override void ShutDown(Action? cb) => Journal.Add("server.ShutDown");
    }

    internal sealed class Resources : ResourceManager
    {
        public override void InitGameAssetBundle(int gameID, Action? callBack)
        {
            Journal.Add("resource.InitGameAssetBundle:" + gameID);
            // Nothing is loaded before going on, so a test that needs a game's bundle records must
            // add them itself.
            callBack?.Invoke();
        }

        /// <summary>
        /// The flag is formatted as "True" or "False", for example
        /// "resource.UnloadAllAssetBundle:0:False".
        /// </summary>
        public override void UnloadAllAssetBundle(int gameID, bool isThorough) => Journal.Add($"resource.UnloadAllAssetBundle:{gameID}:{isThorough}");

    }

    internal sealed class Atlases : AtlasManager
    {
        public override void RemoveSpriteAtlas(int gameID) => Journal.Add("atlas.RemoveSpriteAtlas:" + gameID);
    }
}
