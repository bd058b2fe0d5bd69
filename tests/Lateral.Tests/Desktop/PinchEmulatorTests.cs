/*
 * Drives PinchEmulator with made-up times, wheel notches and cursor positions and checks the pair
 * of touches it produces. The time is passed to Update in seconds, so nothing here waits, and the
 * calls of a test follow one another in rising time. Wheel gestures are judged against StepSeconds
 * and ReleaseSeconds, a right drag by the pointer's path until the button is let go.
 */
using System.Numerics;
using Lateral.Desktop;
using Xunit;

namespace Lateral.Tests.Desktop;

public sealed class PinchEmulatorTests
{
    private static readonly Vector2 Cursor = new(300, 400);

    /// <summary>
    /// Also asserts that the pair is level and centred on Cursor, so it suits only gestures that
    /// began there; the right drag test makes these checks itself.
    /// </summary>
    private static float Distance(PinchEmulator p)
    {
        var t = p.Touches;
        Assert.Equal(2, t.Length);
        Assert.Equal(Cursor, (t[0].Pos + t[1].Pos) / 2);
        Assert.Equal(t[0].Pos.Y, t[1].Pos.Y);
        return Vector2.Distance(t[0].Pos, t[1].Pos);
    }

    [Fact]
    public void WheelUpSpreadsTwoTouchesAboutTheCursorThenLiftsThem()
    {
        var p = new PinchEmulator();
        p.Update(10.0, 1f, Cursor, rightHeld: false);
        Assert.Equal(PinchEmulator.StartDistance, Distance(p), 0.01f);

        // Half a step gives half a notch of spread. The cursor has moved 50 to the right, yet
        // Distance still expects the centre where the gesture began.
        p.Update(10.0 + PinchEmulator.StepSeconds / 2, 0, Cursor + new Vector2(50, 0), false);
        Assert.Equal(PinchEmulator.StartDistance + PinchEmulator.DistancePerNotch / 2, Distance(p), 0.01f);

        p.Update(10.0 + PinchEmulator.StepSeconds + 0.01, 0, Cursor, false);
        Assert.Equal(PinchEmulator.StartDistance + PinchEmulator.DistancePerNotch, Distance(p), 0.01f);

        // No notch came after 10.0, so the release is counted from there: both touches are down
        // just before it and gone just after.
        p.Update(10.0 + PinchEmulator.ReleaseSeconds - 0.01, 0, Cursor, false);
        Assert.Equal(2, p.Touches.Length);
        p.Update(10.0 + PinchEmulator.ReleaseSeconds + 0.01, 0, Cursor, false);
        Assert.Equal(0, p.Touches.Length);
    }

    [Fact]
    public void WheelDownPinchesAndFurtherNotchesContinueTheSameGesture()
    {
        var p = new PinchEmulator();
        p.Update(0, -1f, Cursor, false);
        int id = p.Touches[0].Id;
        // The second notch comes before the touches lift, so it keeps their ids and adds to the
        // distance; the moved cursor does not shift the centre.
        p.Update(0.2, -1f, Cursor + new Vector2(80, 80), false);
        p.Update(0.4, 0, Cursor, false);
        Assert.Equal(id, p.Touches[0].Id);
        Assert.Equal(PinchEmulator.StartDistance - 2 * PinchEmulator.DistancePerNotch, Distance(p), 0.01f);
        // Ten more notches ask for far less than the smallest distance, and the pair must stop
        // there.
        for (int i = 0; i < 10; i++) p.Update(0.5 + i * 0.01, -1f, Cursor, false);
        p.Update(0.8, 0, Cursor, false);
        Assert.Equal(PinchEmulator.MinDistance, Distance(p), 0.01f);
    }

    [Fact]
    public void RightDragSpreadsTwoTouchesMirroredAboutWhereItBeganUntilReleased()
    {
        var p = new PinchEmulator();
        // Leaves a wheel gesture under way, so that the right button has to end it and start a
        // pair with new ids.
        p.Update(0, 1f, Cursor, false);
        int wheelId = p.Touches[0].Id;

        var start = new Vector2(100, 100);
        p.Update(0.02, 0, start, rightHeld: true);
        // Pressing alone puts no touches down; they appear with the first movement.
        Assert.Equal(0, p.Touches.Length);
        // 50 right and 20 down: the pair spreads by twice 30 from its start distance.
        p.Update(0.04, 0, new Vector2(150, 120), true);
        var t = p.Touches;
        Assert.Equal(2, t.Length);
        Assert.Equal(start, (t[0].Pos + t[1].Pos) / 2);
        Assert.Equal(t[0].Pos.Y, t[1].Pos.Y);
        Assert.Equal(PinchEmulator.StartDistance + 60, Vector2.Distance(t[0].Pos, t[1].Pos), 0.01f);
        Assert.NotEqual(wheelId, t[0].Id);
        Assert.NotEqual(t[0].Id, t[1].Id);

        // Far to the left the pair closes to the smallest distance and never crosses.
        p.Update(0.05, 0, start - new Vector2(400, 0), true);
        Assert.Equal(PinchEmulator.MinDistance, Vector2.Distance(p.Touches[0].Pos, p.Touches[1].Pos), 0.01f);
        // The first touch stays on the right, which a distance alone could not show, as it is the
        // same for a crossed pair.
        Assert.True(p.Touches[0].Pos.X > p.Touches[1].Pos.X);

        p.Update(0.06, 0, new Vector2(90, 60), false);
        Assert.Equal(0, p.Touches.Length);
    }
}
