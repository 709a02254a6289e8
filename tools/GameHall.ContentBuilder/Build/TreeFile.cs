namespace GameHall.ContentBuilder.Build;

/// <summary>One file of a built game tree.</summary>
/// <param name="TreePath">Path relative to the game tree, "/" between folders.</param>
/// <param name="FullPath">Where the built file lies.</param>
/// <param name="IsPhone">True for files of the phone folder (they go into the phone pack).</param>
/// <param name="IsCompressed">False for files that are compressed already (bundles, PNG, video): packs store them as they are.</param>
public sealed record TreeFile(string TreePath, string FullPath, string Md5, long Size, bool IsPhone, bool IsCompressed);
