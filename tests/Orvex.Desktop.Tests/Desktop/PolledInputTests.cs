using Orvex.Desktop.Input;
using Orvex.Engine;

namespace Orvex.Desktop.Tests.Desktop;

/// <summary>The window's events are polled twice between steps; what a poll reports once must reach the next step once.</summary>
public sealed class PolledInputTests
{
    [Fact]
    public void Wheel_turns_and_typed_characters_of_every_poll_reach_the_next_step_once()
    {
        var polled = new InputFeed.PolledInput();
        var input = new InputState();

        polled.AddWheel(1.5f);
        polled.AddCodePoint('a');
        polled.AddWheel(-0.5f);
        polled.AddCodePoint(0x1F697); // beyond the basic plane: two UTF-16 units
        polled.AddCodePoint('b');
        input.BeginFrame();
        polled.MoveTo(input);
        Assert.Equal(1f, input.ScrollWheel);
        Assert.Equal("a\U0001F697b", new string([.. input.TypedCharacters]));

        input.BeginFrame();
        polled.MoveTo(input);
        Assert.Equal(0f, input.ScrollWheel);
        Assert.Empty(input.TypedCharacters);
    }
}
