/*
 * Checks how a JSON scene template turns into live scene objects, and what gets logged when parts
 * of it are wrong. SceneTemplateTree.Parse reads the text, or FromAsset takes a node tree already
 * parsed, and Instantiate then builds the objects under a parent, asking a SceneTemplateAssets for
 * pictures and fonts. Most tests use the in-memory Assets class and read problems back from the
 * UIFixture's Lines, so the fixture is created before the template is parsed. One test uses the
 * built-in assets instead, with the data path pointed at a temporary folder.
 */
using System.Numerics;
using GameHall.Engine.Content;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.Tests.UI;
using GameHall.Engine.UI;
using Xunit;

namespace GameHall.Engine.Tests.Content;

public sealed class SceneTemplateTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    /// <summary>Pictures from memory: "ok" and "bar" load, anything else fails.</summary>
    private sealed class Assets : SceneTemplateAssets
    {
        /// <summary>
        /// Exactly one of the two results is null: "ok" gives a 32 by 16 texture and a null
        /// failure, "missing" gives no texture and the reason. The texture takes the requested
        /// name, so a test can tell which picture reached a sprite.
        /// </summary>
        public override Texture2D? LoadTexture(string name, out string? failure)
        {
            failure = name is "ok" or "bar" ? null : "no such picture";
            return failure is null ? UIFixture.Tex(32, 16, name) : null;
        }

        /// <summary>
        /// No font loads here, so a template that names one takes the failure path.
        /// </summary>
        public override Font? LoadFont(string name, out string? failure)
        {
            failure = "no such font";
            return null;
        }
    }

    private const string Good = """
        { "objects": [
          { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [-20, -20], "pos": [5, 6] },
            "components": [
              { "type": "Image", "color": "#10203040", "sprite": { "texture": "ok", "border": [1, 2, 3, 4] }, "imageType": "Sliced" },
              { "type": "CanvasGroup", "alpha": 0.5 } ],
            "children": [
              { "name": "Bar", "active": false, "rect": { "size": [200, 20] }, "scale": [2, 2],
                "components": [ { "type": "Slider", "fillRect": "@Fill", "value": 0.25 } ],
                "children": [ { "name": "Fill", "rect": "stretch", "components": [ { "type": "GameHall.Engine.UI.Image", "sprite": "bar" } ] } ] },
              { "name": "Text", "rect": { "size": [100, 30] }, "components": [ { "type": "RichText", "text": "<b>hi</b>", "fontSize": 18, "alignment": "MiddleCenter" } ] } ] } ] }
        """;

    [Fact]
    public void ATemplateBuildsObjectsComponentsSettingsAndReferences()
    {
        using var ui = new UIFixture();
        var template = SceneTemplateTree.Parse(Good, "Test/Good")!;
        // Instantiate returns the entries of "objects" and not their descendants, so this template
        // gives one object although it describes four.
        var top = Assert.Single(template.Instantiate(ui.Root, new Assets()));

        Assert.Equal("UIRoot/Panel", top.Path);
        var rt = top.GetComponent<RectTransform>()!;
        Assert.Equal(Vector2.One, rt.AnchorMax);
        Assert.Equal(new Vector2(-20, -20), rt.SizeDelta);
        Assert.Equal(new Vector2(5, 6), rt.AnchoredPosition);
        var image = top.GetComponent<Image>()!;
        // Eight digits are read as red, green, blue, alpha, so the last pair, 40, is the alpha.
        Assert.Equal(new Rgba(0x10, 0x20, 0x30, 0x40), image.Color);
        Assert.Equal(ImageType.Sliced, image.ImageType);
        Assert.Equal(new Vector4(1, 2, 3, 4), image.Sprite!.Border);
        Assert.Equal(0.5f, top.GetComponent<CanvasGroup>()!.Alpha);

        var bar = top.FindChild("Bar")!;
        Assert.False(bar.ActiveSelf);
        // A scale of two numbers leaves Z at 1.
        Assert.Equal(new Vector3(2, 2, 1), bar.Transform.LocalScale);
        var slider = bar.GetComponent<Slider>()!;
        Assert.Same(bar.FindChild("Fill")!.GetComponent<RectTransform>(), slider.FillRect);
        // The slider writes its value into the fill's right anchor. Finding 0.25 there shows that
        // the value was applied to the referenced rect and that the "stretch" rect did not
        // overwrite it afterwards.
        Assert.Equal(0.25f, slider.FillRect!.AnchorMax.X);
        Assert.Equal("bar", bar.FindChild("Fill")!.GetComponent<Image>()!.Sprite!.Texture.Name);
        var text = top.FindChild("Text")!.GetComponent<RichText>()!;
        Assert.Equal(("<b>hi</b>", 18f, TextAnchor.MiddleCenter), (text.Text, text.FontSize, text.Alignment));
        // A template without mistakes logs nothing, so a stray warning fails the test too.
        Assert.Empty(ui.Lines);
    }

    /// <summary>
    /// Each case puts one bad component in front of a good CanvasGroup and a child node. The
    /// mistake must cost one log line and leave the later component and the child in place. The
    /// expected text is a fragment, because the line also carries the template name.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "NoSuchThing" }""", "node \"UIRoot/Node\": unknown component type \"NoSuchThing\"")]
    [InlineData("""{ "type": "Image", "sprite": "missing" }""", "node \"UIRoot/Node\": Image.Sprite: no such picture")]
    [InlineData("""{ "type": "Image", "colour": "#fff" }""", "node \"UIRoot/Node\": Image has no setting \"colour\"")]
    [InlineData("""{ "type": "Image", "imageType": "Round" }""", "Image.ImageType: \"Round\" is not one of Simple, Sliced, Tiled, Filled")]
    [InlineData("""{ "type": "Image", "color": "pink-ish" }""", "is not a colour")]
    [InlineData("""{ "type": "Slider", "fillRect": "@Nowhere" }""", "Slider.FillRect: no RectTransform at \"Nowhere\"")]
    [InlineData("""{ "type": "Label", "font": "Fonts/Gone" }""", "Label.Font: no such font")]
    public void BadPartsAreLoggedWithTemplateAndNodeAndTheRestIsBuilt(string component, string expected)
    {
        using var ui = new UIFixture();
        // With two dollar signs, a doubled brace marks the inserted value and single braces stay
        // literal, so the JSON needs no escaping.
        var json = $$"""{ "objects": [ { "name": "Node", "rect": { "size": [10, 10] }, "components": [ {{component}}, { "type": "CanvasGroup" } ], "children": [ { "name": "Child" } ] } ] }""";
        var top = Assert.Single(SceneTemplateTree.Parse(json, "Test/Bad")!.Instantiate(ui.Root, new Assets()));

        // Exactly one line: a mistake must be neither swallowed nor reported twice.
        var line = Assert.Single(ui.Lines);
        Assert.StartsWith("SceneTemplate \"Test/Bad\": ", line);
        Assert.Contains(expected, line);
        Assert.NotNull(top.GetComponent<CanvasGroup>());
        Assert.NotNull(top.FindChild("Child"));
        ui.Host.RunFrames(2); // still draws
    }

    [Fact]
    public void AnImageWhosePictureFailedStillDrawsItsColour()
    {
        using var ui = new UIFixture();
        var json = """{ "objects": [ { "name": "Pic", "rect": { "size": [50, 50] }, "components": [ { "type": "Image", "color": "#ff0000", "sprite": "broken" } ] } ] }""";
        var top = SceneTemplateTree.Parse(json, "Test/Pic")!.Instantiate(ui.Root, new Assets())[0];
        // Drawing happens during a frame, so the renderer has no command for the object until the
        // host has stepped.
        ui.Host.Step();

        Assert.Contains(ui.Lines, l => l.Contains("node \"UIRoot/Pic\"", StringComparison.Ordinal) && l.Contains("Image.Sprite", StringComparison.Ordinal));
        var cmd = ui.Host.Renderer.For(top).Single();
        // Without a sprite the image falls back to a plain rectangle in its own colour, so a lost
        // picture stays visible as a block.
        Assert.Equal((DrawKind.Rectangle, new Rgba(255, 0, 0)), (cmd.Kind, cmd.Color));
    }

    /// <summary>
    /// The first case fails as JSON, while the second is valid JSON of the wrong shape. Both make
    /// Parse return null and log the reason instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{ "things": [] }""", "no \"objects\" list")]
    public void TextThatIsNotATemplateIsReported(string json, string expected)
    {
        using var ui = new UIFixture();
        Assert.Null(SceneTemplateTree.Parse(json, "Test/Broken"));
        Assert.Contains(ui.Lines, l => l.StartsWith("SceneTemplate \"Test/Broken\"", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void TheBuiltInAssetsReportAPictureThatIsNotAnImage()
    {
        var dir = Directory.CreateTempSubdirectory("gh-tpl-").FullName;
        // The data path outlives this method's local state, so the old value is kept and put back
        // in the finally block even when an assertion fails.
        var saved = Engine.Storage.AppPaths.DataPath;
        try
        {
            // The name "UI/fake" maps to BuiltIn/UI/fake.png under the data path, so the folders
            // must match that layout.
            Directory.CreateDirectory(Path.Combine(dir, "BuiltIn", "UI"));
            File.WriteAllText(Path.Combine(dir, "BuiltIn", "UI", "fake.png"), "this is not a PNG");
            Engine.Storage.AppPaths.DataPath = dir;
            var assets = new SceneTemplateBuiltInAssets();
            // The file exists but can't be decoded, which must give a different message from the
            // absent file below. Otherwise a damaged picture would look like a wrong name.
            Assert.Null(assets.LoadTexture("UI/fake", out var error));
            Assert.Contains("is not a readable image", error);
            Assert.Null(assets.LoadTexture("UI/absent", out error));
            Assert.Contains("no built-in resource \"UI/absent\"", error);
        }
        finally
        {
            Engine.Storage.AppPaths.DataPath = saved;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ATemplateFromABundleBuildsTheSameWay()
    {
        using var ui = new UIFixture();
        // The root is a single node, not wrapped in an "objects" list as the text form is, so it
        // becomes the one top object.
        var root = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse("""{ "name": "Hud", "components": [ { "type": "CanvasGroup", "alpha": 0.25 } ], "children": [ { "name": "Coins" } ] }""")!;
        var asset = new SceneTemplate("hud", root);
        var top = Assert.Single(SceneTemplateTree.FromAsset(asset)!.Instantiate(ui.Root, new Assets()));
        Assert.Equal(0.25f, top.GetComponent<CanvasGroup>()!.Alpha);
        Assert.NotNull(top.FindChild("Coins"));
    }
}
