using System.Security.Cryptography;
using System.Text.Json.Nodes;
using GameHall.ContentBuilder;
using GameHall.Shell.Update;
using GameHall.Tools.Tests.Support;

namespace GameHall.Tools.Tests.ContentBuilder;

/// <summary>"keygen", "--signing-key" and "--app-package" on the demo content, checked with the client's own verifier.</summary>
public sealed class SigningTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _source;

    public SigningTests()
    {
        _source = Repo.CopyContent(_temp.Sub("content"));
    }

    public static TheoryData<string> BadKeys() => ["p384", "public-key-only", "garbage", "missing"];

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Keygen_writes_an_owner_only_key_prints_the_deployment_value_and_never_overwrites()
    {
        var key = _temp.Sub("keys/private.pem");
        var (code, output, error) = Run("keygen", "--out", key, "--public", _temp.Sub("keys/public.txt"));
        Assert.True(code == BuilderCommandLine.ExitOk, error);

        var printed = PrintedKey(output);
        Assert.Equal(printed, File.ReadAllText(_temp.Sub("keys/public.txt")).Trim());
        Assert.True(PublicationVerifier.FromKeyText(printed)!.HasUsableKey);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(key), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        }

        var before = File.ReadAllBytes(key);
        (code, _, error) = Run("keygen", "--out", key);
        Assert.Equal(BuilderCommandLine.ExitContentError, code);
        Assert.Contains(key, error, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(key));
    }

    [Fact]
    public void A_signed_build_adds_only_signatures_that_the_client_accepts_and_a_rebuild_keeps_them()
    {
        var key = _temp.Sub("private.pem");
        var (_, keygenOutput, _) = Run("keygen", "--out", key);
        var verifier = PublicationVerifier.FromKeyText(PrintedKey(keygenOutput))!;
        Builder.BuildOk(_source, _temp.Sub("plain"));
        BuildSigned(_temp.Sub("signed"), key);

        var plain = TreeSnapshot.Read(_temp.Sub("plain"));
        var signed = TreeSnapshot.Read(_temp.Sub("signed"));
        Assert.Empty(TreeSnapshot.Differences(plain, new SortedDictionary<string, byte[]>(signed.Where(f => !f.Key.EndsWith(".sig", StringComparison.Ordinal)).ToDictionary(), StringComparer.Ordinal)));

        // Every version file and every MD5 list, and nothing else, has a signature that verifies its bytes.
        var signedFiles = signed.Keys.Where(k => IsVersionFile(k) || k.EndsWith("/" + ComparisonInfoCodec.FileName, StringComparison.Ordinal)).ToList();
        Assert.True(signedFiles.Count >= 8, string.Join(", ", signedFiles));
        Assert.Equal(signedFiles.Select(f => f + ".sig").Order(StringComparer.Ordinal), signed.Keys.Where(k => k.EndsWith(".sig", StringComparison.Ordinal)));
        Assert.All(signedFiles, f => Assert.True(verifier.Verify(signed[f], System.Text.Encoding.ASCII.GetString(signed[f + ".sig"])), f));
        Assert.All(signedFiles, f => Assert.False(verifier.Verify([.. signed[f], (byte)' '], System.Text.Encoding.ASCII.GetString(signed[f + ".sig"])), f));

        // Nothing changed: every signature stays as it was. A change re-signs the version file and signs the new folder's list.
        BuildSigned(_temp.Sub("signed"), key);
        Assert.Empty(TreeSnapshot.Differences(signed, TreeSnapshot.Read(_temp.Sub("signed"))));
        File.AppendAllText(Path.Combine(_source, "hall/Lua/GameLoader.lua"), "-- a change\n");
        BuildSigned(_temp.Sub("signed"), key);
        var after = TreeSnapshot.Read(_temp.Sub("signed"));
        const string Hall = "English/Phone/AssetBundle/Android/hall_dev/";
        Assert.Equal(signed[Hall + "version_1/ComparisonInfo.dm.sig"], after[Hall + "version_1/ComparisonInfo.dm.sig"]);
        Assert.True(verifier.Verify(after[Hall + "version_1.json"], System.Text.Encoding.ASCII.GetString(after[Hall + "version_1.json.sig"])));
        Assert.True(verifier.Verify(after[Hall + "version_2/ComparisonInfo.dm"], System.Text.Encoding.ASCII.GetString(after[Hall + "version_2/ComparisonInfo.dm.sig"])));
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_key_that_cannot_sign_with_P256_fails_the_build_naming_it_and_writes_nothing(string badKey)
    {
        var key = _temp.Sub("bad.key");
        using (var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384))
        using (var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            switch (badKey)
            {
                case "p384":
                    File.WriteAllText(key, p384.ExportPkcs8PrivateKeyPem());
                    break;
                case "public-key-only":
                    File.WriteAllText(key, p256.ExportSubjectPublicKeyInfoPem());
                    break;
                case "garbage":
                    File.WriteAllText(key, "not a key");
                    break;
            }
        }

        var (code, _, error) = Run("build", "--source", _source, "--out", _temp.Sub("out/server"), "--deployment", Repo.DeploymentFile, "--signing-key", key);

        Assert.Equal(BuilderCommandLine.ExitContentError, code);
        Assert.Contains(key, error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_temp.Sub("out/server")));
    }

    [Fact]
    public void A_deployment_key_that_is_not_the_signing_keys_public_half_fails_the_build()
    {
        var key = _temp.Sub("private.pem");
        var (_, output, _) = Run("keygen", "--out", key);
        var (_, otherOutput, _) = Run("keygen", "--out", _temp.Sub("other.pem"));

        Assert.Equal(BuilderCommandLine.ExitContentError, BuildWithDeploymentKey(PrintedKey(otherOutput), key, "a").Code);
        Assert.False(Directory.Exists(_temp.Sub("a")));
        Assert.Equal(BuilderCommandLine.ExitOk, BuildWithDeploymentKey(PrintedKey(output), key, "b").Code);

        var unsigned = BuildWithDeploymentKey(PrintedKey(output), null, "c");
        Assert.Equal(BuilderCommandLine.ExitOk, unsigned.Code);
        Assert.Contains("refuse this unsigned publication", unsigned.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_app_package_digest_goes_into_the_halls_version_file_only()
    {
        var package = _temp.Sub("GameHall-5.apk");
        File.WriteAllBytes(package, [1, 2, 3, 4, 5]);
        var (code, _, error) = Run("build", "--source", _source, "--out", _temp.Sub("server"), "--deployment", Repo.DeploymentFile, "--app-package", package);
        Assert.True(code == BuilderCommandLine.ExitOk, error);
        Builder.BuildOk(_source, _temp.Sub("plain"));

        var hall = JsonNode.Parse(File.ReadAllText(_temp.Sub("server/English/Phone/AssetBundle/Android/hall_dev/version_1.json")))!.AsObject();
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(package))), (string?)hall["InstallPackageSha256"]);
        Assert.False(JsonNode.Parse(File.ReadAllText(_temp.Sub("server/English/Phone/AssetBundle/Android/101/version.json")))!.AsObject().ContainsKey("InstallPackageSha256"));
        Assert.False(JsonNode.Parse(File.ReadAllText(_temp.Sub("plain/English/Phone/AssetBundle/Android/hall_dev/version_1.json")))!.AsObject().ContainsKey("InstallPackageSha256"));
    }

    // "<language>/Phone/AssetBundle/Android/<game>/version[_<agent>].json", not a loose tree file of a version folder.
    private static bool IsVersionFile(string path) =>
        path.Split('/') is { Length: 6 } parts && parts[5].StartsWith("version", StringComparison.Ordinal) && parts[5].EndsWith(".json", StringComparison.Ordinal);

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = BuilderCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    // The value of the "PublicationKey" line that keygen prints.
    private static string PrintedKey(string output)
    {
        var line = output.Split('\n').Single(l => l.Contains("\"PublicationKey\"", StringComparison.Ordinal));
        return (string)JsonNode.Parse("{" + line.Trim() + "}")!["PublicationKey"]!;
    }

    private void BuildSigned(string outDir, string key)
    {
        var (code, output, error) = Run("build", "--source", _source, "--out", outDir, "--deployment", Repo.DeploymentFile, "--signing-key", key);
        Assert.True(code == BuilderCommandLine.ExitOk, error + output);
    }

    private (int Code, string Error) BuildWithDeploymentKey(string publicationKey, string? signingKey, string outName)
    {
        var deployment = JsonNode.Parse(File.ReadAllText(Repo.DeploymentFile))!.AsObject();
        deployment["PublicationKey"] = publicationKey;
        var path = _temp.Sub(outName + "-deployment.json");
        File.WriteAllText(path, deployment.ToJsonString());
        string[] args = ["build", "--source", _source, "--out", _temp.Sub(outName), "--deployment", path];
        var (code, _, error) = Run(signingKey is null ? args : [.. args, "--signing-key", signingKey]);
        return (code, error);
    }
}
