/*
 * Writes bundles with BundleWriter, reads them back with ContentBundle and compares the assets, so
 * writer and reader are tested against each other. Around that round trip the tests cover
 * scrambling, preloading on a worker thread, unloading, and input that the writer or the reader
 * must refuse. Bundles are zip archives with a table in bundle.json, which lets some tests damage
 * or build them directly with ZipArchive. The helpers Zip and Png make the raw input in memory, so
 * no test needs files on disk.
 */
using System.IO.Compression;
using System.Text;
using GameHall.Engine.Content;
using GameHall.Engine.Scene;
using StbImageWriteSharp;
using Xunit;

namespace GameHall.Engine.Tests.Content;

public sealed class BundleRoundTripTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    private const string Key = "0100110101011100";

    [Fact]
    public async Task Preloading_on_a_worker_gives_the_assets_a_load_gives_and_leaves_a_broken_one_to_report()
    {
        var writer = new BundleWriter("hall_dev/common/atlas/0_page.bndl");
        // Red grows by 30 per column and green by 60 per row, so each pixel has its own colour and
        // a mixed-up position shows. The largest values, 210 and 180, still fit into a byte.
        writer.AddTexture("page", Png(8, 4, (x, y) => [(byte)(x * 30), (byte)(y * 60), 7, 255]));
        writer.AddSprite("left", "page", new SpriteSettings(new RectF(0, 0, 4, 4), 0.5f, 0.5f, 100, default));
        writer.AddSpriteAtlas("0_Page", "page", ["left"]);
        writer.AddSceneTemplate("Panel", Encoding.UTF8.GetBytes("{\"name\":\"Panel\"}"));
        writer.AddSceneTemplate("Broken", Encoding.UTF8.GetBytes("{\"name\":\"Broken\",\"active\":true}"));
        var written = writer.ToBytes();
        // The table of the intact bundle tells which archive entry holds "Broken", so the test
        // does not depend on how entries are named.
        var brokenEntry = ContentBundle.LoadFromMemory(written).Table.Assets.Single(a => a.Name == "Broken").Entry!;
        // Starts empty and is then written to, because a stream built directly over the array
        // could not grow when the archive is updated.
        var bytes = new MemoryStream();
        bytes.Write(written);
        // In update mode the archive is written back when it is disposed, so this block has to end
        // before the bytes are read.
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Update, leaveOpen: true))
        {
            // "Broken" gets its JSON cut short.
            zip.GetEntry(brokenEntry)!.Delete();
            using var stream = zip.CreateEntry(brokenEntry).Open();
            stream.Write(Encoding.UTF8.GetBytes("{\"name\":"));
        }

        var bundle = ContentBundle.LoadFromMemory(bytes.ToArray());

        // Preload must get past the broken template without throwing; the error comes up only when
        // that asset is loaded at the end.
        await Task.Run(() => bundle.Preload(AssetType.Texture, AssetType.Sprite, AssetType.SpriteAtlas, AssetType.SceneTemplate));

        var atlas = bundle.LoadAsset<SpriteAtlasAsset>("0_Page")!;
        // The atlas and a direct load must give the same object, not equal copies, and likewise
        // for the texture.
        Assert.Same(bundle.LoadAsset<SpriteAsset>("left"), atlas.GetSprite("left"));
        Assert.Same(bundle.LoadAsset<TextureAsset>("page"), atlas.GetSprite("left")!.Texture);
        // The offset is row 2, column 3 of an 8 pixel wide picture with 4 bytes per pixel: (2 * 8
        // + 3) * 4 = 76. The colour there is 3 * 30 = 90 and 2 * 60 = 120.
        Assert.Equal(new byte[] { 90, 120, 7, 255 }, bundle.LoadAsset<TextureAsset>("page")!.Pixels.AsSpan(((2 * 8) + 3) * 4, 4).ToArray());
        Assert.Equal("Panel", bundle.LoadAsset<SceneTemplate>("Panel")!.Root["name"]!.GetValue<string>());
        Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<SceneTemplate>("Broken"));
    }

    [Fact]
    public void Every_asset_type_survives_write_scramble_unscramble_and_load()
    {
        var page = Png(8, 4, (x, y) => [(byte)(x * 30), (byte)(y * 60), 7, 255]);
        var writer = new BundleWriter("hall_dev/ui/all.bndl");
        writer.AddTextAsset("Main.lua.bytes", Encoding.UTF8.GetBytes("return 1"));
        writer.AddTexture("page", page);
        writer.AddSprite("left", "page", new SpriteSettings(new RectF(0, 0, 4, 4), 0.25f, 0.75f, 50, new SpriteBorder(1, 2, 1, 0)));
        writer.AddSprite("right", "page", new SpriteSettings(new RectF(4, 0, 4, 4), 0.5f, 0.5f, 100, default));
        writer.AddSpriteAtlas("0_Page", "page", ["right", "left"]);
        writer.AddFont("Main", [1, 2, 3]);
        writer.AddAudioClip("click", [9, 9], "wav");
        writer.AddSceneTemplate("Panel", Encoding.UTF8.GetBytes("{\"name\":\"Panel\",\"children\":[{\"name\":\"Child\",\"active\":false}]}"));
        writer.AddManifest(new BundleManifest("AssetBundleManifest", new Dictionary<string, IReadOnlyCollection<string>> { ["a"] = ["b"], ["b"] = [] }));

        var stored = writer.ToBytes();
        // Apply changes the array in place, and a second call with the same key restores it.
        // Between the two calls the bytes must not load as a bundle, and the reader must say so
        // with null and an error text, not an exception.
        BundleScrambler.Apply(stored, Key);
        Assert.Null(ContentBundle.TryLoadFromMemory(stored, out var scrambledError));
        Assert.NotNull(scrambledError);
        BundleScrambler.Apply(stored, Key);
        var bundle = ContentBundle.LoadFromMemory(stored);

        Assert.Equal("hall_dev/ui/all.bndl", bundle.Name);
        // The asset was added as "Main.lua.bytes", so this also shows that names are found
        // regardless of case.
        Assert.Equal("return 1", bundle.LoadAsset<TextAsset>("main.LUA.bytes")!.Text);
        var texture = bundle.LoadAsset<TextureAsset>("page")!;
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        Assert.Equal(new byte[] { 90, 120, 7, 255 }, texture.Pixels.AsSpan(((2 * 8) + 3) * 4, 4).ToArray());
        var left = bundle.LoadAsset<SpriteAsset>("left")!;
        Assert.Same(texture, left.Texture);
        Assert.Equal(new SpriteSettings(new RectF(0, 0, 4, 4), 0.25f, 0.75f, 50, new SpriteBorder(1, 2, 1, 0)), left.Settings);
        var atlas = bundle.LoadAsset<SpriteAtlasAsset>("0_Page")!;
        // The atlas was given "right" before "left", so the order of the result is not the order
        // of adding.
        Assert.Equal(["left", "right"], atlas.GetSprites().Select(s => s.Name));
        Assert.Same(left, atlas.GetSprite("left"));
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<FontAsset>("Main")!.Data);
        var clip = bundle.LoadAsset<AudioClipAsset>("click")!;
        Assert.Equal("wav", clip.Format);
        Assert.Equal(new byte[] { 9, 9 }, clip.Data);
        Assert.Equal("Child", bundle.LoadAsset<SceneTemplate>("Panel")!.Root["children"]![0]!["name"]!.GetValue<string>());
        Assert.Equal(["b"], bundle.LoadAsset<BundleManifest>("AssetBundleManifest")!.GetAllDependencies("a"));
        // The name exists, but as a texture; a load with another type finds nothing and returns
        // null.
        Assert.Null(bundle.LoadAsset("page", AssetType.Font));
        Assert.Null(bundle.LoadAssetAsync("missing", AssetType.TextAsset).Asset);
    }

    [Fact]
    public void The_bytes_do_not_depend_on_the_order_assets_are_added()
    {
        var png = Png(2, 2, (_, _) => [1, 2, 3, 4]);
        var a = new BundleWriter("b");
        a.AddTextAsset("x", [1]);
        a.AddTexture("t", png);
        a.AddSprite("s", "t", SpriteSettings.WholeTexture(2, 2));
        // The second writer gets the sprite before the texture it refers to. Adding must accept
        // that, and the reference is resolved only in ToBytes.
        var b = new BundleWriter("b");
        b.AddSprite("s", "t", SpriteSettings.WholeTexture(2, 2));
        b.AddTexture("t", png);
        b.AddTextAsset("x", [1]);

        Assert.Equal(a.ToBytes(), b.ToBytes());
    }

    [Fact]
    public void Unload_without_objects_keeps_loaded_assets_and_with_objects_destroys_them()
    {
        var writer = new BundleWriter("b");
        writer.AddTextAsset("a", [1, 2]);
        var bytes = writer.ToBytes();

        var light = ContentBundle.LoadFromMemory(bytes);
        var kept = light.LoadAsset<TextAsset>("a")!;
        light.Unload(false);
        var thorough = ContentBundle.LoadFromMemory(bytes);
        var gone = thorough.LoadAsset<TextAsset>("a")!;
        thorough.Unload(true);

        // An engine object converts to bool: true while it is alive, false once it is destroyed.
        Assert.True(kept);
        Assert.Equal(new byte[] { 1, 2 }, kept.Bytes);
        Assert.Empty(gone.Bytes);
        Assert.False(gone);
        // The reference itself is not null, as reading gone.Bytes above shows; the comparison
        // operator treats a destroyed object as equal to null.
        Assert.True(gone == null);
        // Unload(false) spares the assets already loaded, but the bundle itself is closed and
        // gives out no more.
        Assert.Throws<ObjectDisposedException>(() => light.LoadAsset("a", AssetType.TextAsset));
    }

    [Fact]
    public void Writer_refuses_bad_assets()
    {
        var writer = new BundleWriter("b");
        writer.AddTextAsset("Same", [1]);

        // Names that differ only in case clash, which fits the lookup that ignores case.
        Assert.Throws<ArgumentException>(() => writer.AddTextAsset("same", [2]));
        // These bytes begin like a PNG file but hold no picture, so a check of the signature alone
        // would let them through.
        Assert.Throws<InvalidDataException>(() => writer.AddTexture("t", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0]));
        Assert.Throws<InvalidDataException>(() => writer.AddSceneTemplate("p", Encoding.UTF8.GetBytes("{\"children\":[]}")));
        // A missing texture is no error yet when the sprite is added, since the texture may still
        // follow; ToBytes is where it is refused.
        writer.AddSprite("s", "nowhere", SpriteSettings.WholeTexture(1, 1));
        Assert.Throws<InvalidOperationException>(() => writer.ToBytes());
    }

    [Theory]
    [InlineData("not a zip")]
    [InlineData("zip without table")]
    [InlineData("table names a missing entry")]
    [InlineData("unknown asset type")]
    public void Bytes_that_are_no_bundle_do_not_load(string badCase)
    {
        // The last arm takes any other text, so a new case in the list above needs an arm of its
        // own or it runs as the unknown asset type.
        var bytes = badCase switch
        {
            "not a zip" => Encoding.UTF8.GetBytes("hello"),
            "zip without table" => Zip(("other.txt", "x")),
            "table names a missing entry" => Zip(("bundle.json", "{\"format\":1,\"name\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"TextAsset\",\"entry\":\"assets/0000.bytes\"}]}")),
            _ => Zip(("bundle.json", "{\"format\":1,\"name\":\"b\",\"assets\":[{\"name\":\"a\",\"type\":\"Mesh\"}]}")),
        };

        Assert.Null(ContentBundle.TryLoadFromMemory(bytes, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its directory when it is disposed, so ToArray has to come after this
        // block.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // Closed at the end of each round, because an archive being created allows only
                // one open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Builds a PNG from a function that gives the colour at column x and row y. The function must
    /// return exactly four bytes, red, green, blue and alpha: fewer leave zeros, and more run into
    /// the next pixel or past the end of the array.
    /// </summary>
    private static byte[] Png(int w, int h, Func<int, int, byte[]> pixel)
    {
        var data = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                pixel(x, y).CopyTo(data, ((y * w) + x) * 4);
            }
        }

        using var png = new MemoryStream();
        new ImageWriter().WritePng(data, w, h, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
