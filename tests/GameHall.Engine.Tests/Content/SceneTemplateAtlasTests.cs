/*
 * Checks how Image components in a scene template get sprites that belong to an atlas.
 * Instantiating the template raises AtlasBinding.Requested with the atlas name and a callback; the
 * test class only stores these, so each test decides when and with what to answer. The cases are
 * an ordinary answer, an answer after the object is destroyed, a missing atlas or sprite, and no
 * listener at all. What gets logged is read from the Lines of the UIFixture.
 */
using System.Numerics;
using GameHall.Engine.Content;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.Tests.UI;
using GameHall.Engine.UI;
using Xunit;

namespace GameHall.Engine.Tests.Content;

/// <summary>Atlas sprites in templates are bound late: asked for by atlas name, set when the atlas is answered.</summary>
public sealed class SceneTemplateAtlasTests : IDisposable
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    private const string TwoImages = """
        { "objects": [ { "name": "Panel", "rect": { "size": [100, 100] }, "children": [
          { "name": "A", "rect": { "size": [32, 32] }, "components": [ { "type": "Image", "sprite": { "atlas": "7_Test", "name": "a" }, "imageType": "Sliced" } ] },
          { "name": "B", "rect": { "size": [32, 32] }, "components": [ { "type": "Image", "sprite": { "atlas": "7_Test", "name": "b" } } ] } ] } ] }
        """;

    /// <summary>
    /// Kept in the order the requests come in, which for this template is image A and then image B.
    /// </summary>
    private readonly List<(string Name, Action<SpriteAtlasAsset?> Answer)> _requests = [];
    private readonly SpriteAtlasAsset _atlas;

    public SceneTemplateAtlasTests()
    {
        // A blank page of 64 by 32 pixels, four bytes each, with room for two 32 by 32 sprites
        // side by side.
        var page = new TextureAsset("7_Test_page", 64, 32, new byte[64 * 32 * 4]);
        _atlas = new SpriteAtlasAsset("7_Test", page,
        [
            new SpriteAsset("a", page, new SpriteSettings(new RectF(0, 0, 32, 32), 0.25f, 0.75f, 50f, new SpriteBorder(1, 2, 3, 4))),
            new SpriteAsset("b", page, SpriteSettings.WholeTexture(32, 32) with { Rect = new RectF(32, 0, 32, 32) }),
        ]);
        AtlasBinding.Requested += OnRequest;
    }

    /// <summary>
    /// Also runs after the test that has already removed the handler; removing it a second time
    /// changes nothing.
    /// </summary>
    public void Dispose() => AtlasBinding.Requested -= OnRequest;

    private void OnRequest(string name, Action<SpriteAtlasAsset?> answer) => _requests.Add((name, answer));

    private static Image ImageAt(SceneObject top, string path) => top.FindChild(path)!.GetComponent<Image>()!;

    [Fact]
    public void SpritesArriveWhenTheAtlasIsAnsweredAndShareItsPage()
    {
        using var ui = new UIFixture();
        var top = Assert.Single(SceneTemplateTree.Parse(TwoImages, "Test/Atlas")!.Instantiate(ui.Root));
        // Two images on one atlas make two requests, one per image. No answer has been given yet,
        // so the sprite is still null.
        Assert.Equal(["7_Test", "7_Test"], _requests.Select(r => r.Name));
        Assert.Null(ImageAt(top, "A").Sprite);

        _requests.ForEach(r => r.Answer(_atlas));

        var a = ImageAt(top, "A").Sprite!;
        var b = ImageAt(top, "B").Sprite!;
        // The sprite's own pivot, pixels per unit and border must come through. They differ from
        // the usual middle pivot and empty border, so lost settings would show.
        Assert.Equal(("a", new RectF(0, 0, 32, 32), new Vector2(0.25f, 0.75f), 50f, new Vector4(1, 2, 3, 4)), (a.Name, a.Rect, a.Pivot, a.PixelsPerUnit, a.Border));
        Assert.Equal(new RectF(32, 0, 32, 32), b.Rect);
        // Both sprites must use one texture object, so the page is not held twice.
        Assert.Same(a.Texture, b.Texture);
        Assert.Same(a.Texture.Pixels, _atlas.Texture.Pixels);
        Assert.Equal(ImageType.Sliced, ImageAt(top, "A").ImageType);
        Assert.Empty(ui.Lines);
    }

    [Fact]
    public void AnAnswerAfterTheObjectWasDestroyedChangesNothing()
    {
        using var ui = new UIFixture();
        var top = Assert.Single(SceneTemplateTree.Parse(TwoImages, "Test/Atlas")!.Instantiate(ui.Root));
        // Taken before the object is destroyed, since the component could not be looked up
        // afterwards.
        var image = ImageAt(top, "A");
        EngineObject.DestroyImmediate(top);

        _requests.ForEach(r => r.Answer(_atlas));

        Assert.Null(image.Sprite);
        Assert.Empty(ui.Lines);
    }

    [Theory]
    [InlineData("a", false, "no sprite \"a\" in atlas \"7_Test\" (the atlas was not found)")]
    [InlineData("zz", true, "no sprite \"zz\" in atlas \"7_Test\"")]
    public void AMissingAtlasOrSpriteIsLoggedAndThePictureStaysEmpty(string sprite, bool atlasFound, string expected)
    {
        using var ui = new UIFixture();
        // The search minds case, so it changes the sprite name "a" and leaves the node name "A",
        // which the path in the expected message needs. With "a" as the new name the text stays
        // the same.
        var json = TwoImages.Replace("\"name\": \"a\"", "\"name\": \"" + sprite + "\"", StringComparison.Ordinal);
        var top = Assert.Single(SceneTemplateTree.Parse(json, "Test/Atlas")!.Instantiate(ui.Root));

        // Only the request of image A is answered, so exactly one line is expected; image B stays
        // without an answer and logs nothing.
        _requests[0].Answer(atlasFound ? _atlas : null);

        Assert.Null(ImageAt(top, "A").Sprite);
        var line = Assert.Single(ui.Lines);
        Assert.Contains("SceneTemplate \"Test/Atlas\": node \"UIRoot/Panel/A\": Image.Sprite: " + expected, line, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutAnyoneAnsweringAtlasRequestsTheTemplateSaysSo()
    {
        // Taken off before the template is instantiated, because that is when the requests are
        // raised.
        AtlasBinding.Requested -= OnRequest;
        using var ui = new UIFixture();
        var top = Assert.Single(SceneTemplateTree.Parse(TwoImages, "Test/Atlas")!.Instantiate(ui.Root));

        Assert.Null(ImageAt(top, "B").Sprite);
        // One line per image, so two for this template.
        Assert.Equal(2, ui.Lines.Count(l => l.Contains("nobody answers requests for atlas \"7_Test\"", StringComparison.Ordinal)));
        // Frames must still run with the pictures empty.
        ui.Host.RunFrames(2);
    }
}
