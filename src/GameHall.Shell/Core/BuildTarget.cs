namespace GameHall.Shell.Core;

/// <summary>
/// The build the shell runs as, native or browser, chosen once at launch (from the command line)
/// before the start scene is made. The build switches of <see cref="AppConst"/> are set from it
/// in one place; every branch of the shell reads those switches.
/// </summary>
public sealed record BuildTarget(bool IsBrowser, bool IsWebCache)
{
    public static readonly BuildTarget Native = new(false, false);

    /// <summary>The build chosen at launch.</summary>
    public static BuildTarget Current
    {
        get => ShellContext.Current.Build;
        private set => ShellContext.Current.Build = value;
    }

    /// <summary>The browser build; its packs go through the page's cache unless <paramref name="webCache"/> is false.</summary>
    public static BuildTarget Browser(bool webCache) => new(true, webCache);

    /// <summary>Makes <paramref name="target"/> the build of this run.</summary>
    public static void Select(BuildTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Current = target;
        AppConst.IsUseWebGL = target.IsBrowser;
        AppConst.IsUseWebCache = target.IsBrowser && target.IsWebCache;
    }
}
