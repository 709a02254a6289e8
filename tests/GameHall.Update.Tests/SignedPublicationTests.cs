/*
 * Checks which publications the client installs, depending on the signer, on changes made after
 * signing and on the key in the deployment settings. PublishPackagedAndAChange lets a start unpack
 * packaged content first and then turn to the server's newer version file and MD5 list, each of
 * which may have a signature beside it. The order is fixed: publish, tamper, set
 * DeploymentSettings.Current, start the flow. Those settings are static, so Dispose puts back what
 * was saved when the test object was created.
 */
using GameHall.ContentBuilder.Signing;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Update.Tests.Support;

namespace GameHall.Update.Tests;

/// <summary>
/// Publications signed by the content builder, served by the development resource server, against
/// a client whose deployment carries (or does not carry) the public key.
/// </summary>
public sealed class SignedPublicationTests : IDisposable
{
    /// <summary>
    /// Written out in full and not taken from BuiltContent, so the expected addresses do not move
    /// along with a change in that helper.
    /// </summary>
    private const string Hall = "/English/Phone/AssetBundle/Android/hall_test";

    private readonly UpdateEnv _env = new();
    /// <summary>
    /// Field initializers run before the constructor's body and before any test, so this holds the
    /// settings as they were before a test replaced them.
    /// </summary>
    private readonly DeploymentSettings _savedDeployment = DeploymentSettings.Current;
    private readonly PublicationSigner _signer;
    /// <summary>
    /// Its key pair is valid but its public key is never configured, so its signatures are well
    /// formed and still have to be refused.
    /// </summary>
    private readonly PublicationSigner _otherSigner;

    // The one tree file the server's publication changed, and its bytes in the packaged packs.
    private string _changedFile = string.Empty;
    private byte[] _packagedTreeFile = [];

    public SignedPublicationTests()
    {
        _signer = NewSigner("key.pem");
        _otherSigner = NewSigner("other.pem");
    }

    /// <summary>
    /// Each change is made after signing, so a signature that stays in place belongs to the earlier
    /// bytes.
    /// </summary>
    public enum Tamper
    {
        None,
        VersionFile,
        List,
        ListSignatureRemoved,
    }

    /// <summary>
    /// VersionRefused ends before anything is installed; ListRefused comes later, when the packaged
    /// packs are already in the tree.
    /// </summary>
    public enum Outcome
    {
        Installed,
        VersionRefused,
        ListRefused,
    }

    /// <summary>
    /// An empty reason means that no refusal line may be logged at all.
    /// </summary>
    public static TheoryData<string, bool, bool, Tamper, Outcome, string> Cases() => new()
    {
        // name, signed (with the configured key, else another one when "other-key"), key configured, tamper, outcome, logged reason
        { "unsigned-no-key", false, false, Tamper.None, Outcome.Installed, string.Empty },
        { "signed-key", true, true, Tamper.None, Outcome.Installed, string.Empty },
        { "unsigned-key", false, true, Tamper.None, Outcome.VersionRefused, SignedTextRequest.SignatureMissing },
        { "other-key", true, true, Tamper.None, Outcome.VersionRefused, SignedTextRequest.SignatureMismatch },
        { "tampered-version-file", true, true, Tamper.VersionFile, Outcome.VersionRefused, SignedTextRequest.SignatureMismatch },
        { "tampered-list", true, true, Tamper.List, Outcome.ListRefused, SignedTextRequest.SignatureMismatch },
        { "list-signature-removed", true, true, Tamper.ListSignatureRemoved, Outcome.ListRefused, SignedTextRequest.SignatureMissing },

        // Without a key nothing is checked: the tampered list is taken as it always was.
        { "tampered-list-no-key", true, false, Tamper.List, Outcome.Installed, string.Empty },
    };

