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

    // Each step: the states two polls saw (the second is the state as the step runs), then what the step is handed.
    [Theory]
    [InlineData("tap between steps", "DU,UU", "DU")]
    [InlineData("held through", "DD,DD,UU", "DDU")]
    [InlineData("released and pressed again between steps", "DD,UD,DD", "DUD")]
    [InlineData("pressed just before a step, no sooner", "UU,UD,DD", "UDD")]
    public void A_button_or_key_that_changed_and_changed_back_between_steps_reaches_the_steps_in_turn(string why, string polls, string stepped)
    {
        var polled = new InputFeed.PolledInput(heldSlots: 1);
        var got = "";
        foreach (var step in polls.Split(','))
        {
            polled.SeeHeld(0, step[0] == 'D');
            polled.SeeHeld(0, step[1] == 'D');
            got += polled.HeldForStep(0, step[1] == 'D') ? 'D' : 'U';
        }
        Assert.True(got == stepped, $"{why}: {got}");
    }
}
