/*
 * Checks the command line of the lab: bad options must be refused with an exact reason, help must
 * name the options, and level ranges must parse. The first two go through LaunchCommandLine.Parse
 * with string writers in place of the console, and the last calls LabCommand.ParseLevels directly.
 */
namespace Tarnwick.Tests.Lab;

public class LabCommandTests
{
    /// <summary>
    /// The seed case adds up across two options: each value is valid alone, but two runs from
    /// 2147483647 would need a seed beyond the largest int. "3-2" is refused because a range must
    /// not run backwards.
    /// </summary>
    [Theory]
    [InlineData("--runs 0", "--runs must be between 1 and 100000, not 0.")]
    [InlineData("--runs many", "--runs expects a whole number, not 'many'.")]
    [InlineData("--jobs 0", "--jobs must be between 1 and 256, not 0.")]
    [InlineData("--level 0", "--level expects a level number of 1 or more, two of them as A-B with A up to B, or 'all', not '0'.")]
    [InlineData("--level first", "--level expects a level number of 1 or more, two of them as A-B with A up to B, or 'all', not 'first'.")]
    [InlineData("--level 3-2", "or 'all', not '3-2'.")]
    [InlineData("--level 1-2-3", "or 'all', not '1-2-3'.")]
    [InlineData("--seed 2147483647 --runs 2", "--seed 2147483647 with --runs 2 would go past the largest seed, 2147483647.")]
    [InlineData("--headless", "Unrecognized command or argument '--headless'")]
    [InlineData("--bot all", "--bot expects novice, expert or both, not 'all'.")]
    public void Bad_lab_options_exit_with_code_two_and_say_why(string args, string message)
    {
        var error = new StringWriter();
        var output = new StringWriter();
        var (options, code) = LaunchCommandLine.Parse(["lab", .. args.Split(' ')], output, error);
        Assert.Null(options);
        Assert.Equal(LaunchCommandLine.UsageError, code);
        Assert.Contains(message, error.ToString());
        // The reason must go to the error writer alone, so normal output stays empty.
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void The_help_lists_the_lab_and_its_options()
    {
        var output = new StringWriter();
        var (_, code) = LaunchCommandLine.Parse(["--help"], output, new StringWriter());
        Assert.Equal(0, code);
        Assert.Contains("lab", output.ToString());
        // A new writer keeps the general help from supplying an option name that the lab's own
        // help lacks.
        output = new StringWriter();
        (_, code) = LaunchCommandLine.Parse(["lab", "--help"], output, new StringWriter());
        Assert.Equal(0, code);
        foreach (var option in new[] { "--levels", "--runs", "--seed", "--level", "--bot", "--jobs", "--plot", "--json" })
            Assert.Contains(option, output.ToString());
    }

    /// <summary>
    /// A single number stands for a range of one, so "4" gives (4, 4), the same form as "7-7".
    /// </summary>
    [Theory]
    [InlineData("4", 4, 4)]
    [InlineData("2-5", 2, 5)]
    [InlineData("7-7", 7, 7)]
    public void A_level_or_a_run_of_levels_is_read(string text, int first, int last) =>
        Assert.Equal((first, last), Tarnwick.Lab.LabCommand.ParseLevels(text));
}
