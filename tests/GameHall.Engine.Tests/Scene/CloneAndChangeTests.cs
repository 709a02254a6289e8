/*
 * Checks two scene behaviours: what Clone copies from an object tree, and when a transform's
 * HasChanged flag turns on. The clone test builds a small tree with settings that differ from one
 * another, clones it under the same root and compares copy and source. The flag test resets
 * HasChanged by hand between changes, because running frames leaves it as it was. Dispose shuts
 * the host down after a test.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Hosting;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Tests.Scene;

public sealed class CloneAndChangeTests : IDisposable
{
    // Each test runs on an engine context of its own, so the collections can run in parallel.
    private readonly EngineContext _context = EngineContext.BeginNew();

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Shutdown();

    [Fact]
    public void ACloneCopiesSettingsChildrenAndPointsReferencesAtTheCopies()
    {
        var root = new SceneObject("Root");
        var item = new SceneObject("Item", root);
        item.Transform.LocalScale = new Vector3(2, 2, 1);
        var rt = item.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(30, 40);
        rt.AnchoredPosition = new Vector2(5, 6);
        var icon = new SceneObject("Icon", item);
        var image = icon.AddComponent<Image>();
        image.Color = new Rgba(1, 2, 3);
        image.FillAmount = 0.25f;
        var hidden = new SceneObject("Hidden", item);
        hidden.SetActive(false);
        // Added once the icon exists, so that a component on the cloned object refers to a
        // component on one of its children. This is the case where a plain copy of the reference
        // would leave the new button driving the old image.
        var button = item.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Interactable = false;
        var holder = item.AddComponent<TransformHolder>();
        holder.Own = item.Transform;
        holder.Child = icon.Transform;
        // Root is the parent of the cloned item and so lies outside the copied tree. Clone has no
        // counterpart for it, and the reference has to keep its target.
        holder.Outside = root.Transform;

        var copy = item.Clone(root);

        Assert.Equal(["Item", "Item"], root.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(2, 2, 1), copy.Transform.LocalScale);
        Assert.Equal(new Vector2(30, 40), copy.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal(new Vector2(5, 6), copy.GetComponent<RectTransform>()!.AnchoredPosition);
        var copiedImage = copy.FindChild("Icon")!.GetComponent<Image>()!;
        Assert.NotSame(image, copiedImage);
        Assert.Equal(new Rgba(1, 2, 3), copiedImage.Color);
        Assert.Equal(0.25f, copiedImage.FillAmount);
        // FindChild has to return inactive children too, or this lookup would give null.
        Assert.False(copy.FindChild("Hidden")!.ActiveSelf);
        var copiedButton = copy.GetComponent<Button>()!;
        Assert.Same(copiedImage, copiedButton.TargetGraphic);
        Assert.False(copiedButton.Interactable);
        // The source must come through unchanged: remapping references applies to the copy's
        // fields, not to the button that was cloned.
        Assert.Same(image, button.TargetGraphic);

        // Cached transforms of the copied tree are the copy's (a mover would otherwise move the original); others stay.
        var copiedHolder = copy.GetComponent<TransformHolder>()!;
        Assert.Same(copy.Transform, copiedHolder.Own);
        Assert.Same(copy.FindChild("Icon")!.Transform, copiedHolder.Child);
        Assert.Same(root.Transform, copiedHolder.Outside);
    }

    /// <summary>
    /// Holds one reference for each case Clone must tell apart: the cloned object itself, an object
    /// below it and one outside it.
    /// </summary>
    private sealed class TransformHolder : Component
    {
        public Transform? Own { get; set; }

        public Transform? Child { get; set; }

        public Transform? Outside { get; set; }
    }

    [Fact]
    public void TheChangeFlagIsSetByNewValuesOnlyAndNeverClearedByTheEngine()
    {
        var obj = new SceneObject("Obj");
        var rt = obj.AddComponent<RectTransform>();
        // A new object starts out flagged, so the flag has to be cleared before the steps below
        // can show anything.
        Assert.True(obj.Transform.HasChanged);
        obj.Transform.HasChanged = false;
        // Both assignments write the value already held. They must not raise the flag, nor may the
        // three frames that follow.
        obj.Transform.LocalPosition = Vector3.Zero;
        rt.SizeDelta = rt.SizeDelta;
        _host.RunFrames(3);
        Assert.False(obj.Transform.HasChanged);

        rt.AnchoredPosition = new Vector2(1, 0);
        Assert.True(obj.Transform.HasChanged);
        _host.RunFrames(3);
        // Still true after three frames: code that reads the flag must clear it itself, or it will
        // see the same change again.
        Assert.True(obj.Transform.HasChanged);
        obj.Transform.HasChanged = false;
        rt.SizeDelta = new Vector2(1, 1);
        Assert.True(obj.Transform.HasChanged);
        obj.Transform.HasChanged = false;
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Assert.True(obj.Transform.HasChanged);
    }
}
