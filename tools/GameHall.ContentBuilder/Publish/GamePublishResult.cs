using GameHall.Shell.Update;

namespace GameHall.ContentBuilder.Publish;

/// <summary>What was published for one game under one language folder.</summary>
/// <param name="RelativePath">The game's folder below the server root, e.g. English/Phone/AssetBundle/Android/101.</param>
/// <param name="IsNewVersion">False when the content matched the published version, which was kept as it was.</param>
public sealed record GamePublishResult(string FolderName, string RelativePath, string VersionFileName, ResVersionInfo Version, bool IsNewVersion, int FileCount);
