using System.Numerics;
using Aloft.Input;
using Aloft.Platform;
using Aloft.Platform.Input;
using Aloft.Platform.Storage;
using Aloft.Platform.UI;

namespace Aloft.Tests.Input;

public class VirtualJoystickTests
{
    // A stick 100 × 200 px centred at (200, 400): one stick unit is 100 px; top edge y = 300, bottom 500.
    private static VirtualJoystick Stick(string name = "JoyL", int? mode = null)
    {
        var prefs = new MemoryPreferences();
        if (mode is int m) prefs.SetInt("Mode", m);
        var scene = new Scene("stick") { Services = new AppServices(prefs) };
        var obj = new GameObject(scene, name);
        new GameObject(scene, "Stick", obj.Transform);
        var j = obj.AddComponent(new VirtualJoystick { screenPosition = new Vector2(200, 400), size = new Vector2(100, 200) });
        scene.FinishLoading();
        return j;
    }

    private static Touch T(int id, float x, float y, TouchPhase p = TouchPhase.Stationary) => new(id, new Vector2(x, y), p);

    [Theory]
    [InlineData(1, "JoyL", AxisMode.Center, false)]
    [InlineData(1, "JoyR", AxisMode.Center, true)]
    [InlineData(2, "JoyL", AxisMode.Top, false)]
    [InlineData(2, "JoyR", AxisMode.Top, false)]
    [InlineData(3, "JoyR", AxisMode.Center, true)]
    [InlineData(4, "JoyL", AxisMode.Center, true)]
    [InlineData(4, "JoyR", AxisMode.Center, false)]
    [InlineData(0, "JoyL", AxisMode.Center, false)]
    [InlineData(5, "JoyR", AxisMode.Center, false)]
    [InlineData(2, "Other", AxisMode.Center, false)]
    [InlineData(null, "JoyL", AxisMode.Top, false)]
    public void LayoutMode_SetsRestAndStartValues(int? mode, string name, AxisMode axis, bool stay)
    {
        var j = Stick(name, mode);
        Assert.Equal(axis, j.vertAxisMode);
        Assert.Equal(stay, j.bVertStay);
        if (stay) Assert.Equal(-1f, j.fInV);
        Assert.NotNull(j.imStick);
        Assert.Equal(100f, j.fGridSideL);
        Assert.Equal(-1, j.iTouchFingerID);
    }

    [Fact]
    public void DefaultMode_NoFinger_ReportsTop_AndTheKnobSettlesThereWithinTwoFrames()
    {
        var j = Stick();
        j.Step(Array.Empty<Touch>());
        Assert.Equal(1f, j.fInV);
        Assert.Equal(new Vector2(0f, 0.5f), j.vtStickPos);
        j.Step(Array.Empty<Touch>());
        Assert.Equal(new Vector2(0f, 1f), j.vtStickPos);
        Assert.Equal(new Vector2(200f, 300f), j.KnobScreenPosition);
    }

    [Theory]
    [InlineData(400f, 0f)]
    [InlineData(500f, -1f)]
    [InlineData(300f, 1f)]
    [InlineData(350f, 0.5f)]
    public void FingerHeight_GivesTheValue(float y, float value)
    {
        var j = Stick();
        j.Step(new[] { T(3, 200, y) });
        Assert.True(j.bHasTouch);
        Assert.Equal(value, j.fInV, 4);
        Assert.Equal(0f, j.fInH);
        Assert.Equal(new Vector2(0f, value), j.vtStickPos);
    }

    [Fact]
    public void ClaimedFinger_StaysClaimedOutsideTheArea_ClampedAtTheEdges()
    {
        var j = Stick();
        j.Step(new[] { T(3, 200, 450, TouchPhase.Began) });
        j.Step(new[] { T(3, 700, 900, TouchPhase.Moved) });
        Assert.Equal(3, j.iTouchFingerID);
        Assert.Equal(-1f, j.fInV);
        j.Step(new[] { T(3, 700, -50, TouchPhase.Moved) });
        Assert.Equal(1f, j.fInV);
    }

    [Fact]
    public void CentreMode_LiftingAtTheBottom_ZeroesTheValueAtOnce_WhileTheKnobTravelsBack()
    {
        var j = Stick(mode: 1);
        j.Step(new[] { T(3, 200, 500) });
        Assert.Equal(-1f, j.fInV);
        j.Step(new[] { T(3, 200, 500, TouchPhase.Ended) });
        Assert.Equal(0f, j.fInV);
        Assert.False(j.bHasTouch);
        Assert.Equal(-0.5f, j.vtStickPos.Y, 5);
        j.Step(Array.Empty<Touch>());
        Assert.Equal(0f, j.vtStickPos.Y, 5);
    }

