using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Input;
using Aloft.Platform.UI;

namespace Aloft.Tests.Window;

/// <summary>A scene with one canvas and helpers to add elements and press pointers.</summary>
internal sealed class UiFixture
{
    public readonly Scene Scene = new("ui");
    public readonly GameObject CanvasObject;
    public readonly UiEventSystem Events = new();
    public Vector2 Screen = new(1280, 720);

    public UiFixture()
    {
        CanvasObject = new GameObject(Scene, "Canvas");
        CanvasObject.AddComponent(new Canvas());
        Scene.FinishLoading();
    }

    public T Add<T>(T element, Transform? parent = null, string name = "el") where T : UiElement
    {
        new GameObject(Scene, name, parent ?? CanvasObject.Transform).AddComponent(element);
        return element;
    }

    public void Pointer(TouchPhase phase, Vector2 at, int id = 0) =>
        Events.Process(Scene, new[] { new Touch(id, at, phase) }, Screen);

    public void Click(Vector2 at)
    {
        Pointer(TouchPhase.Began, at);
        Pointer(TouchPhase.Ended, at);
    }
}

public class UiLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2560, 360, 1f)]  // twice as wide, half as high: the geometric blend keeps the scale
    public void CanvasScale_BlendsWidthAndHeightGeometrically(int w, int h, float scale)
    {
        Assert.Equal(scale, new Canvas().ScaleFor(new Vector2(w, h)), 4);
    }

    [Fact]
    public void StretchedPanel_KeepsItsMarginsWhenTheWindowIsResized()
    {
        var ui = new UiFixture();
        var p = ui.Add(new Panel());
        p.Stretch(left: 10, top: 20, right: 30, bottom: 40);
        foreach (var screen in new[] { new Vector2(1280, 720), new Vector2(1920, 720), new Vector2(800, 1000) })
        {
            var r = p.GetScreenRect(screen);
            float s = r.Scale;
            Assert.Equal(10 * s, r.Min.X, 3);
            Assert.Equal(20 * s, r.Min.Y, 3);
            Assert.Equal(screen.X - 30 * s, r.Max.X, 3);
            Assert.Equal(screen.Y - 40 * s, r.Max.Y, 3);
        }
    }

    [Fact]
    public void CornerAnchoredElements_StayInTheirCornersAtAnySize()
    {
        var ui = new UiFixture();
        var topRight = ui.Add(new Panel());
        topRight.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 50));
        var bottomCentre = ui.Add(new Panel());
        bottomCentre.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(200, 16));
        foreach (var screen in new[] { new Vector2(1280, 720), new Vector2(2560, 1080) })
        {
            var a = topRight.GetScreenRect(screen);
            Assert.Equal(screen.X - 10 * a.Scale, a.Max.X, 3);
            Assert.Equal(10 * a.Scale, a.Min.Y, 3);
            Assert.Equal(100 * a.Scale, a.Size.X, 3);
            var b = bottomCentre.GetScreenRect(screen);
            Assert.Equal(screen.X / 2, b.Center.X, 3);
            Assert.Equal(screen.Y - 20 * b.Scale, b.Max.Y, 3);
        }
    }

    [Fact]
    public void ChildElements_AreLaidOutInsideTheirParent()
    {
        var ui = new UiFixture();
        var panel = ui.Add(new Panel());
        panel.Place(Vector2.Zero, new Vector2(100, 50), new Vector2(300, 200));
        var child = ui.Add(new Label(), panel.Transform);
        child.Place(new Vector2(1, 1), new Vector2(-5, -5), new Vector2(40, 20));
        var r = child.GetScreenRect(ui.Screen);
        Assert.Equal(new Vector2(395, 245), r.Max);
    }

    [Fact]
    public void RotatedElement_IsHitInsideItsTurnedShapeOnly()
    {
        var ui = new UiFixture();
        var bar = ui.Add(new Panel());
        bar.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 20));
        bar.Rotation = 90f; // now a vertical bar through the screen centre
        var r = bar.GetScreenRect(ui.Screen);
        Assert.True(r.Contains(new Vector2(640, 360 - 90)));
        Assert.False(r.Contains(new Vector2(640 + 90, 360)));
        Assert.Equal(90f, r.RotationDegrees, 3);
    }

    [Fact]
    public void Rotation_IsCounterClockwiseAsSeen()
    {
        var ui = new UiFixture();
        var bar = ui.Add(new Panel());
        bar.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 20));
        bar.Rotation = 45f;
        var r = bar.GetScreenRect(ui.Screen);
        // The right end of the bar turns up (toward smaller y) and the left end down.
        var rightEnd = r.PointToScreen(new Vector2(r.Max.X, r.Center.Y));
        Assert.True(rightEnd.X > 640 && rightEnd.Y < 360, $"right end at {rightEnd}");
    }
}

