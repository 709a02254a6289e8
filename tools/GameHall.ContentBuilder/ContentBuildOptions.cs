using System.IO.Compression;

namespace GameHall.ContentBuilder;

/// <summary>What one build reads and writes.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The content source folder (holding hall/ and games/).</summary>
    public required string Source { get; init; }

    /// <summary>The server tree to publish into; older version folders in it are kept.</summary>
    public required string Out { get; init; }

    /// <summary>Where to write the packaged content shipped inside the app, if anywhere.</summary>
    public string? Packaged { get; init; }

    /// <summary>The XOR key text of the bundle files ("EncryptedStr" of the deployment file).</summary>
    public required string KeyText { get; init; }

    /// <summary>Forces one compression level for every bundle and pack entry (benchmarks).</summary>
    public CompressionLevel? CompressionOverride { get; init; }
}
