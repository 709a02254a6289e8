/*
 * Turns a command line into a player's build folder and a .tar.gz of it. Run parses the options
 * and passes them as one PackageRequest to Package, which does the work in a fixed order: check
 * the deployment file, check the target folder, copy the packs, settle the configuration line,
 * publish the app, archive. The deployment and target checks come first, so a refusal there leaves
 * no build output. Helpers report a refusal by throwing PackageException, which Package turns into
 * an error line and exit code 1.
 */
using System.CommandLine;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json.Nodes;
using GameHall.Shell.Core;
using GameHall.Shell.Web;

namespace GameHall.Packager;

/// <summary>
/// "--publication DIR --deployment FILE --out DIR": a player's build as a folder and a .tar.gz: the
/// published app, the packaged content of a publication with its configuration line, and a
/// deployment file without the repository's development secrets.
/// </summary>
public static class PackagerCommandLine
{
    public const string Name = "GameHall.Packager";

    /// <summary>
    /// Returns the process exit code. Text goes only to the two writers passed in, which the
    /// parser's own output also uses through InvocationConfiguration.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var publication = new Option<string>("--publication") { Description = "A server tree or a packaged folder made by the content builder; its packs become the packaged content.", Required = true };
        var deployment = new Option<string>("--deployment") { Description = "The players' deployment file (your own keys and salts, ResDownAddress of your resource servers).", Required = true };
        var outDir = new Option<string>("--out") { Description = "The build folder to make (must be new or empty); the archive is written beside it as <out>.tar.gz.", Required = true };
        var config = new Option<string?>("--config") { Description = "The configuration line \"" + ConfigLine.Format + "\" shipped in Packaged/ConfigInfo.json (default: \"|<agent>\" of the publication's hall)." };
        var allowDev = new Option<bool>("--allow-development-secrets") { Description = "Package even with the repository's development keys and salts (for a local trial only)." };
        var repo = new Option<string?>("--repo") { Description = "The repository whose app is published (default: the one above the working folder)." };
        var root = new RootCommand("GameHall packager: makes a player's build.") { publication, deployment, outDir, config, allowDev, repo };
        // The action only runs when Invoke is called below, after parse errors have been ruled
        // out; that is why the values of the three required options can be taken as non-null.
        root.SetAction(result => Package(
            new PackageRequest(result.GetValue(publication)!, result.GetValue(deployment)!, result.GetValue(outDir)!, result.GetValue(config), result.GetValue(allowDev), result.GetValue(repo)),
            output,
            error));

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            error.WriteLine(Name + ": " + string.Join(" ", parse.Errors.Select(e => e.Message)) + " (see --help)");
            return 1;
        }

        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static int Package(PackageRequest request, TextWriter output, TextWriter error)
    {
        try
        {
            // The search for a repository runs only when --repo is absent; a null result from it
            // ends the run here.
            var repo = request.Repo ?? AppPublisher.FindRepository()
                ?? throw new PackageException("no repository (GameHall.slnx with src/GameHall.App) above the working folder; run from the repository or give --repo");
            CheckDeployment(request, Path.Combine(repo, "src", "GameHall.App", DeploymentSettings.FileName), output);
            var target = Path.GetFullPath(request.Out);
            // A missing folder passes as well as an empty one. Content already there would
            // otherwise be mixed into the build and its archive.
            if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any())
            {
                throw new PackageException("--out \"" + target + "\" is not empty; give a new folder");
            }

            var packaged = Path.Combine(target, "Packaged");
            // The agent numbers come from the names of the hall version files copied, so
            // version_7.json yields 7; they decide which configuration line is acceptable.
            var agents = PublicationContent.Copy(Path.GetFullPath(request.Publication), packaged);
            var line = ConfigLineFor(request.Config, agents);
            File.WriteAllText(Path.Combine(packaged, "ConfigInfo.json"), new JsonObject { ["ConfigInfo"] = line }.ToJsonString());

            AppPublisher.Publish(repo, target, output);
            // Copied after publishing, so the checked deployment file replaces one of the same
            // name that the publish step may have put in the folder.
            File.Copy(request.Deployment, Path.Combine(target, DeploymentSettings.FileName), overwrite: true);

            var archive = target + ".tar.gz";
            WriteArchive(target, archive);
            output.WriteLine("Player build: " + target + " (configuration line \"" + line + "\")");
            output.WriteLine("Archive: " + archive);
            return 0;
        }
        catch (Exception ex) when (ex is PackageException or DeploymentFileException)
        {
            error.WriteLine(Name + ": " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine(Name + ": " + ex.Message);
            return 1;
        }
    }

    /// <summary>The file must be a usable deployment and carry none of the development secrets.</summary>
    private static void CheckDeployment(PackageRequest request, string developmentFile, TextWriter output)
    {
        // Problems are collected and reported together in one message, so an operator can correct
        // them in one pass.
        var settings = DeploymentSettings.Load(request.Deployment);
        var problems = DeploymentCheck.Problems(settings);
        if (problems.Count > 0)
        {
            throw new PackageException("deployment file \"" + request.Deployment + "\": " + string.Join("; ", problems));
        }

        // Without a development file in the repository there is nothing to compare with, and the
        // list is empty.
        var shared = File.Exists(developmentFile) ? DevelopmentSecrets.SharedWith(request.Deployment, developmentFile) : [];
        if (shared.Count > 0)
        {
            // The message names the fields concerned, not their values. It serves as the error or,
            // with --allow-development-secrets, as the warning.
            var text = "deployment file \"" + request.Deployment + "\" carries the repository's development values of the secret fields "
                + string.Join(", ", shared.Select(f => "\"" + f + "\"")) + " (the secrets are " + string.Join(", ", DevelopmentSecrets.SecretFields) + ")";
            if (!request.AllowDevelopmentSecrets)
            {
                throw new PackageException(text + "; make your own values (docs/OPERATORS.md) or give --allow-development-secrets for a local trial");
            }

            output.WriteLine("warning: " + text);
        }

        // Not a secret, but a build that names only this machine reaches no server from a player's.
        DeploymentSettings.Current = settings;
        // This only warns. A value that does not decode, or an entry that is not an absolute URI,
        // is passed over silently; a URI whose host is localhost counts as loopback.
        if (ResDownAddressCodec.TryDecode(settings.ResDownAddress, settings.PlatformName, out var addresses, out _)
            && addresses.Where(a => Uri.TryCreate(a, UriKind.Absolute, out var uri) && uri.IsLoopback).ToList() is { Count: > 0 } local)
        {
            output.WriteLine("warning: \"ResDownAddress\" lists loopback addresses (" + string.Join(", ", local) + "), which players' machines cannot reach");
        }
    }

    private static string ConfigLineFor(string? given, SortedSet<int> agents)
    {
        // A given line wins. Otherwise exactly one agent is needed: the set {7} gives "|7", while
        // an empty set or {7, 9} throws, since there is no single choice.
        var line = given ?? (agents.Count == 1 ? "|" + agents.Min : null)
            ?? throw new PackageException("the publication has " + (agents.Count == 0 ? "no hall version file (version_<agent>.json)" : "hall version files for the agents " + string.Join(", ", agents)) + "; give --config \"" + ConfigLine.Format + "\"");
        // The default line goes through the same parsing as a given one.
        if (!ConfigLine.TryParse(line, out var parsed, out var problem))
        {
            throw new PackageException("--config \"" + line + "\": " + problem);
        }

        // A well-formed line can still name an agent the publication lacks: with agents {7}, a
        // line for agent 9 is refused.
        if (!agents.Contains(parsed.AgentId))
        {
            throw new PackageException("--config \"" + line + "\": the publication has no hall version file version_" + parsed.AgentId + ".json for agent " + parsed.AgentId);
        }

        return line;
    }

    /// <summary>The build folder as one .tar.gz with the folder's name at its top (file modes kept, so the app stays executable).</summary>
    private static void WriteArchive(string folder, string archive)
    {
        // An existing archive of this name is overwritten. The usings dispose in reverse order, so
        // gzip writes its last bytes before the file closes.
        using var file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.Optimal);
        TarFile.CreateFromDirectory(folder, gzip, includeBaseDirectory: true);
    }

    /// <summary>
    /// A null Config means the line is derived from the agents; a null Repo means the repository is
    /// searched for.
    /// </summary>
    private sealed record PackageRequest(string Publication, string Deployment, string Out, string? Config, bool AllowDevelopmentSecrets, string? Repo);
}
