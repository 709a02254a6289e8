/*
 * Builds a game's content in two phases: it first plans the bundles in memory, then writes them to
 * the tree folder. The Plan methods read and check the source folders, fill a BundleWriter per
 * bundle and register it through AddBundle, which guards the shared bundle table against clashing
 * paths. Build then writes the planned bundles, after them the manifest made from their
 * dependencies, and last the phone files. WriteTreeFile stores the bytes and returns the entry
 * with their hash and size. Faults found in the content are raised as ContentBuildException with
 * the source path at fault.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.ContentBuilder.Formation;
using GameHall.ContentBuilder.Source;
using GameHall.Engine.Content;
using GameHall.Engine.Scene;
using StbImageSharp;
using StbImageWriteSharp;

namespace GameHall.ContentBuilder.Build;

/// <summary>
/// Turns one game source into its game tree: the scrambled bundles (Lua, atlases, the files of
/// Bundles/, the manifest) and the phone folder's loose files.
/// </summary>
internal sealed class GameTreeBuilder
{
    /// <summary>
    /// Lower-case, because CopyPhoneFiles lowers a file's extension before it looks here.
    /// </summary>
    private static readonly string[] CompressedExtensions = [".png", ".jpg", ".jpeg", ".mp4", ".ogg", ".mp3", ".zip"];

    private readonly GameSource _game;
    private readonly string _keyText;
    private readonly CompressionLevel? _compression;
    /// <summary>
    /// Planned bundles by bundle path, the same key that references in scene templates are
    /// converted to.
    /// </summary>
    private readonly Dictionary<string, PlannedBundle> _bundles = new(StringComparer.Ordinal);
    /// <summary>
    /// Atlas name, in its original case, to bundle path. PlanAtlas fills it and AddAtlasDependency
    /// reads it.
    /// </summary>
    private readonly Dictionary<string, string> _atlasPaths = new(StringComparer.Ordinal);

    public GameTreeBuilder(GameSource game, string keyText, CompressionLevel? compression)
    {
        _game = game;
        _keyText = keyText;
        _compression = compression;
    }

    /// <summary>
    /// Runs once per instance: the bundle table is not cleared, so a second call would stop at a
    /// bundle path already taken.
    /// </summary>
    public GameTree Build(string treeDir)
    {
        PlanLua();
        // Must come before PlanBundleFiles, whose scene templates are checked against the atlases
        // registered here.
        PlanAtlases();
        PlanBundleFiles();

        var files = new List<TreeFile>();
        var compressTime = TimeSpan.Zero;
        Directory.CreateDirectory(treeDir);
        foreach (var bundle in _bundles.Values.OrderBy(b => b.BundlePath, StringComparer.Ordinal))
        {
            compressTime += WriteBundle(bundle, treeDir, files);
        }

        // Comes after the loop because it adds the manifest to the bundle table itself; the bundle
        // count returned below therefore includes the manifest.
        compressTime += WriteManifest(treeDir, files);
        CopyPhoneFiles(treeDir, files);

        // Ordinal order keeps the list the same under any culture of the building machine.
        files.Sort((a, b) => string.CompareOrdinal(a.TreePath, b.TreePath));
        return new GameTree(_game, treeDir, files, _bundles.Count, compressTime);
    }

    /// <summary>
    /// Packs the game's Lua modules into a single bundle. Each file is syntax-checked here, so a
    /// broken script stops the build instead of reaching a client.
    /// </summary>
    private void PlanLua()
    {
        // Ignores case, so "Main.lua" and "sub/main.lua" count as the same module and are refused.
        var modules = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var abName = BundlePaths.LuaBundleName(_game.FolderName);
        var writer = NewWriter(abName);
        foreach (var (full, rel) in _game.FilesIn(GameSource.LuaFolder))
        {
            if (!rel.EndsWith(".lua", StringComparison.Ordinal))
            {
                throw new ContentBuildException(full, "is not a Lua module (the Lua folder holds only .lua files)");
            }

            // The loader finds a module by its file name alone, so two files of one name are one module.
            var assetName = Path.GetFileNameWithoutExtension(rel) + ".lua.bytes";
            if (modules.TryGetValue(assetName, out var other))
            {
                throw new ContentBuildException(full, "has the same module file name as " + other + "; the modules of one game need distinct file names");
            }

            modules[assetName] = full;
            var chunk = File.ReadAllBytes(full);
            if (Engine.Scripting.LuaSyntax.Check(chunk, rel) is { } syntaxError)
            {
                throw new ContentBuildException(full, "does not compile: " + syntaxError);
            }

            writer.AddTextAsset(assetName, chunk);
        }

        // Only the hall needs this entry module; another game may have no Lua at all.
        if (_game.IsHall && !modules.ContainsKey("GameLoader.lua.bytes"))
        {
            throw new ContentBuildException(Path.Combine(_game.Directory, GameSource.LuaFolder, "GameLoader.lua"), "is missing: the hall's entry module GameLoader must exist");
        }

        // A game without modules gets no Lua bundle rather than an empty one.
        if (writer.Count > 0)
        {
            AddBundle(abName, Path.Combine(_game.Directory, GameSource.LuaFolder), writer);
        }
    }

    /// <summary>
    /// Plans one bundle per folder below the atlas folder. The folder is optional: a game without
    /// it has no atlases.
    /// </summary>
    private void PlanAtlases()
    {
        var root = Path.Combine(_game.Directory, GameSource.AtlasFolder);
        if (!Directory.Exists(root))
        {
            return;
        }

        // Any file at this level is an error, so the loop throws on its first item and passes only
        // when there is none.
        foreach (var file in Directory.EnumerateFiles(root))
        {
            throw new ContentBuildException(file, "lies directly in Atlas/; each atlas is a folder of PNG files named after the atlas");
        }

        // Sorted, because the file system gives no fixed order and the first fault reported should
        // not vary between machines.
        foreach (var dir in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            PlanAtlas(dir);
        }
    }

    /// <summary>
    /// Packs the PNG files of one folder onto a single page and adds the page, a sprite per image
    /// and the atlas entry to one bundle.
    /// </summary>
    private void PlanAtlas(string dir)
    {
        var atlasName = Path.GetFileName(dir);
        var prefix = _game.GameId.ToString(CultureInfo.InvariantCulture) + "_";
        // For game id 12 the prefix is "12_": "12_icons" passes, while "icons" and the bare "12_"
        // are refused.
        if (!atlasName.StartsWith(prefix, StringComparison.Ordinal) || atlasName.Length == prefix.Length)
        {
            throw new ContentBuildException(dir, "an atlas of this game must be named \"" + prefix + "<name>\", because the atlas manager finds the game by that prefix");
        }

        var images = new List<AtlasPacker.Image>();
        JsonObject? settings = null;
        var settingsPath = Path.Combine(dir, "sprites.json");
        // Sorted so that the packer gets the images in the same order on each machine. The
        // settings file can turn up anywhere in that order, so its values are applied after the
        // loop.
        foreach (var file in Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal))
        {
            if (file == settingsPath)
            {
                settings = ReadJsonObject(file);
                continue;
            }

            // The directory test comes first, so a folder named "x.png" is refused as well.
            if (Directory.Exists(file) || !file.EndsWith(".png", StringComparison.Ordinal))
            {
                throw new ContentBuildException(file, "an atlas folder holds only .png sprites and an optional sprites.json");
            }

            var image = DecodePng(file);
            images.Add(new AtlasPacker.Image(Path.GetFileNameWithoutExtension(file), image.Width, image.Height, image.Data));
        }

        if (images.Count == 0)
        {
            throw new ContentBuildException(dir, "the atlas holds no sprites");
        }

        // Pack returns null when the sprites do not fit; an atlas is never split over several
        // pages.
        var page = AtlasPacker.Pack(images)
            ?? throw new ContentBuildException(dir, "the sprites do not fit on one " + AtlasPacker.MaxSize + " x " + AtlasPacker.MaxSize + " page");

        using var png = new MemoryStream();
        new ImageWriter().WritePng(page.Rgba, page.Width, page.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);

        var abName = BundlePaths.AtlasBundleName(atlasName);
        var writer = NewWriter(abName);
        writer.AddTexture(atlasName, png.ToArray());
        foreach (var image in images)
        {
            var (x, y) = page.Positions[image.Name];
            writer.AddSprite(image.Name, atlasName, SpriteSettingsFor(image, x, y, settings, settingsPath));
        }

        // Without this check a misspelt sprite name in the settings would go unnoticed and the
        // sprite would keep its defaults.
        if (settings is not null)
        {
            foreach (var (name, _) in settings)
            {
                if (!images.Any(i => i.Name == name))
                {
                    throw new ContentBuildException(settingsPath, "names the sprite \"" + name + "\", which the atlas folder does not hold");
                }
            }
        }

        writer.AddSpriteAtlas(atlasName, atlasName, images.Select(i => i.Name));
        AddBundle(abName, dir, writer);
        // Registered only after AddBundle has accepted the path, so a dependency can point only to
        // a planned bundle.
        _atlasPaths[atlasName] = BundlePaths.ToBundlePath(_game.FolderName, abName);
    }

    /// <summary>
    /// Takes the rectangle from the packed position and the rest from the sprite's settings. A key
    /// left out falls back on its own: centred pivot, 100 pixels per unit, no border.
    /// </summary>
    private static SpriteSettings SpriteSettingsFor(AtlasPacker.Image image, int x, int y, JsonObject? settings, string settingsPath)
    {
        var result = new SpriteSettings(new RectF(x, y, image.Width, image.Height), 0.5f, 0.5f, 100f, default);
        if (settings?[image.Name] is not { } node)
        {
            return result;
        }

        try
        {
            var pivot = node["pivot"]?.AsArray().Select(v => v!.GetValue<float>()).ToArray() ?? [0.5f, 0.5f];
            var border = node["border"]?.AsArray().Select(v => v!.GetValue<float>()).ToArray() ?? [0, 0, 0, 0];
            var ppu = node["pixelsPerUnit"]?.GetValue<float>() ?? 100f;
            if (pivot.Length != 2 || border.Length != 4 || ppu <= 0)
            {
                throw new FormatException("\"pivot\" takes 2 numbers, \"border\" 4 and \"pixelsPerUnit\" a positive number");
            }

            return result with
            {
                PivotX = pivot[0],
                PivotY = pivot[1],
                PixelsPerUnit = ppu,
                Border = new SpriteBorder(border[0], border[1], border[2], border[3]),
            };
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or JsonException)
        {
            // AsArray and GetValue throw InvalidOperationException for JSON of the wrong kind,
            // such as a text where a number belongs; the message then names the sprite and its
            // settings file.
            throw new ContentBuildException(settingsPath, "the settings of sprite \"" + image.Name + "\" do not read: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Makes one bundle of each file, its extension choosing the asset kind. Scene templates are
    /// kept aside and scanned in a second pass, since they may refer to bundles planned later in
    /// the first.
    /// </summary>
    private void PlanBundleFiles()
    {
        var templates = new List<(PlannedBundle Bundle, JsonNode Root)>();
        foreach (var (full, rel) in _game.FilesIn(GameSource.BundlesFolder))
        {
            var folderPart = Path.GetDirectoryName(rel) ?? string.Empty;
            // The bundle path ends at the first ".": "ui.v2/shop.prefab" would be cut to "ui", and
            // the other files of that folder with it.
            if (folderPart.Contains('.', StringComparison.Ordinal))
            {
                throw new ContentBuildException(full, "a folder below Bundles/ has a \".\" in its name, which would cut the bundle path short");
            }

            var abName = rel;
            var writer = NewWriter(abName);
            var assetName = Path.GetFileNameWithoutExtension(rel);
            var ext = Path.GetExtension(rel).ToLowerInvariant();
            var bytes = File.ReadAllBytes(full);
            try
            {
                switch (ext)
                {
                    case ".prefab":
                        writer.AddSceneTemplate(assetName, bytes);
                        break;
                    case ".png":
                        var (w, h) = writer.AddTexture(assetName, bytes);
                        // The sprite shares the texture's name and covers it whole, so a single
                        // PNG can be used as either.
                        writer.AddSprite(assetName, assetName, SpriteSettings.WholeTexture(w, h));
                        break;
                    case ".ttf" or ".otf":
                        writer.AddFont(assetName, bytes);
                        break;
                    case ".wav" or ".ogg" or ".mp3":
                        // Passes the format without its dot: ".ogg" becomes "ogg".
                        writer.AddAudioClip(assetName, bytes, ext[1..]);
                        break;
                    default:
                        // Any other extension is stored byte for byte, with no check of its
                        // content.
                        writer.AddTextAsset(assetName, bytes);
                        break;
                }
            }
            catch (InvalidDataException ex)
            {
                throw new ContentBuildException(full, "is not readable: " + ex.Message, ex);
            }

            // The extension is not part of the bundle path, so "a.png" and "a.wav" in one folder
            // clash and are refused here.
            var bundle = AddBundle(abName, full, writer);
            if (ext == ".prefab")
            {
                templates.Add((bundle, JsonNode.Parse(bytes)!));
            }
        }

        // Dependencies are resolved once every bundle of the game is known.
        foreach (var (bundle, root) in templates)
        {
            CollectDependencies(bundle, root);
        }
    }

    /// <summary>
    /// Walks the template's JSON depth-first and notes what its "atlas" and "bundle" keys name, at
    /// any depth. Under those keys only text counts as a reference; an object or array there is
    /// searched like any other value, and other scalars end the walk.
    /// </summary>
    private void CollectDependencies(PlannedBundle bundle, JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj)
                {
                    if (key == "atlas" && value is JsonValue atlasValue && atlasValue.TryGetValue(out string? atlas))
                    {
                        AddAtlasDependency(bundle, atlas);
                    }
                    else if (key == "bundle" && value is JsonValue bundleValue && bundleValue.TryGetValue(out string? abName))
                    {
                        // Uses the conversion that built the table's keys: in game folder "fish",
                        // "UI/Shop.prefab" is looked up as "fish/ui/shop" plus the bundle
                        // extension.
                        var path = BundlePaths.ToBundlePath(_game.FolderName, abName);
                        if (!_bundles.ContainsKey(path))
                        {
                            throw new ContentBuildException(bundle.SourceFile, "refers to the bundle \"" + abName + "\", which this game does not build");
                        }

                        // A set, so a bundle named many times in one template is listed once.
                        bundle.Dependencies.Add(path);
                    }
                    else
                    {
                        CollectDependencies(bundle, value);
                    }
                }

                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    CollectDependencies(bundle, item);
                }

                break;
        }
    }

    private void AddAtlasDependency(PlannedBundle bundle, string atlas)
    {
        if (atlas.StartsWith("APK_", StringComparison.Ordinal))
        {
            return; // built into the app
        }

        // The lookup is case-sensitive: the template must spell the atlas as its folder is spelt.
        if (!_atlasPaths.TryGetValue(atlas, out var path))
        {
            throw new ContentBuildException(bundle.SourceFile, "refers to the atlas \"" + atlas + "\", which is neither built into the app (APK_) nor an atlas of this game");
        }

        bundle.Dependencies.Add(path);
    }

    /// <summary>
    /// Registers a bundle under its path and is the one place that adds to the table. It makes sure
    /// that the path lies in the game folder, can be carried by the MD5 list and is not taken; the
    /// source file is kept for error messages.
    /// </summary>
    private PlannedBundle AddBundle(string abName, string sourceFile, BundleWriter writer)
    {
        var path = writer.Name;
        // With folder "fish", the name "fishes/a.png" already begins with "fish" and gets no
        // prefix, so its path would start with "fishes/". WriteBundle also relies on this check
        // when it cuts the prefix off.
        if (!path.StartsWith(_game.FolderName + "/", StringComparison.Ordinal))
        {
            throw new ContentBuildException(sourceFile, "its bundle name \"" + abName + "\" begins with the game folder name \"" + _game.FolderName + "\", so its bundle path would leave the game tree; rename it");
        }

        BundlePaths.CheckTreePath(path, sourceFile);
        if (_bundles.TryGetValue(path, out var existing))
        {
            throw new ContentBuildException(sourceFile, "gives the bundle path \"" + path + "\", which " + existing.SourceFile + " gives too");
        }

        var bundle = new PlannedBundle(abName, path, sourceFile, writer);
        _bundles[path] = bundle;
        return bundle;
    }

    private BundleWriter NewWriter(string abName) =>
        new(BundlePaths.ToBundlePath(_game.FolderName, abName)) { CompressionOverride = _compression };

    /// <summary>
    /// Serialises one bundle, scrambles it and writes it to the tree. Returns the time that the
    /// writer reports, which Build adds up.
    /// </summary>
    private TimeSpan WriteBundle(PlannedBundle bundle, string treeDir, List<TreeFile> files)
    {
        using var buffer = new MemoryStream();
        TimeSpan time;
        try
        {
            time = bundle.Writer.WriteTo(buffer);
        }
        catch (InvalidOperationException ex)
        {
            throw new ContentBuildException(bundle.SourceFile, ex.Message, ex);
        }

        var bytes = buffer.ToArray();
        // Changes the array in place, before WriteTreeFile hashes it: the MD5 is that of the
        // scrambled bytes on disk.
        BundleScrambler.Apply(bytes, _keyText);
        // Drops the game folder and its slash: "fish/ui/shop" becomes "ui/shop", relative to the
        // tree.
        var treePath = bundle.BundlePath[(_game.FolderName.Length + 1)..];
        files.Add(WriteTreeFile(treeDir, treePath, bytes, isPhone: false, isCompressed: true));
        return time;
    }

    private TimeSpan WriteManifest(string treeDir, List<TreeFile> files)
    {
        // Taken before the manifest's own bundle is added, so the manifest does not list itself.
        // Bundles without dependencies appear with an empty set.
        var direct = _bundles.Values.ToDictionary(b => b.BundlePath, b => (IReadOnlyCollection<string>)b.Dependencies, StringComparer.Ordinal);
        var abName = BundlePaths.ManifestBundleName(_game.FolderName);
        var writer = NewWriter(abName);
        writer.AddManifest(new BundleManifest("AssetBundleManifest", direct));
        var bundle = AddBundle(abName, _game.Directory, writer);
        return WriteBundle(bundle, treeDir, files);
    }

    /// <summary>
    /// Writes the phone folder's files loose and unscrambled, below the phone name. Formation
    /// sources are converted on the way, and the source text itself is not copied.
    /// </summary>
    private void CopyPhoneFiles(string treeDir, List<TreeFile> files)
    {
        var phone = _game.FilesIn(GameSource.PhoneFolder);
        foreach (var (full, rel) in phone)
        {
            if (rel.EndsWith(FormationSource.Suffix, StringComparison.Ordinal))
            {
                // A formation source becomes the binary file the scripts load, beside it under the same name.
                var binary = rel[..^FormationSource.Suffix.Length] + ".bytes";
                // Both files would be written to the same path and one would replace the other, so
                // the clash stops the build.
                if (phone.Any(f => f.RelativePath == binary))
                {
                    throw new ContentBuildException(full, "would be built into " + binary + ", which the phone folder already holds");
                }

                var (is3D, traces) = FormationSource.Parse(File.ReadAllText(full), full);
                var formationPath = _game.PhoneName + "/" + binary;
                BundlePaths.CheckTreePath(formationPath, full);
                files.Add(WriteTreeFile(treeDir, formationPath, FormationFile.Write(traces, is3D), isPhone: true, isCompressed: false));
                continue;
            }

            var treePath = _game.PhoneName + "/" + rel;
            BundlePaths.CheckTreePath(treePath, full);
            var compressed = CompressedExtensions.Contains(Path.GetExtension(rel).ToLowerInvariant());
            files.Add(WriteTreeFile(treeDir, treePath, File.ReadAllBytes(full), isPhone: true, compressed));
        }
    }

    /// <summary>
    /// Hash and size come from the same array that is written, so the entry matches the file. The
    /// entry keeps "/" in its path on each platform; only the path on disk uses the system's
    /// separator.
    /// </summary>
    private static TreeFile WriteTreeFile(string treeDir, string treePath, byte[] bytes, bool isPhone, bool isCompressed)
    {
        var full = Path.Combine(treeDir, treePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return new TreeFile(treePath, full, Md5Hex.Of(bytes), bytes.Length, isPhone, isCompressed);
    }

    private static ImageResult DecodePng(string file)
    {
        var bytes = File.ReadAllBytes(file);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // The decoder reads other image formats too, so without this test a JPEG renamed to ".png"
        // would pass.
        if (!bytes.AsSpan().StartsWith(signature))
        {
            throw new ContentBuildException(file, "is not a readable PNG: it lacks the PNG signature");
        }

        try
        {
            // Asks for four channels whatever the file holds, because the atlas page is RGBA.
            return ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            throw new ContentBuildException(file, "is not a readable PNG: " + ex.Message, ex);
        }
    }

    private static JsonObject ReadJsonObject(string file)
    {
        try
        {
            // A file holding an array, a number or the literal null parses as JSON but fails the
            // cast and is refused here.
            return JsonNode.Parse(File.ReadAllBytes(file)) as JsonObject ?? throw new ContentBuildException(file, "is not a JSON object");
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException(file, "is not JSON: " + ex.Message, ex);
        }
    }
}
