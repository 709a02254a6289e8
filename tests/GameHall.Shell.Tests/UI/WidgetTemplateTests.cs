/*
 * Parses one template that sets up several widgets and checks that the typed values arrive on the
 * components. It covers vectors, enumerations written by name or by number, animation curves, and
 * a reference to another node. One curve is malformed on purpose, to show that a bad setting is
 * logged and does not stop the rest of the template from loading.
 */
using System.Numerics;
using GameHall.Engine.Content;
using GameHall.Engine.Tweening;
using GameHall.Shell.UI;

namespace GameHall.Shell.Tests.UI;

/// <summary>Content authors place the widgets in scene templates with their settings.</summary>
public sealed class WidgetTemplateTests : IDisposable
{
    private readonly WidgetScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void TemplatesCarryCurvesTransformsEnumerationsAndReferences()
    {
        const string json = """
        { "objects": [ { "name": "Card", "rect": { "size": [100, 60] },
            "components": [ { "type": "Image" }, { "type": "Button" },
              { "type": "ButtonScale", "target": "@Icon", "pressed": [0.8, 0.8, 1], "duration": 0.1 },
              { "type": "TweenRotation", "to": [0, 0, 90], "rotateMode": "LocalAxisAdd", "isRelative": true, "loops": 3, "loopType": 1,
                "animationCurve": [[0, 0, 0, 2], [1, 1, 0, 0]] },
              { "type": "MirrorImage", "mirrorType": "Quarter" },
              { "type": "UIDepth", "order": 4, "isUI": false },
              { "type": "InfiniteScroll", "scrollDirection": "Horizontal", "vec2": [0, 0.25] },
              { "type": "UIScrollRectHorAni", "m_IsAutoInit": false, "scaleCurve": [[0, 1], [2]] } ],
            "children": [ { "name": "Icon", "rect": { "size": [20, 20] } } ] } ] }
        """;
        // Instantiate returns the top-level objects, of which Card is the first.
        var card = SceneTemplateTree.Parse(json, "card")!.Instantiate(_ui.Root)[0];

        var scale = card.GetComponent<ButtonScale>()!;
        // The field is a transform, so the reference resolves to the Transform of the named node,
        // and to the very same instance.
        Assert.Same(card.FindChild("Icon")!.Transform, scale.target);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), scale.pressed);
        var rotation = card.GetComponent<TweenRotation>()!;
        Assert.Equal(RotateMode.LocalAxisAdd, rotation.rotateMode);
        Assert.True(rotation.isRelative);
        // Number 1 in the template has become Yoyo.
        Assert.Equal(LoopType.Yoyo, rotation.loopType);
        Assert.Equal(3, rotation.loops);
        Assert.Equal(2, rotation.animationCurve.Length);
        // The 2 comes from the fourth number of the first key.
        Assert.Equal(2f, rotation.animationCurve[0].OutTangent);
        Assert.Equal(MirrorType.Quarter, card.GetComponent<MirrorImage>()!.mirrorType);
        Assert.False(card.GetComponent<UIDepth>()!.isUI);
        Assert.Equal(ScrollDirection.Horizontal, card.GetComponent<InfiniteScroll>()!.scrollDirection);
        Assert.Equal(new Vector2(0, 0.25f), card.GetComponent<InfiniteScroll>()!.vec2);

        // A broken curve is reported and the default one kept.
        Assert.Equal(0.5f, card.GetComponent<UIScrollRectHorAni>()!.scaleCurve.Evaluate(1f));
        // The message names the component, the field and the bad key, counted from zero.
        Assert.Contains(_ui.Shell.Lines, l => l.Contains("UIScrollRectHorAni.scaleCurve", StringComparison.Ordinal) && l.Contains("key 1", StringComparison.Ordinal));
    }
}
