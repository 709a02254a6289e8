/*
 * Tests the prompt for a newer app through a real update environment: the package sits in the
 * server's folder, a fake host activity records what is handed to the installer, and the fake view
 * records its calls. RunToAppCheck publishes a version file and runs until the prompt appears or
 * the flow continues. The tests then press the view's Yes or No themselves and check the recorded
 * calls, the installer list and the quit flag.
 */
using GameHall.Engine.Device;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

/// <summary>The app update prompt when the server requires a newer app than the one running.</summary>
public sealed class AppUpdateTests : IDisposable
{
    private const string Tip = "A new version of the app is available.";

    private readonly UpdateEnv _env = new();
    /// <summary>
    /// The running app is version 3, so required versions 4 and 5 prompt and 3 does not.
    /// </summary>
    private readonly FakeHostActivity _host = new(versionCode: 3);
    /// <summary>
    /// The seed makes the bytes the same on each run; the tampered file uses another seed.
    /// </summary>
    private readonly byte[] _package = Fixtures.RandomBytes(700_000, 42);

    public AppUpdateTests()
    {
        HostActivity.Current = _host;
        _ = new SceneObject(PhoneManager.ObjectName).AddComponent<PhoneManager>();
        Directory.CreateDirectory(Path.Combine(_env.ServerRoot, "app"));
        File.WriteAllBytes(Path.Combine(_env.ServerRoot, "app", "GameHall-5.apk"), _package);
    }

    public void Dispose() => _env.Dispose();

    private string PackageUrl => _env.BaseUrl + "/app/GameHall-5.apk";

    /// <summary>Publishes the hall requiring app version <paramref name="required"/> and runs the flow up to the app check.</summary>
    private Func<bool> RunToAppCheck(int required, bool force, string? packageSha256 = null)
    {
        // The numbers and the flag go into the hall's source file, and the build that follows
        // turns them into what the server publishes. It must therefore be written before Build.
        _env.Content.Write(
            "hall/game.json",
            "{ \"skin\": \"test\", \"agentId\": " + UpdateEnv.AgentID + ", \"isForceUpdate\": " + (force ? 1 : 0) + ", \"installPackVersion\": " + required
            + ", \"updateTip\": \"" + Tip + "\", \"installPackageUrl\": \"" + PackageUrl + "\" }");
        _env.Content.Build(appPackageSha256: packageSha256);
        var continued = false;
        _env.Version.StartUp(() => _env.Version.CheckUpdateInstallationPackage(() => continued = true));
        // Stops at whichever comes first, the continuation or a call on the view, so both outcomes
        // end the wait quickly.
        Assert.True(_env.RunUntil(() => continued || _env.View.Calls.Count > 0));
        // Returns a function rather than the value because the continuation may still run later,
        // after a button is pressed; a plain bool would be frozen at this moment.
        return () => continued;
    }

    [Fact]
    public void YesDownloadsThePackageWithTheLoadingPanelAndHandsItToTheInstaller()
    {
        var continued = RunToAppCheck(required: 5, force: true);
        Assert.Equal(["box:" + Tip], _env.View.Calls);
        Assert.NotNull(_env.View.Yes);

        _env.View.Yes!();
        Assert.True(_env.RunUntil(() => _host.Installed.Count > 0));

        var expected = PathDefine.AssetBundleDownPath() + "/UpdateApplication/GameHall-5.apk";
        Assert.Equal([expected], _host.Installed);
        Assert.Equal(Fixtures.Md5(_package), Fixtures.Md5(File.ReadAllBytes(expected)));
        // Index 0 is the prompt itself, so the loading panel has to be the very next call.
        Assert.Equal("panel:Update_App_Loading:0", _env.View.Calls[1]);
        Assert.Contains("slider", _env.View.Calls);
        Assert.Equal("panel:Update_App_LoadSuccess:1", _env.View.Calls[^1]);
        // One request from byte zero: the package was fetched once, without a resume or a second
        // try.
        Assert.Equal(["bytes=0-"], _env.Server.Requests.Where(r => r.Path == "/app/GameHall-5.apk").Select(r => r.Range));

        // The chain ends with the package: nothing continues and the app does not quit by itself.
        _env.Host.RunFrames(10);
        Assert.False(continued());
        Assert.False(_env.Host.Runtime.QuitRequested);
    }

