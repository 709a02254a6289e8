/*
 * Defines the builder's commands, parses the arguments and turns each outcome into an exit code.
 * Run declares the options and binds each command to a handler: Build and Dump here, KeygenCommand
 * for keys. Build loads the deployment settings and the optional signing key, checks that they
 * belong together and passes the options to ContentBuild. Expected failures become a line on the
 * error writer and a non-zero code instead of an exception.
 */
using System.CommandLine;
using System.Security.Cryptography;
using GameHall.ContentBuilder.Signing;
using GameHall.Shell.Core;

namespace GameHall.ContentBuilder;

/// <summary>
/// The command line: "build --source DIR --out DIR [--packaged DIR] [--deployment FILE] [--signing-key FILE]
/// [--app-package FILE]", "keygen --out FILE [--public FILE]" and "trace dump FILE [--3d]".
/// </summary>
public static class BuilderCommandLine
{
    /// <summary>
    /// Callers of the program see these numbers: 2 is for arguments that do not parse, 1 for a
    /// command that parsed but failed on its content, settings or files.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitContentError = 1;
    public const int ExitUsageError = 2;

    /// <summary>
    /// Writes only to the two writers given and returns the exit code without ending the process,
    /// so a caller can capture both.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var source = new Option<string>("--source") { Description = "The content source folder (hall/, games/<id>/).", Required = true };
        var outDir = new Option<string>("--out") { Description = "The server tree to publish into; older version folders are kept.", Required = true };
        var packaged = new Option<string?>("--packaged") { Description = "Also write the packaged content shipped inside the app here." };
        var deployment = new Option<string?>("--deployment") { Description = "The deployment file whose \"EncryptedStr\" scrambles the bundles (default: deployment.json beside this program)." };

        var keep = new Option<bool>("--keep-hall-version") { Description = "Republish changes into the published version folder (higher pack versions, same HallVersion)." };

        var signingKey = new Option<string?>("--signing-key") { Description = "Sign each version file and MD5 list with this ECDSA P-256 private key (PEM or PKCS#8): \"<file>.sig\" beside it." };
        var appPackage = new Option<string?>("--app-package") { Description = "The app package the hall's installPackageUrl serves: its SHA-256 goes into the hall's version file." };

        var build = new Command("build", "Build the server tree (and packaged content) from a content source.") { source, outDir, packaged, deployment, keep, signingKey, appPackage };
        // The number the handler returns becomes the result of Invoke below. The two "!" hold
        // because both options are required, and a parse that lacks one never gets as far as the
        // handler.
        build.SetAction(result => Build(
            new BuildArguments(result.GetValue(source)!, result.GetValue(outDir)!, result.GetValue(packaged), result.GetValue(deployment), result.GetValue(keep), result.GetValue(signingKey), result.GetValue(appPackage)),
            output,
            error));

        // A separate option that shares its name with the build command's "--out"; each belongs to
        // its own command, so they do not clash.
        var keyOut = new Option<string>("--out") { Description = "Where to write the new private key (PKCS#8 PEM, owner-only); an existing file is never replaced.", Required = true };
        var publicOut = new Option<string?>("--public") { Description = "Also write the public key (the deployment file's \"PublicationKey\" value) to this file." };
        var keygen = new Command("keygen", "Make a signing key for publications and print its public key for deployment.json.") { keyOut, publicOut };
        keygen.SetAction(result => KeygenCommand.Run(result.GetValue(keyOut)!, result.GetValue(publicOut), output, error));


        var file = new Argument<string>("FILE") { Description = "A formation file." };
        var is3D = new Option<bool>("--3d") { Description = "Read the file as a 3D formation (its records carry depth where the trace says so)." };
        var dump = new Command("dump", "Print a formation file as text.") { file, is3D };
        dump.SetAction(result => Dump(result.GetValue(file)!, result.GetValue(is3D), output, error));
        var trace = new Command("trace", "Formation (fish trace) files.") { dump };

        var root = new RootCommand("GameHall content builder.") { build, keygen, trace };
        var parse = root.Parse(args);
        // Checked before Invoke so that a usage fault gives one line and code 2. For example,
        // "build --source x" lacks "--out" and ends here.
        if (parse.Errors.Count > 0)
        {
            error.WriteLine(string.Join(" ", parse.Errors.Select(e => e.Message)) + " (see --help)");
            return ExitUsageError;
        }

        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>
    /// Reads the file whole and leaves the decoding to FormationDump, whose false result becomes
    /// the content error code.
    /// </summary>
    private static int Dump(string file, bool is3D, TextWriter output, TextWriter error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("error: " + file + ": " + ex.Message);
            return ExitContentError;
        }

