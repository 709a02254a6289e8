using System.CommandLine;
using GameHall.Shell.Core;

namespace GameHall.ContentBuilder;

/// <summary>The command line: "build --source DIR --out DIR [--packaged DIR] [--deployment FILE]".</summary>
public static class BuilderCommandLine
{
    public const int ExitOk = 0;
    public const int ExitContentError = 1;
    public const int ExitUsageError = 2;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var source = new Option<string>("--source") { Description = "The content source folder (hall/, games/<id>/).", Required = true };
        var outDir = new Option<string>("--out") { Description = "The server tree to publish into; older version folders are kept.", Required = true };
        var packaged = new Option<string?>("--packaged") { Description = "Also write the packaged content shipped inside the app here." };
        var deployment = new Option<string?>("--deployment") { Description = "The deployment file whose \"EncryptedStr\" scrambles the bundles (default: deployment.json beside this program)." };

        var keep = new Option<bool>("--keep-hall-version") { Description = "Republish changes into the published version folder (higher pack versions, same HallVersion)." };

        var build = new Command("build", "Build the server tree (and packaged content) from a content source.") { source, outDir, packaged, deployment, keep };
        build.SetAction(result => Build(result.GetValue(source)!, result.GetValue(outDir)!, result.GetValue(packaged), result.GetValue(deployment), result.GetValue(keep), output, error));

        var root = new RootCommand("GameHall content builder.") { build };
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            error.WriteLine(string.Join(" ", parse.Errors.Select(e => e.Message)) + " (see --help)");
            return ExitUsageError;
        }

        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static int Build(string source, string outDir, string? packaged, string? deploymentFile, bool keepHallVersion, TextWriter output, TextWriter error)
    {
        var deploymentPath = deploymentFile ?? Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName);
        try
        {
            string key;
            try
            {
                key = DeploymentSettings.Load(deploymentPath).EncryptedStr;
            }
            catch (DeploymentFileException ex)
            {
                error.WriteLine("error: " + ex.Message);
                return ExitContentError;
            }

            if (string.IsNullOrEmpty(key))
            {
                throw new ContentBuildException(deploymentPath, "has no \"EncryptedStr\" to scramble the bundles with");
            }

            var report = ContentBuild.Run(new ContentBuildOptions { Source = source, Out = outDir, Packaged = packaged, KeyText = key, KeepHallVersion = keepHallVersion }, output);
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
            error.WriteLine("error: the build could not write its output (--out \"" + outDir + "\"" + (packaged is null ? string.Empty : ", --packaged \"" + packaged + "\"") + "): " + ex.Message);
            return ExitContentError;
        }
    }
}
