/*
 * Locates the repository by climbing from the test binaries' folder to the one holding
 * GameHall.slnx, and derives the content and deployment paths from it. The root is found once,
 * when the type is first used; the other properties are computed on each read, and KeyText loads
 * the deployment file each time.
 */
namespace GameHall.Tools.Tests.Support;

/// <summary>Files of the repository the tests run from.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    public static string DeploymentFile => Path.Combine(Root, "src", "GameHall.App", "deployment.json");

    public static string KeyText => Shell.Core.DeploymentSettings.Load(DeploymentFile).EncryptedStr;

    /// <summary>Copies the demo content source so a test can change it.</summary>
    public static string CopyContent(string target)
    {
        foreach (var file in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copying without overwrite throws if the target file exists, so the target should
            // start without these files.
            File.Copy(file, to);
        }

        return target;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (GameHall.slnx) is not above " + AppContext.BaseDirectory);
    }
}
