/*
 * Runs a whole build in one call: it reads the source, then for each game builds a tree and its
 * packs once and stages them for each language. Scratch output lives under ".build" in the
 * server's staging folder, so the target folders are not touched until the loop has finished. The
 * two publishers collect the names of what they staged, and the closing moves work from those
 * lists. An exception before the moves therefore leaves both targets as they were.
 */
using System.Diagnostics;
using GameHall.ContentBuilder.Build;
using GameHall.ContentBuilder.Publish;
using GameHall.ContentBuilder.Source;

namespace GameHall.ContentBuilder;

/// <summary>
/// One build: reads the source, builds every game tree and its packs in a staging folder, and only
/// when all of that worked moves the new version folders, version files and packaged content into place.
/// </summary>
public static class ContentBuild
{
    public static BuildReport Run(ContentBuildOptions options, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(options.KeyText);
        var clock = Stopwatch.StartNew();
        var source = ContentSource.Read(options.Source);
        // The trailing separator is trimmed because IsInside appends its own; "/srv/out/" would
        // otherwise be compared as "/srv/out//" and match nothing beneath it.
        var outRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Out));
        var packagedRoot = options.Packaged is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Packaged));
        if (IsInside(outRoot, source.Root) || IsInside(source.Root, outRoot) || (packagedRoot is not null && (IsInside(packagedRoot, source.Root) || IsInside(source.Root, packagedRoot))))
        {
            throw new ContentBuildException(outRoot, "the output and the source folder must not contain one another");
        }

        using var serverStaging = StagingArea.Beside(outRoot);
        using var packagedStaging = packagedRoot is null ? null : StagingArea.Beside(packagedRoot);
        var server = new ServerTreePublisher(outRoot, serverStaging, options.KeepHallVersion, options.Signer, options.AppPackageSha256);
        var packaged = packagedStaging is null ? null : new PackagedPublisher(packagedStaging);
        var results = new List<GamePublishResult>();
        var compressTime = TimeSpan.Zero;
        long bytes = 0;

        foreach (var game in source.Games)
        {
            var scratch = serverStaging.PathOf(".build/" + game.FolderName);
            var tree = new GameTreeBuilder(game, options.KeyText, options.CompressionOverride).Build(Path.Combine(scratch, "tree"));
            var packs = GamePacks.Write(tree, Path.Combine(scratch, "packs"), options.CompressionOverride);
            compressTime += tree.CompressTime + packs.CompressTime;
            bytes += tree.Files.Sum(f => f.Size) + new FileInfo(packs.ResourcePackPath).Length;

            // Packs do not depend on the language, so one set serves them all; 3 games in 2
            // languages give 6 results from 3 pack builds.
            foreach (var language in source.Languages)
            {
                var (result, packFolder) = server.Stage(packs, language, source.AgentId);
                packaged?.Stage(result, packFolder, packs);
                results.Add(result);
                var v = result.Version;
                log.WriteLine(
                    result.RelativePath + ": " + (result.IsNewVersion ? "new " : "unchanged ") + ServerTreePublisher.VersionFolderName(v.HallVersion)
                    + " (ResVersion " + v.ResVersion + ", PhoneVersion " + v.PhoneVersion + ", " + result.FileCount + " files, " + tree.BundleCount + " bundles)");
            }
        }

        // Everything is built; from here on only renames.
        var building = serverStaging.PathOf(".build");
        // The scratch trees and packs must go before the moves, and only after the last Stage
        // call, which reads from them.
        Directory.Delete(building, recursive: true);
        server.StagedFolders.Sort(StringComparer.Ordinal);
        serverStaging.MoveInto(server.StagedFolders, server.StagedFiles);
        if (packaged is not null)
        {
            packagedStaging!.MoveInto(packaged.StagedFolders, []);
        }

        return new BuildReport(results, clock.Elapsed, compressTime, bytes);
    }

    /// <summary>
    /// The separator in the prefix keeps siblings apart: "/srv/out2" is not inside "/srv/out",
    /// while "/srv/out/a" and "/srv/out" itself are.
    /// </summary>
    private static bool IsInside(string path, string folder) =>
        path.Equals(folder, StringComparison.Ordinal) || path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
