/*
 * Checks on a bare InputSystem, without a host, that pointer movement injected between frames and
 * movement set within the frame add up in one PointerDelta.
 */
using System.Numerics;
using Crema.Input;

namespace Crema.Tests.Input;

public sealed class PointerFeedTests
{
    [Fact]
    public void Pointer_delta_adds_the_devices_movement_to_injected_movement()
    {
        var input = new InputSystem();
        input.BeginFrame();
        input.SetPointerPosition(new Vector2(10, 10));
        Assert.Equal(new Vector2(10, 10), input.PointerDelta);

        input.Inject(s => s.SetPointerPosition(new Vector2(20, 10)));
        input.BeginFrame();
        input.SetPointerPosition(new Vector2(20, 15));
        // 10 in x is the injected move, 5 in y the device's.
        Assert.Equal(new Vector2(10, 5), input.PointerDelta);

        input.BeginFrame();
        Assert.Equal(Vector2.Zero, input.PointerDelta);
    }
}