    /// <summary>
    /// Version 4 is newer than 3 in both rows, so only the force flag separates going on from
    /// quitting.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void NoContinuesAnOptionalUpdateAndQuitsOnAForcedOne(bool force, bool continues, bool quits)
    {
        var continued = RunToAppCheck(required: 4, force);
        Assert.Equal(["box:" + Tip], _env.View.Calls);

        _env.View.No!();

        // No frames run between the click and these checks, so the answer has to take effect
        // within the call to No.
        Assert.Equal(continues, continued());
        Assert.Equal(quits, _env.Host.Runtime.QuitRequested);
        Assert.Empty(_host.Installed);
    }

    [Fact]
    public void AFailedPackageDownloadOffersOnlyToQuit()
    {
        RunToAppCheck(required: 5, force: false);
        // Set after the prompt is shown, so that only the package request meets the 404.
        _env.Server.Faults.NotFound("/app/GameHall-5.apk");

        _env.View.Yes!();
        // The first recorded call is already a "box:" entry, so checking the last one alone could
        // pass before the download had begun. The count demands later calls as well.
        Assert.True(_env.RunUntil(() => _env.View.Calls[^1].StartsWith("box:", StringComparison.Ordinal) && _env.View.Calls.Count > 2));

        Assert.Equal("box:Update_App_LoadFailed", _env.View.Calls[^1]);
        // A missing No callback means the box has a single button, and pressing Yes on it quits
        // although the update was optional.
        Assert.Null(_env.View.No);
        Assert.Empty(_host.Installed);
        _env.View.Yes!();
        Assert.True(_env.Host.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePackageIsCheckedAgainstTheDigestInTheVersionFile(bool tampered)
    {
        // Lower-case hex, the same form the parsed version file is compared with below.
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(_package));
        RunToAppCheck(required: 5, force: true, packageSha256: digest);
        Assert.Equal(digest, _env.Version.m_ServerVersionInfo!.InstallPackageSha256);
        if (tampered)
        {
            // Replaced after the digest was published, and with the same length, so a size
            // comparison could not notice the change.
            File.WriteAllBytes(Path.Combine(_env.ServerRoot, "app", "GameHall-5.apk"), Fixtures.RandomBytes(_package.Length, 43));
        }

        _env.View.Yes!();
        // Waits for success or failure alike, so a wrong outcome fails at the asserts below
        // instead of running out the wait.
        Assert.True(_env.RunUntil(() => _host.Installed.Count > 0 || _env.View.Calls[^1] == "box:Update_App_LoadFailed"));

        var path = PathDefine.AssetBundleDownPath() + "/UpdateApplication/GameHall-5.apk";
        if (!tampered)
        {
            Assert.Equal([path], _host.Installed);
            return;
        }

        // Refused like a broken download: only "quit" is offered, and the refused file is gone.
        Assert.Empty(_host.Installed);
        Assert.Null(_env.View.No);
        Assert.DoesNotContain("panel:Update_App_LoadSuccess:1", _env.View.Calls);
        Assert.False(File.Exists(path));
        Assert.Contains(_env.Lines, l => l.StartsWith("--- app package SHA-256 does not match: " + path, StringComparison.Ordinal));
        Assert.Contains("----  UpdateApp failed: " + PackageUrl, _env.Lines);
    }

    [Fact]
    public void AnAppAsNewAsRequiredSeesNoPrompt()
    {
        // Required 3 equals the running 3, so even a forced update is passed over: equal counts as
        // new enough.
        var continued = RunToAppCheck(required: 3, force: true);
        Assert.True(continued());
        Assert.Empty(_env.View.Calls);
        Assert.Contains("不需要更新安装包", _env.Lines);
    }
}