public class UiEventTests
{
    [Fact]
    public void HitTest_FindsTheTopmostTarget_AndIgnoresHiddenAndNonTargetElements()
    {
        var ui = new UiFixture();
        var back = ui.Add(new Button(), name: "back");
        back.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 400));
        var front = ui.Add(new Button(), name: "front");
        front.Place(Vector2.Zero, new Vector2(50, 50), new Vector2(100, 100));
        var label = ui.Add(new Label { Text = "x" }, name: "label");
        label.Place(Vector2.Zero, new Vector2(60, 60), new Vector2(20, 20));
        ui.Events.Refresh(ui.Scene);
        Assert.Same(front, ui.Events.HitTest(new Vector2(70, 70), ui.Screen));
        Assert.Same(back, ui.Events.HitTest(new Vector2(300, 300), ui.Screen));
        Assert.Null(ui.Events.HitTest(new Vector2(600, 600), ui.Screen));

        front.GameObject.SetActive(false);
        ui.Events.Refresh(ui.Scene);
        Assert.Same(back, ui.Events.HitTest(new Vector2(70, 70), ui.Screen));
    }

    [Fact]
    public void Button_CallsItsOperationOnlyWhenReleasedOverIt()
    {
        var ui = new UiFixture();
        var b = ui.Add(new Button());
        b.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 40));
        int clicks = 0;
        b.Click += () => clicks++;
        ui.Click(new Vector2(50, 20));
        Assert.Equal(1, clicks);
        ui.Pointer(TouchPhase.Began, new Vector2(50, 20));
        Assert.True(b.IsPressed);
        ui.Pointer(TouchPhase.Ended, new Vector2(500, 500));
        Assert.Equal(1, clicks);
        Assert.False(b.IsPressed);
        b.Interactable = false;
        ui.Click(new Vector2(50, 20));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PointerDownAndUp_AreReportedToThePressedElement_EvenWhenReleasedElsewhere()
    {
        var ui = new UiFixture();
        var stick = ui.Add(new UiImage { RaycastTarget = true });
        stick.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        var log = new List<string>();
        stick.PointerDown += e => log.Add($"down {e.PointerId}");
        stick.PointerUp += e => log.Add($"up {e.PointerId} {e.Position.X}");
        ui.Pointer(TouchPhase.Began, new Vector2(100, 100), id: 4);
        Assert.True(ui.Events.IsPointerOverUi(4));
        ui.Pointer(TouchPhase.Moved, new Vector2(700, 100), id: 4);
        ui.Pointer(TouchPhase.Ended, new Vector2(900, 100), id: 4);
        Assert.Equal(new[] { "down 4", "up 4 900" }, log);
    }

    [Fact]
    public void Slider_FollowsPressAndDrag_ClampsToItsRange_AndNotifiesOnlyRealChanges()
    {
        var ui = new UiFixture();
        var s = ui.Add(new Slider { MinValue = 0, MaxValue = 30, WholeNumbers = true });
        s.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 20));
        var changes = new List<float>();
        s.ValueChanged += changes.Add;
        ui.Pointer(TouchPhase.Began, new Vector2(250, 110));       // the middle: 15
        ui.Pointer(TouchPhase.Moved, new Vector2(251, 110));       // 15.1 rounds to 15: no change
        ui.Pointer(TouchPhase.Moved, new Vector2(1000, 110));      // far right: clamped to 30
        ui.Pointer(TouchPhase.Ended, new Vector2(1000, 110));
        Assert.Equal(new[] { 15f, 30f }, changes);
        s.SetValueWithoutNotify(3);
        Assert.Equal(3, s.Value);
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void VerticalSlider_RisesFromTheBottom()
    {
        var ui = new UiFixture();
        var s = ui.Add(new Slider { Direction = SliderDirection.BottomToTop });
        s.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(20, 200));
        ui.Pointer(TouchPhase.Began, new Vector2(10, 150));
        Assert.Equal(0.25f, s.Value, 3);
    }

    [Fact]
    public void Toggle_FlipsOnClick_AndNotifiesTheNewState()
    {
        var ui = new UiFixture();
        var t = ui.Add(new Toggle());
        t.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 30));
        var states = new List<bool>();
        t.ValueChanged += states.Add;
        ui.Click(new Vector2(10, 10));
        ui.Click(new Vector2(10, 10));
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, states);
        Assert.True(t.IsOn);
    }

    [Fact]
    public void Dropdown_OpensOnClick_ChoosesTheClickedOption_AndClosesOnAClickElsewhere()
    {
        var ui = new UiFixture();
        var d = ui.Add(new Dropdown());
        d.SetOptions(new[] { "Paraglider", "Hang glider", "Paramotor" });
        d.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(200, 30));
        // A button below the drop-down, covered by the open list.
        var under = ui.Add(new Button());
        under.Place(Vector2.Zero, new Vector2(10, 100), new Vector2(200, 30));
        int underClicks = 0;
        under.Click += () => underClicks++;
        var chosen = new List<int>();
        d.ValueChanged += chosen.Add;

        ui.Click(new Vector2(50, 25));
        Assert.True(d.IsOpen);
        ui.Click(new Vector2(50, 40 + 2 * 30 + 15)); // the third option (the list starts at y 40), over the button
        Assert.False(d.IsOpen);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("Paramotor", d.SelectedText);
        Assert.Equal(0, underClicks);

        ui.Click(new Vector2(50, 25));
        ui.Click(new Vector2(900, 600));
        Assert.False(d.IsOpen);
        Assert.Equal(new[] { 2 }, chosen);
    }

    [Fact]
    public void TwoFingers_PressTwoElementsAtOnce()
    {
        var ui = new UiFixture();
        var left = ui.Add(new Slider());
        left.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 40));
        var right = ui.Add(new Slider());
        right.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(200, 40));
        ui.Events.Process(ui.Scene, new[]
        {
            new Touch(1, new Vector2(50, 20), TouchPhase.Began),
            new Touch(2, new Vector2(1280 - 50, 20), TouchPhase.Began),
        }, ui.Screen);
        Assert.Equal(0.25f, left.Value, 3);
        Assert.Equal(0.75f, right.Value, 3);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void ImageFillAmount_IsClampedToAFraction(float set, float read)
    {
        Assert.Equal(read, new UiImage { FillAmount = set }.FillAmount);
    }
}

