using Engine.Window;

namespace Engine.Window.Tests;

/// <summary>The window states the engine's pause follows, frame after frame.</summary>
public sealed class PauseTrackerTests
{
    [Theory]
    // Focus lost and regained: pause, then resume.
    [InlineData("focused,unfocused,focused", "run,pause,run")]
    // Minimised and restored, with or without focus on the way.
    [InlineData("focused,minimised,focused", "run,pause,run")]
    [InlineData("unfocused,minimised,unfocused", "run,pause,run")]
    // A window that never had focus (no window manager) runs.
    [InlineData("unfocused,unfocused", "run,run")]
    public void Focus_loss_and_minimising_are_the_pause_and_coming_back_the_resume(string states, string expected)
    {
        var tracker = new PauseTracker();

        string[] seen = states.Split(',')
            .Select(s => tracker.IsPaused(focused: s == "focused", minimised: s == "minimised") ? "pause" : "run")
            .ToArray();

        Assert.Equal(expected.Split(','), seen);
    }
}
