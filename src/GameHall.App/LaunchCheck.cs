using GameHall.Engine.Device;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.Web;

namespace GameHall.App;

/// <summary>
/// What must be right before the shell starts: the packaged folder, the deployment file and the
/// configuration line. Each check gives one line naming the file, field or value and what was
/// expected, so a mistake in the launch never turns into a blank window or a stack trace.
/// </summary>
internal static class LaunchCheck
{
    /// <summary>Points the app at its packaged folder and loads and checks the deployment file; the problem, or null.</summary>
    public static string? PrepareDeployment(AppOptions options)
    {
        if (options.Packaged is { } packaged)
        {
            if (!Directory.Exists(packaged))
            {
                return "--packaged \"" + packaged + "\": the folder does not exist; expected the packaged content (version files and packs, ConfigInfo.json)";
            }

            AppPaths.StreamingAssetsPath = packaged;
        }

        var file = options.Deployment ?? Path.Combine(AppPaths.DataPath, DeploymentSettings.FileName);
        DeploymentSettings settings;
        try
        {
            settings = DeploymentSettings.Load(file);
        }
        catch (DeploymentFileException ex)
        {
            return ex.Message + (options.Deployment is null ? " (the default beside the executable; give another with --deployment FILE)" : string.Empty);
        }

        var problems = DeploymentCheck.Problems(settings);
        if (problems.Count > 0)
        {
            return "deployment file \"" + file + "\": " + string.Join("; ", problems);
        }

        DeploymentSettings.Current = settings;
        return null;
    }

    /// <summary>The configuration line from --config, else the packaged "ConfigInfo.json", checked; the problem, or null.</summary>
    public static string? CheckConfigLine(AppOptions options)
    {
        string source;
        string? text;
        if (options.Config is not null)
        {
            source = "--config \"" + options.Config + "\"";
            text = options.Config;
        }
        else
        {
            if (!DesktopActivity.TryReadPackagedConfigInfo(out text, out var error))
            {
                return error + " Expected {\"ConfigInfo\": \"" + ConfigLine.Format + "\"}";
            }

            if (string.IsNullOrEmpty(text))
            {
                return "no configuration line: give --config \"" + ConfigLine.Format + "\" (e.g. \"|1\") or put "
                    + DesktopActivity.PackagedConfigFileName + " with {\"ConfigInfo\": \"...\"} into the packaged folder \"" + AppPaths.StreamingAssetsPath + "\"";
            }

            source = "\"" + Path.Combine(AppPaths.StreamingAssetsPath, DesktopActivity.PackagedConfigFileName) + "\"";
        }

        return ConfigLine.TryParse(text, out _, out var lineError) ? null : source + ": " + lineError;
    }
}
