using GameHall.Shell.Update;

namespace GameHall.ContentBuilder.Publish;

/// <summary>
/// Stages the packaged content shipped inside the app: per game the version file and the packs it
/// names, directly below the relative path (no version folder).
/// </summary>
internal sealed class PackagedPublisher
{
    private readonly StagingArea _staging;

    public PackagedPublisher(StagingArea staging)
    {
        _staging = staging;
    }

    public List<string> StagedFolders { get; } = [];

    public void Stage(GamePublishResult published, string packFolder, GamePacks packs)
    {
        var folder = _staging.PathOf(published.RelativePath);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, published.VersionFileName), ResVersionCodec.Encode(published.Version, packs.Tree.Game.Config.IsDebug));
        File.Copy(Path.Combine(packFolder, GamePacks.ResourcePackName), Path.Combine(folder, GamePacks.ResourcePackName));
        if (packs.HasPhonePack)
        {
            File.Copy(Path.Combine(packFolder, packs.PhonePackName), Path.Combine(folder, packs.PhonePackName));
        }

        StagedFolders.Add(published.RelativePath);
    }
}