public class UiBindingTests
{
    public sealed class Menu
    {
        public readonly List<string> Calls = new();
        public void Resume() => Calls.Add("resume");
        public void SetWindSpeed(float v) => Calls.Add($"wind {v}");
        public void SetThermals(bool on) => Calls.Add($"thermals {on}");
        public void SetGlider(int i) => Calls.Add($"glider {i}");
    }

    [Fact]
    public void Controls_CallTheOperationsNamedForThem()
    {
        var ui = new UiFixture();
        var menu = new Menu();
        var b = ui.Add(new Button());
        var t = ui.Add(new Toggle());
        var s = ui.Add(new Slider { MaxValue = 30 });
        var d = ui.Add(new Dropdown());
        d.SetOptions(new[] { "a", "b" });
        UiBindings.Bind(b, menu, nameof(Menu.Resume));
        UiBindings.Bind(t, menu, nameof(Menu.SetThermals));
        UiBindings.Bind(s, menu, nameof(Menu.SetWindSpeed));
        UiBindings.Bind(d, menu, nameof(Menu.SetGlider));
        b.Invoke();
        t.IsOn = true;
        s.Value = 12;
        d.Value = 1;
        Assert.Equal(new[] { "resume", "thermals True", "wind 12", "glider 1" }, menu.Calls);
    }

    [Theory]
    [InlineData("Resume2")]
    [InlineData("SetWindSpeed")] // exists, but takes a float: not a button's operation
    public void ANameThatDoesNotFit_IsAnErrorNamingControlTypeAndOperation(string operation)
    {
        var ui = new UiFixture();
        var b = ui.Add(new Button(), name: "btn_Resume");
        var e = Assert.Throws<ArgumentException>(() => UiBindings.Bind(b, new Menu(), operation));
        Assert.Contains("btn_Resume", e.Message);
        Assert.Contains("Menu", e.Message);
        Assert.Contains(operation, e.Message);
    }

    [Fact]
    public void DraggingAPressedElement_ReportsThePointerPositions()
    {
        var ui = new UiFixture();
        var stick = ui.Add(new UiImage { RaycastTarget = true });
        stick.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        var moves = new List<Vector2>();
        stick.PointerDrag += e => moves.Add(e.Position);
        ui.Pointer(TouchPhase.Began, new Vector2(100, 100));
        ui.Pointer(TouchPhase.Moved, new Vector2(120, 90));
        ui.Pointer(TouchPhase.Stationary, new Vector2(120, 90));
        ui.Pointer(TouchPhase.Moved, new Vector2(400, 90));
        ui.Pointer(TouchPhase.Ended, new Vector2(400, 90));
        Assert.Equal(new[] { new Vector2(120, 90), new Vector2(400, 90) }, moves);
    }
}
