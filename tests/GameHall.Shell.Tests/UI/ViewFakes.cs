/*
 * Stands in for the update, resource and video managers with subclasses whose overrides do no work
 * and append a line to a shared journal. A line is the method name, followed by its arguments
 * after colons where there are any, so a test can read which operation was requested, with what
 * values and in what order. ViewShell clears the journal and registers the fakes.
 */
using GameHall.Shell.Assets;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Update;

namespace GameHall.Shell.Tests.UI;

/// <summary>Managers that write the retry operations asked of them into one journal.</summary>
internal static class ViewFakes
{
    /// <summary>
    /// The keys are held weakly, so a journal can be collected along with its context and needs no
    /// removal.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ShellContext, List<string>> Journals = [];

    /// <summary>The journal of the test's own shell context, so tests side by side keep theirs apart.</summary>
    public static List<string> Journal => Journals.GetValue(ShellContext.Current, _ => []);

    internal sealed class Version : VersionUpdateManager
    {
        public override void ReGetServerVersionInfo(int gameID) => Journal.Add("ReGetServerVersionInfo:" + gameID);

        public override void CancelGetServerVersionInfo1() => Journal.Add("CancelGetServerVersionInfo1");

        public override void CancelGetServerVersionInfo2() => Journal.Add("CancelGetServerVersionInfo2");

        /// <summary>
        /// For game 7 and true the entry reads "ReStartCheckServerPackageVersion:7:True", with the
        /// capital that .NET gives a formatted bool.
        /// </summary>
        public override void ReStartCheckServerPackageVersion(int gameID, bool isServerRes) => Journal.Add($"ReStartCheckServerPackageVersion:{gameID}:{isServerRes}");

        public override void ReStartExtractResPackage(int gameID) => Journal.Add("ReStartExtractResPackage:" + gameID);

        public override void ReStartCheckServerVersion(int gameID) => Journal.Add("ReStartCheckServerVersion:" + gameID);

        public override void ReStartCheckWebGLServerVersion(int gameID) => Journal.Add("ReStartCheckWebGLServerVersion:" + gameID);
    }

    internal sealed class Resources : ResourceManager
    {
        public override void ReLoadAssets(int gameID) => Journal.Add("ReLoadAssets:" + gameID);
    }

    internal sealed class Video : StartVideoManager
    {
        /// <summary>
        /// The base method is not called, so the request is noted and no video is torn down.
        /// </summary>
        public override void DestroyVideo() => Journal.Add("DestroyVideo");
    }
}
