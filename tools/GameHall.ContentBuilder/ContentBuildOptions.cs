using System.IO.Compression;
using GameHall.ContentBuilder.Signing;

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

    /// <summary>
    /// Republishes changes into the published version folder (same "HallVersion", higher pack
    /// versions) instead of adding a new folder: apps that ship that folder's number then install
    /// their packaged packs and update only the changed files.
    /// </summary>
    public bool KeepHallVersion { get; init; }

    /// <summary>Signs every published version file and MD5 list ("&lt;file&gt;.sig" beside it); none: unsigned, as before.</summary>
    public PublicationSigner? Signer { get; init; }

    /// <summary>SHA-256 of the app package the hall's "InstallPackageUrl" serves, written as "InstallPackageSha256".</summary>
    public string? AppPackageSha256 { get; init; }

    /// <summary>Forces one compression level for every bundle and pack entry (benchmarks).</summary>
    public CompressionLevel? CompressionOverride { get; init; }
}
