using System.IO.Compression;
using System.Text;
using GameHall.ContentBuilder.Build;
using GameHall.Shell.Update;

namespace GameHall.ContentBuilder.Publish;

/// <summary>
/// The publishable form of one built game tree: its MD5 list and its packs ("resources.zip" with the
/// list at its root, and the phone pack whose entries lie under the phone folder).
/// </summary>
internal sealed class GamePacks
{
    public const string ResourcePackName = "resources.zip";

    private GamePacks(GameTree tree, string directory, string comparisonText, bool hasPhonePack, TimeSpan compressTime)
    {
        Tree = tree;
        Directory = directory;
        ComparisonText = comparisonText;
        HasPhonePack = hasPhonePack;
        CompressTime = compressTime;
    }

    public GameTree Tree { get; }

    public string Directory { get; }

    public string ComparisonText { get; }

    public bool HasPhonePack { get; }

    public TimeSpan CompressTime { get; }

    public string PhonePackName => Tree.Game.PhoneName + ".zip";

    public string ComparisonPath => Path.Combine(Directory, ComparisonInfoCodec.FileName);

    public string ResourcePackPath => Path.Combine(Directory, ResourcePackName);

    public string PhonePackPath => Path.Combine(Directory, PhonePackName);

    /// <summary>MD5 list records of the resource group (everything outside the phone folder) and of the phone group.</summary>
    public static (List<ABFileMD5Data> Resources, List<ABFileMD5Data> Phone) Records(GameTree tree)
    {
        static ABFileMD5Data Record(TreeFile f) => new()
        {
            SourceName = f.TreePath[(f.TreePath.LastIndexOf('/') + 1)..],
            SourcePath = f.TreePath,
            FileMd5 = f.Md5,
            Size = f.Size,
        };

        return ([.. tree.Files.Where(f => !f.IsPhone).Select(Record)], [.. tree.Files.Where(f => f.IsPhone).Select(Record)]);
    }

    public static GamePacks Write(GameTree tree, string directory, CompressionLevel? compression)
    {
        System.IO.Directory.CreateDirectory(directory);
        var (resources, phone) = Records(tree);
        var text = ComparisonInfoCodec.Encode(resources, phone);
        var comparisonPath = Path.Combine(directory, ComparisonInfoCodec.FileName);
        File.WriteAllBytes(comparisonPath, Encoding.UTF8.GetBytes(text));

        var resourceEntries = tree.Files.Where(f => !f.IsPhone)
            .Select(f => new PackWriter.Entry(f.TreePath, f.FullPath, f.IsCompressed))
            .Append(new PackWriter.Entry(ComparisonInfoCodec.FileName, comparisonPath, false));
        var time = PackWriter.Write(Path.Combine(directory, ResourcePackName), resourceEntries, compression);

        // The hall always has a phone pack; a game has one only when it has phone files.
        var hasPhone = tree.Game.IsHall || phone.Count > 0;
        if (hasPhone)
        {
            var phoneEntries = tree.Files.Where(f => f.IsPhone).Select(f => new PackWriter.Entry(f.TreePath, f.FullPath, f.IsCompressed));
            time += PackWriter.Write(Path.Combine(directory, tree.Game.PhoneName + ".zip"), phoneEntries, compression);
        }

        return new GamePacks(tree, directory, text, hasPhone, time);
    }
}