    [Fact]
    public void TwoFingersInOneStick_TheFirstIsClaimed_TheSecondIgnoredUntilTheFirstEnds()
    {
        var j = Stick();
        j.Step(new[] { T(1, 200, 450), T(2, 200, 320) });
        Assert.Equal(1, j.iTouchFingerID);
        Assert.Equal(-0.5f, j.fInV, 4);
        j.Step(new[] { T(1, 200, 450), T(2, 200, 330) });
        Assert.Equal(1, j.iTouchFingerID);
        Assert.Equal(-0.5f, j.fInV, 4);
        // The frame the first ends, the stick is free again for the next finger in the list.
        j.Step(new[] { T(1, 200, 450, TouchPhase.Ended), T(2, 200, 320) });
        Assert.Equal(2, j.iTouchFingerID);
        Assert.Equal(0.8f, j.fInV, 4);
    }

    [Fact]
    public void FingerOutsideTheArea_IsIgnored_AndOneThatSlidesIn_IsClaimed()
    {
        var j = Stick();
        j.Step(new[] { T(5, 600, 400) });
        Assert.False(j.bHasTouch);
        Assert.Equal(1f, j.fInV);
        j.Step(new[] { T(5, 220, 400, TouchPhase.Moved) });
        Assert.Equal(5, j.iTouchFingerID);
        Assert.Equal(0f, j.fInV, 4);
    }

    [Theory]
    [InlineData(TouchPhase.Canceled)]
    [InlineData(null)]
    public void CancelledOrVanishedFinger_ReleasesTheStick(TouchPhase? phase)
    {
        var j = Stick();
        j.Step(new[] { T(4, 200, 480) });
        Assert.True(j.bHasTouch);
        j.Step(phase is TouchPhase p ? new[] { T(4, 200, 480, p) } : Array.Empty<Touch>());
        Assert.False(j.bHasTouch);
        Assert.Equal(-1, j.iTouchFingerID);
        Assert.Equal(1f, j.fInV);
    }

    [Fact]
    public void StickOnACanvas_TakesItsAreaFromItsElement_AndMovesItsKnob()
    {
        var scene = new Scene("canvas");
        scene.Services.Input.ScreenSize = new Vector2(2560, 1440); // twice the reference: scale 2
        var canvas = new GameObject(scene, "Canvas");
        canvas.AddComponent<Canvas>();
        var obj = new GameObject(scene, "JoyR", canvas.Transform);
        var area = obj.AddComponent<UiImage>();
        area.Place(new Vector2(1f, 0f), new Vector2(-150f, 200f), new Vector2(120f, 240f));
        var knob = new GameObject(scene, "Stick", obj.Transform).AddComponent<UiImage>();
        var j = obj.AddComponent<VirtualJoystick>();
        scene.FinishLoading();
        var rect = area.GetScreenRect(scene.Services.Input.ScreenSize);
        Assert.Equal(rect.Center, j.vtStickRestPos);
        Assert.Equal(240f, j.fGridSideL, 3); // half of 240 canvas units at scale 2
        j.Step(new[] { T(1, rect.Center.X, rect.Center.Y + 120f) });
        Assert.Equal(-0.5f, j.fInV, 4);
        Assert.Equal(new Vector2(0f, 60f), knob.AnchoredPosition);
    }

    [Fact]
    public void HoldButton_RepeatsItsActionEveryFrameWhilePressedOrItsKeyHeld()
    {
        var scene = new Scene("hold");
        int calls = 0;
        var b = new GameObject(scene, "TrimUp").AddComponent(new Btn_Hold { key = "t", onHold = () => calls++ });
        scene.FinishLoading();
        b.OnPointerDown();
        for (int i = 0; i < 60; i++) scene.Tick(1f / 60f);
        Assert.Equal(60, calls);
        b.OnPointerUp();
        scene.Tick(1f / 60f);
        Assert.Equal(60, calls);
        scene.Services.Input.SetKey("t", true);
        for (int i = 0; i < 10; i++) scene.Tick(1f / 60f);
        Assert.Equal(70, calls);
    }
}