    public void Dispose()
    {
        DeploymentSettings.Current = _savedDeployment;
        _signer.Dispose();
        _otherSigner.Dispose();
        _env.Dispose();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheClientTakesOnlyWhatTheKeySigned(string name, bool signed, bool keyConfigured, Tamper tamper, Outcome outcome, string reason)
    {
        // The name is more than a label here: renaming the other-key row would sign it with the
        // configured key and change its outcome.
        var signer = name == "other-key" ? _otherSigner : _signer;
        PublishPackagedAndAChange(signed ? signer : null);
        ApplyTamper(tamper);
        DeploymentSettings.Current = new DeploymentSettings { PublicationKey = keyConfigured ? _signer.PublicKeyText : string.Empty };

        var done = false;
        _env.StartHallFlow(() => done = true);
        // Waits for any of the three endings, so a wrong outcome fails at once in the assertions
        // below and does not have to run out of time.
        Assert.True(_env.RunUntil(() => done || _env.Saw(NotiConst.Load_ServerVersion_Failed) || _env.Saw(NotiConst.Down_Res_IncrementRes_Failed)), name);

        switch (outcome)
        {
            case Outcome.Installed:
                Assert.True(done, name);
                _env.Content.AssertInstalled(0);
                // The packaged packs alone would leave the older list; equality with the server's
                // list shows that the incremental step finished as well.
                Assert.Equal(_env.Content.ServerListText(0), File.ReadAllText(VersionUpdateManager.LocalComparisonInfoPath(0)));
                break;
            case Outcome.VersionRefused:
                // The failure path of the version fetch: no base left, the local copy is offered; nothing installed.
                Assert.Equal([0, 2], _env.ArgsOf(NotiConst.Load_ServerVersion_Failed).Single());
                Assert.Equal([62], _env.Statuses(0));
                Assert.False(File.Exists(VersionUpdateManager.StampPath(0)), name);
                // Once the version file is refused, neither a pack nor an MD5 list may be
                // requested.
                Assert.DoesNotContain(_env.RequestedPaths, p => p.EndsWith(".zip", StringComparison.Ordinal) || p.EndsWith(".dm", StringComparison.Ordinal));
                break;
            case Outcome.ListRefused:
                // The packaged packs went in; the incremental job fails as a failed list fetch (code 3) and fetches no file.
                Assert.Equal([0, 3], _env.ArgsOf(NotiConst.Down_Res_IncrementRes_Failed).Single());
                Assert.Equal([65], _env.Statuses(0));
                Assert.DoesNotContain(_env.RequestedPaths, p => p.EndsWith("/" + _changedFile, StringComparison.Ordinal));
                // The tree still holds the bytes of the packaged pack, so the refused list changed
                // nothing on disk.
                Assert.Equal(_packagedTreeFile, File.ReadAllBytes(Path.Combine(UpdateEnv.GameTree(0), _changedFile)));
                break;
        }

        var refusals = _env.Lines.Where(l => l.Contains("--- signature ", StringComparison.Ordinal)).ToList();
        if (reason.Length == 0)
        {
            Assert.Empty(refusals);
        }
        else
        {
            // The version file is requested with a query, whose value is left open by the prefix
            // match; the list is requested without one. The folder is version_1 because the second
            // build keeps the hall version.
            var file = outcome == Outcome.VersionRefused ? Hall + "/version_7.json?v=" : Hall + "/version_1/ComparisonInfo.dm";
            Assert.Contains(refusals, l => l.StartsWith("--- " + reason + ": " + _env.BaseUrl + file, StringComparison.Ordinal));
        }

        // Thirty characters from inside the key text stand for the whole, so a line that prints
        // only the part around them is caught too.
        Assert.DoesNotContain(_env.Lines, l => l.Contains(_signer.PublicKeyText[30..60], StringComparison.Ordinal));

        // The signatures are fetched only by a client with a key.
        Assert.Equal(keyConfigured, _env.RequestedPaths.Any(p => p.EndsWith(PublicationVerifier.SignatureSuffix, StringComparison.Ordinal)));
    }

    [Fact]
    public void AVersionFileRefusedOnOneBaseIsTakenFromTheNext()
    {
        PublishPackagedAndAChange(_signer);
        var tamperedRoot = Path.Combine(_env.Root, "tampered");
        // Copied after publishing, signatures included, so the altered version file below sits
        // beside a signature for its earlier bytes.
        CopyTree(_env.ServerRoot, tamperedRoot);
        var versionFile = Path.Combine(tamperedRoot, BuiltContent.RelativePath(0), BuiltContent.VersionFileName(0));
        var info = ResVersionCodec.Decode(File.ReadAllText(versionFile), out _);
        // Marks this copy: the InstallPackVersion of 0 asserted below can then only have come from
        // the other base.
        info.InstallPackVersion = 99;
        File.WriteAllBytes(versionFile, ResVersionCodec.Encode(info));
        using var tampered = new ServerHandle(UpdateEnv.StartServer(tamperedRoot));
        _env.Config.DownResUrlLists = [tampered.BaseUrl, _env.BaseUrl];
        DeploymentSettings.Current = new DeploymentSettings { PublicationKey = _signer.PublicKeyText };

        var done = false;
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => done));

