/*
 * Checks the two switches for autoplay, the exact option in the arguments or a variable set to
 * "1", and the text line that reports a finished level.
 */
namespace GameHot.Tests;

public sealed class AutoplayTests
{
    [Theory]
    [InlineData(new[] { "Desktop", "--autoplay" }, null, true)]
    [InlineData(new[] { "Desktop", "--autoplayer" }, null, false)]
    [InlineData(new[] { "Desktop" }, "1", true)]
    [InlineData(new[] { "Desktop" }, "0", false)]
    [InlineData(new[] { "Desktop" }, null, false)]
    public void Autoplay_is_on_with_the_option_or_the_variable(string[] args, string? variable, bool on) =>
        Assert.Equal(on, AutoplayMode.IsOn(args, variable));

    [Fact]
    public void The_level_line_has_the_machine_readable_form()
    {
        Assert.Equal("Level 1 won: score 6410, moves 20, stars 2", AutoplayReport.Line(1, true, 6410, 20, 2));
        // One star is passed in but a lost level prints 0.
        Assert.Equal("Level 12 lost: score 900, moves 24, stars 0", AutoplayReport.Line(12, false, 900, 24, 1));
    }
}
