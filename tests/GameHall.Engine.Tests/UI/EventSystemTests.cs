/*
 * Checks how pointer, key and scroll input reaches UI objects. A test builds graphics under a
 * fixture's canvas, steps the host so that they are laid out, then feeds input at screen positions
 * and looks at click counts, slider values or a journal of events. Input set directly on the host
 * takes effect with the next step, so the order of those calls matters; the fixture's click helper
 * needs no step after it.
 */
using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using Xunit;

namespace GameHall.Engine.Tests.UI;

public sealed class EventSystemTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    /// <summary>
    /// The offset is in canvas units from the centre, y up. The image gives the button a graphic
    /// for the pointer to hit.
    /// </summary>
    private static (SceneObject Obj, Button Button) MakeButton(UIFixture ui, string name, float x = 0, float y = 0)
    {
        var o = UIFixture.Rect(name, ui.Root, 200, 80, x, y);
        o.AddComponent<Image>();
        return (o, o.AddComponent<Button>());
    }

    [Fact]
    public void ASyntheticClickReachesAnInteractableButtonOnly()
    {
        using var ui = new UIFixture(1920, 1080);
        var (obj, button) = MakeButton(ui, "Ok", 100, -50);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Step();
        var centre = ui.CentreOf(obj);
        Assert.Equal(new Vector2(960 + 150, 540 + 75), centre); // canvas units scaled by 1.5

        ui.Click(centre);
        Assert.Equal(1, clicks);

        // The button is 200 units wide, 300 pixels at this scale, so 200 pixels from its centre is
        // 50 past its edge.
        ui.Click(centre + new Vector2(200, 0)); // beside the button
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Click(centre);
        Assert.Equal(1, clicks);

        button.Interactable = true;
        // A group that is not interactable blocks the button even though the button's own flag is
        // on again; a click counts when both allow it.
        var group = obj.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Click(centre);
        Assert.Equal(1, clicks);

        group.Interactable = true;
        ui.Click(centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TheTopmostGraphicTakesTheHitAndRaycastTargetsCanBeSwitchedOff()
    {
        using var ui = new UIFixture();
        var (obj, button) = MakeButton(ui, "Below");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The cover is added after the button and so lies on top of it. It has no click handler,
        // yet it still takes the hit, and the button below gets nothing.
        var cover = UIFixture.Rect("Cover", ui.Root, 400, 400);
        var coverImage = cover.AddComponent<Image>();
        ui.Host.Step();

        ui.Click(new Vector2(640, 360));
        Assert.Equal(0, clicks);

        coverImage.RaycastTarget = false;
        ui.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);

        // The image is made a raycast target again, so that the group's flag alone lets the click
        // through to the button.
        cover.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        coverImage.RaycastTarget = true;
        ui.Click(new Vector2(640, 360));
        Assert.Equal(2, clicks);

        // A clip hides the part of a graphic outside its mask from hits too.
        var mask = UIFixture.Rect("Mask", ui.Root, 10, 10, 500, 0);
        mask.AddComponent<RectMask>();
        // Shifted back by 500, this graphic is centred on the screen and, at 1000 x 1000, would
        // cover the button. Its mask leaves 10 x 10 pixels around x = 1140, so the click at the
        // centre must pass it by.
        var clipped = UIFixture.Rect("Clipped", mask, 1000, 1000, -500, 0);
        clipped.AddComponent<Image>();
        ui.Host.Step();
        ui.Click(new Vector2(640, 360));
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void PointerEventsArriveInOrder()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        // A is centred at (440, 360) and B at (840, 360), both 100 wide, so the pointer positions
        // below hit one or the other.
        var a = UIFixture.Rect("A", ui.Root, 100, 100, -200, 0);
        a.AddComponent<Image>();
        a.AddComponent<EventJournal>().Journal = journal;
        var b = UIFixture.Rect("B", ui.Root, 100, 100, 200, 0);
        b.AddComponent<Image>();
        b.AddComponent<EventJournal>().Journal = journal;
        ui.Host.Step();

        // Moving, pressing and releasing get a frame each. Selection comes with the press and
        // before Down; the click follows Up.
        ui.Host.Input.MovePointer(new Vector2(440, 360));
        ui.Host.Step();
        ui.Host.Input.SetPointerHeld(true);
        ui.Host.Step();
        ui.Host.Input.SetPointerHeld(false);
        ui.Host.Step();
        Assert.Equal(["A.Enter", "A.Select", "A.Down", "A.Up", "A.Click"], journal);

        journal.Clear();
        // The key goes to the selected object, which is A since the press above. The scroll goes
        // to A because the pointer still rests on it.
        ui.Host.Input.TapKey(KeyCode.Return);
        ui.Host.Step();
        ui.Host.Input.Scroll(2);
        ui.Host.Step();
        Assert.Equal(["A.Submit", "A.Scroll:2"], journal);

        // Drag from A to B: the drag begins past the threshold; B gets the drop, A the end of the drag.
        journal.Clear();
        ui.Host.Input.SetPointerHeld(true);
        ui.Host.Step();
        ui.Host.Input.MovePointer(new Vector2(445, 360)); // below the threshold of 10 pixels
        ui.Host.Step();
        Assert.Equal(["A.Down"], journal);
        // This is 400 pixels from the press, past the threshold. Exit and Enter come before the
        // drag begins, and in that same frame the first Drag follows. After the release there is
        // no Click on A. Nor is there a second Select, as A was already selected.
        ui.Host.Input.MovePointer(new Vector2(840, 360));
        ui.Host.Step();
        ui.Host.Input.SetPointerHeld(false);
        ui.Host.Step();
        Assert.Equal(["A.Down", "A.Exit", "B.Enter", "A.BeginDrag", "A.Drag", "A.Up", "B.Drop:A", "A.EndDrag"], journal);

        // Pressing on nothing deselects.
        journal.Clear();
        // The pointer was last over B, so B gets the exit, while A, selected since its first
        // press, is the one deselected.
        ui.Click(new Vector2(10, 10));
        Assert.Equal(["B.Exit", "A.Deselect"], journal);
    }

    [Fact]
    public void ASliderFollowsThePointerAndReportsTheValue()
    {
        using var ui = new UIFixture();
        var o = UIFixture.Rect("Slider", ui.Root, 400, 40);
        o.AddComponent<Image>();
        var fill = new SceneObject("Fill", o);
        var fillRect = fill.AddComponent<RectTransform>();
        fill.AddComponent<Image>();
        var slider = o.AddComponent<Slider>();
        slider.FillRect = fillRect;
        var reported = new List<float>();
        slider.OnValueChanged.AddListener(reported.Add);
        ui.Host.Step();

        // The slider is 400 wide and starts at x = 440, so 300 pixels along it is 300 / 400 =
        // 0.75. The whole click reports the value once, and the fill follows by its right anchor.
        ui.Click(new Vector2(440 + 300, 360));
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal([0.75f], reported.Select(v => MathF.Round(v, 3)));
        Assert.Equal(0.75f, fillRect.AnchorMax.X, 3);

        // Setting the value this way adds nothing to the reports. The click at 100 pixels would
        // give 0.25, so a value still at 0.2 shows that a slider that is not interactable ignores
        // it.
        slider.SetValueWithoutNotify(0.2f);
        slider.Interactable = false;
        ui.Click(new Vector2(440 + 100, 360));
        Assert.Equal(0.2f, slider.Value, 3);
        Assert.Single(reported);
    }

    [Fact]
    public void AButtonInAHiddenOrDestroyedBranchTakesNoClick()
    {
        using var ui = new UIFixture();
        var (obj, button) = MakeButton(ui, "Ok");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Step();
        // The first click meets a hidden button. It is then shown again before being destroyed, so
        // the second click tests destruction and not the hidden state.
        obj.SetActive(false);
        ui.Click(new Vector2(640, 360));
        obj.SetActive(true);
        EngineObject.Destroy(obj);
        ui.Click(new Vector2(640, 360));
        Assert.Equal(0, clicks);
    }
}
