namespace GameHall.Shell.Core;

/// <summary>A deployment file that is missing, unreadable or not the expected JSON; the message is one line naming the file.</summary>
public sealed class DeploymentFileException : Exception
{
    public DeploymentFileException(string path, string problem, Exception? inner = null)
        : base("deployment file \"" + path + "\" " + problem, inner)
    {
        FilePath = path;
    }

    public string FilePath { get; }
}
