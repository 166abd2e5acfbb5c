using System.Numerics;
using Brakkor.Desktop;
using Brakkor.Platform.Input;

namespace Brakkor.Tests.Desktop;

public class HostInputTests
{
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]        // drift inside the dead zone steers not at all
    [InlineData(-0.15f, 0.1f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]      // half way between the dead zone and the rim: half speed
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.9f, 0.9f, 0.7071f, 0.7071f)] // past the rim on a diagonal: full speed, no faster
    public void The_stick_steers_from_the_edge_of_its_dead_zone_to_full_at_the_rim(float x, float y, float sx, float sy)
    {
        var steer = HostInput.SteerFromStick(new Vector2(x, y));
        Assert.Equal(sx, steer.X, 3);
        Assert.Equal(sy, steer.Y, 3);
    }

    [Theory]
    [InlineData(0.3f, 0.2f, null)]
    [InlineData(0.8f, 0.1f, Key.Right)]
    [InlineData(-0.6f, 0.55f, Key.Left)]
    [InlineData(0.2f, 0.7f, Key.Up)]
    [InlineData(0.1f, -0.9f, Key.Down)]
    public void A_push_past_half_way_is_an_arrow(float x, float y, Key? arrow)
    {
        Assert.Equal(arrow, HostInput.StickArrow(new Vector2(x, y)));
    }
}
