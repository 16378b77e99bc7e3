/*
 * Feeds argument arrays to CommandLine.Parse and checks its two outcomes: a filled result with a
 * null error, or a null result with a message. The cases cover defaults, both ways of writing a
 * value, help and mistakes.
 */
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Game.Tests;

/// <summary>The executable's command line.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var c = CommandLine.Parse(Array.Empty<string>(), out var error);
        Assert.Null(error);
        Assert.NotNull(c);
        Assert.False(c!.Help);
        Assert.False(c.Headless);
        // Zero stands for no frame count given; the same number typed after --frames is refused as
        // a mistake.
        Assert.Equal(0, c.Frames);
        Assert.Null(c.Scene);
        Assert.Null(c.DataDir);
        Assert.Equal(LogLevel.Info, c.LogLevel);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The scene name keeps its space because it is one array element, and the upper-case level
        // shows that case does not matter.
        var c = CommandLine.Parse(new[] { "--headless", "--frames", "120", "--scene", "Garage Bus", "--data-dir", "/tmp/k", "--log-level", "WARNING" }, out var error);
        Assert.Null(error);
        // Comparing whole objects relies on value equality and also catches an option that changed
        // without being asked for.
        Assert.Equal(new CommandLine { Headless = true, Frames = 120, Scene = "Garage Bus", DataDir = "/tmp/k", LogLevel = LogLevel.Warning }, c);
    }

    [Theory]
    [InlineData("--frames=7", 7, null)]
    [InlineData("--scene=MainLevel", 0, "MainLevel")]
    public void Values_may_follow_an_equals_sign(string arg, int frames, string? scene)
    {
        var c = CommandLine.Parse(new[] { arg }, out var error);
        Assert.Null(error);
        Assert.Equal(frames, c!.Frames);
        Assert.Equal(scene, c.Scene);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised(string arg)
    {
        var c = CommandLine.Parse(new[] { "--headless", arg }, out var error);
        Assert.Null(error);
        Assert.True(c!.Help);
    }

    /// <summary>
    /// The first string is the expected start of the message and the rest are the arguments.
    /// "--frames" followed by "--headless" shows that an option is not taken as a value.
    /// </summary>
    [Theory]
    [InlineData("Unknown option \"--bogus\"", "--bogus")]
    [InlineData("Unknown option \"headless\"", "headless")]
    [InlineData("--frames needs", "--frames")]
    [InlineData("--frames needs", "--frames", "0")]
    [InlineData("--frames needs", "--frames", "-3")]
    [InlineData("--frames needs", "--frames", "ten")]
    [InlineData("--frames needs", "--frames", "--headless")]
    [InlineData("--scene needs", "--scene")]
    [InlineData("--scene needs", "--scene=")]
    [InlineData("--data-dir needs", "--data-dir")]
    [InlineData("--log-level must be", "--log-level", "loud")]
    [InlineData("--log-level must be", "--log-level")]
    public void Mistakes_are_reported_not_thrown(string message, params string[] args)
    {
        var c = CommandLine.Parse(args, out var error);
        Assert.Null(c);
        Assert.NotNull(error);
        Assert.StartsWith(message, error);
    }
}