        _env.Content.AssertInstalled(0);
        Assert.Equal(1, StoredSettings.GetInt(AppConst.Key_CurrentIndex_ResDownload));
        Assert.Equal(0, _env.Version.m_ServerVersionInfo!.InstallPackVersion);
        // Exactly these two requests: after the mismatch, nothing more is asked of this base.
        // Sorting keeps the order of arrival out of the comparison.
        Assert.Equal(
            [Hall + "/version_7.json", Hall + "/version_7.json.sig"],
            tampered.Server.Requests.Select(r => r.Path).Order(StringComparer.Ordinal));
        Assert.Contains(_env.Lines, l => l.StartsWith("--- " + SignedTextRequest.SignatureMismatch + ": " + tampered.BaseUrl + Hall + "/version_7.json", StringComparison.Ordinal));
    }

    [Fact]
    public void ABrokenKeyInTheDeploymentRefusesEvenACorrectlySignedPublication()
    {
        PublishPackagedAndAChange(_signer);
        // A key that is present but unreadable must not count as no key, since without one the
        // client would install unsigned content.
        DeploymentSettings.Current = new DeploymentSettings { PublicationKey = "not a key" };

        _env.StartHallFlow(() => { });
        Assert.True(_env.RunUntil(() => _env.Saw(NotiConst.Load_ServerVersion_Failed)));

        Assert.False(File.Exists(VersionUpdateManager.StampPath(0)));
        Assert.Contains("--- the deployment's PublicationKey does not read; every publication is refused", _env.Lines);
    }

    // Packaged content at one publication, the server one change ahead in the same folder number: a
    // first start installs the packaged packs, then fetches the server's version file and MD5 list.
    private void PublishPackagedAndAChange(PublicationSigner? signer)
    {
        _env.Content.Build(_env.PackagedRoot, signer: signer);
        // Read before the second build replaces the list; it is the side against which the changed
        // file is found.
        var packaged = _env.Content.ServerList(0);
        _env.Content.Write("hall/Bundles/ui/a.txt", BuiltContent.Text(21_000, 99));
        _env.Content.Build(keepHallVersion: true, signer: signer);
        // Single requires exactly one differing file, and the indexer throws on a path the first
        // build did not have. Adding a second change or a new file to this setup therefore fails
        // here.
        _changedFile = _env.Content.ServerList(0).Values.Single(r => packaged[r.SourcePath].FileMd5 != r.FileMd5).SourcePath;
        _packagedTreeFile = ReadPackagedEntry(_changedFile);
    }

    private byte[] ReadPackagedEntry(string entry)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(_env.PackagedRoot, BuiltContent.RelativePath(0), "resources.zip"));
        using var stream = zip.GetEntry(entry)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private void ApplyTamper(Tamper tamper)
    {
        var folder = _env.Content.PackFolder(0);
        var list = Path.Combine(folder, ComparisonInfoCodec.FileName);
        switch (tamper)
        {
            case Tamper.VersionFile:
                {
                    // A newer app demanded from the attacker's address.
                    var path = Path.Combine(_env.ServerRoot, BuiltContent.RelativePath(0), BuiltContent.VersionFileName(0));
                    // Decoding and encoding again keeps the file well formed, so only the
                    // signature can give the change away.
                    var info = ResVersionCodec.Decode(File.ReadAllText(path), out _);
                    info.InstallPackVersion = 99;
                    info.InstallPackageUrl = "http://127.0.0.1:1/evil.apk";
                    File.WriteAllBytes(path, ResVersionCodec.Encode(info));
                    break;
                }

            case Tamper.List:
                {
                    // The attacker's file with its own record: consistent, so only the signature can tell.
                    var evil = System.Text.Encoding.UTF8.GetBytes("-- the attacker's file\n");
                    File.WriteAllBytes(Path.Combine(folder, _changedFile), evil);
                    // Taken before the list is rewritten, as the old MD5 and size are needed to
                    // find the text to replace.
                    var record = _env.Content.ServerList(0)[_changedFile];
                    // MD5 and size are swapped as one joined piece, so the path and the separators
                    // stay as they were; the new size is 23.
                    var text = File.ReadAllText(list).Replace(record.FileMd5 + "|" + record.Size, Fixtures.Md5(evil) + "|" + evil.Length, StringComparison.Ordinal);
                    File.WriteAllText(list, text);
                    break;
                }

            case Tamper.ListSignatureRemoved:
                // The list keeps its signed bytes, so the refusal has to name a missing signature
                // and not a mismatch.
                File.Delete(list + PublicationVerifier.SignatureSuffix);
                break;
        }
    }

    private PublicationSigner NewSigner(string fileName)
    {
        var path = Path.Combine(_env.Root, fileName);
        // Each call generates a new pair and passes it through a file, because Load takes a path;
        // the two signers therefore hold different keys.
        File.WriteAllText(path, PublicationSigner.Generate().PrivateKeyPem);
        return PublicationSigner.Load(path);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's folder has to exist first. It
            // also throws when the target file is already there, so the destination must start out
            // empty.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
