namespace GameHall.ContentBuilder.Publish;

/// <summary>The outcome of one build.</summary>
public sealed record BuildReport(IReadOnlyList<GamePublishResult> Games, TimeSpan Elapsed, TimeSpan CompressTime, long BytesWritten);
