/*
 * Creates a P-256 key pair, writes the private key and, on request, the public key to new files,
 * then prints the line for the deployment file. The output appears only once the files are
 * written; a failed write ends in one error line and the content error code instead.
 */
namespace GameHall.ContentBuilder.Signing;

/// <summary>"keygen --out FILE [--public FILE]": a new signing key, readable by its owner only, and its public key.</summary>
public static class KeygenCommand
{
    public static int Run(string privatePath, string? publicPath, TextWriter output, TextWriter error)
    {
        var (privatePem, publicText) = PublicationSigner.Generate();
        try
        {
            WriteNew(privatePath, privatePem, ownerOnly: true);
            if (publicPath is not null)
            {
                WriteNew(publicPath, publicText + "\n", ownerOnly: false);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Also reached when a key file exists already, since FileMode.CreateNew then throws an
            // IOException.
            error.WriteLine("error: " + ex.Message);
            return BuilderCommandLine.ExitContentError;
        }

        output.WriteLine("Private key: " + Path.GetFullPath(privatePath) + " (keep it secret; build with --signing-key)");
        output.WriteLine("Put the public key into deployment.json:");
        output.WriteLine("  \"PublicationKey\": \"" + publicText + "\"");
        return BuilderCommandLine.ExitOk;
    }

    // Never overwrites: replacing a key by accident would orphan every app that trusts it.
    private static void WriteNew(string path, string text, bool ownerOnly)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            // Set as part of creating the file, so there is no moment at which others could read
            // the key. The property is not supported on Windows, hence the check.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        // Made absolute first, so that a bare file name yields the current folder and not an empty
        // string.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        using var stream = new FileStream(path, options);
        stream.Write(System.Text.Encoding.ASCII.GetBytes(text));
    }
}
