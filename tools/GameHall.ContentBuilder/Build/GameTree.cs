using GameHall.ContentBuilder.Source;

namespace GameHall.ContentBuilder.Build;

/// <summary>A game tree built into a folder: its files sorted by path and what the build took.</summary>
public sealed record GameTree(GameSource Game, string Directory, IReadOnlyList<TreeFile> Files, int BundleCount, TimeSpan CompressTime);