        return Formation.FormationDump.Write(bytes, is3D, output) ? ExitOk : ExitContentError;
    }

    /// <summary>
    /// Settings, key pair and app package are checked before ContentBuild runs, so a fault in them
    /// stops the command before the build starts.
    /// </summary>
    private static int Build(BuildArguments a, TextWriter output, TextWriter error)
    {
        // The default lies beside the program, not in the current directory, so it does not depend
        // on where the command is started.
        var deploymentPath = a.DeploymentFile ?? Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName);
        // Declared outside the try so that the finally block can dispose it on each way out,
        // including a failed key check.
        PublicationSigner? signer = null;
        try
        {
            DeploymentSettings deployment;
            try
            {
                deployment = DeploymentSettings.Load(deploymentPath);
            }
            catch (DeploymentFileException ex)
            {
                error.WriteLine("error: " + ex.Message);
                return ExitContentError;
            }

            var key = deployment.EncryptedStr;
            if (string.IsNullOrEmpty(key))
            {
                throw new ContentBuildException(deploymentPath, "has no \"EncryptedStr\" to scramble the bundles with");
            }

            // Without a key file the signer stays null and the publication is unsigned.
            signer = a.SigningKey is null ? null : PublicationSigner.Load(a.SigningKey);
            CheckKeyPair(deploymentPath, deployment.PublicationKey, signer, error);
            var packageSha256 = a.AppPackage is null ? null : Sha256OfFile(a.AppPackage);
            var report = ContentBuild.Run(
                new ContentBuildOptions { Source = a.Source, Out = a.OutDir, Packaged = a.Packaged, KeyText = key, KeepHallVersion = a.KeepHallVersion, Signer = signer, AppPackageSha256 = packageSha256 },
                output);
            // The invariant culture keeps the decimal point, as in "3.25", on machines that would
            // print a comma.
            output.WriteLine("Built " + report.Games.Count + " game folders in " + report.Elapsed.TotalSeconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " s.");
            return ExitOk;
        }
        catch (ContentBuildException ex)
        {
            error.WriteLine("error: " + ex.Message);
            return ExitContentError;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An output folder that cannot be written (a file in the way, no permission, a full disk).
            error.WriteLine("error: the build could not write its output (--out \"" + a.OutDir + "\"" + (a.Packaged is null ? string.Empty : ", --packaged \"" + a.Packaged + "\"") + "): " + ex.Message);
            return ExitContentError;
        }
        finally
        {
            signer?.Dispose();
        }
    }

    // A publication the deployment's apps would refuse is a mistake worth stopping for.
    private static void CheckKeyPair(string deploymentPath, string publicationKey, PublicationSigner? signer, TextWriter error)
    {
        // A deployment without a public key puts no demand on the signature, so signed and
        // unsigned builds both pass.
        if (string.IsNullOrWhiteSpace(publicationKey))
        {
            return;
        }

        if (signer is null)
        {
            // Only a warning: the unsigned build goes on, whereas a key that does not match stops
            // it below.
            error.WriteLine("warning: " + deploymentPath + " carries a \"PublicationKey\": its apps refuse this unsigned publication (give --signing-key)");
        }
        else if (!string.Equals(publicationKey.Trim(), signer.PublicKeyText, StringComparison.Ordinal))
        {
            // Build catches this and returns the content error code. The comparison is exact apart
            // from white space around the deployment's value.
            throw new ContentBuildException(deploymentPath, "its \"PublicationKey\" is not the public key of the signing key");
        }
    }

    /// <summary>
    /// Hashes the package as a stream, so a large file is not loaded whole, and gives 64 lower-case
    /// hex digits.
    /// </summary>
    private static string Sha256OfFile(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Wrapped so that Build reports the package as the cause; a bare IOException would
            // reach the handler that blames the output folder.
            throw new ContentBuildException(path, "the app package does not read: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// The parsed options of one build; null means that the option was not given.
    /// </summary>
    private sealed record BuildArguments(string Source, string OutDir, string? Packaged, string? DeploymentFile, bool KeepHallVersion, string? SigningKey, string? AppPackage);
}
