/*
 * Pins how the data folder is chosen and which application names are accepted. The choice goes
 * from the command line to the application's own variable to a default folder named after the
 * application, and it reports its source. Variables are supplied through a lookup function, so the
 * process environment is left untouched.
 */
namespace Tarnwick.Engine.Tests.Storage;

/// <summary>The engine names the data folder, its variable and its files after the application that hosts it.</summary>
public class AppIdentityTests
{
    private const string Variable = "TESTAPP_DATA_DIR";

    public static TheoryData<string, string?, string?, string?, string?, string> Choices => new()
    {
        // what, command line, the application's variable, another application's variable,
        // the folder chosen (none: the default one), and what chose it
        { "the command line first", "/from/cli", "/from/env", null, "/from/cli", "--data-dir" },
        { "then the application's own variable", null, "/from/env", "/other/env", "/from/env", Variable },
        { "another application's variable is not read", null, null, "/other/env", null, DataFolder.DefaultSource },
        { "an empty variable counts as unset", null, "", null, null, DataFolder.DefaultSource },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_folder_is_chosen_by_the_application_s_own_variable_and_named_after_it(string what, string? commandLine, string? own, string? other, string? folder, string source)
    {
        // The second variable belongs to another application and is there to be ignored.
        var environment = new Dictionary<string, string?> { [Variable] = own, ["OTHERAPP_DATA_DIR"] = other };

        var chosen = DataFolder.Choose(AppIdentities.Test, commandLine, name => environment.GetValueOrDefault(name));

        Assert.True(source == chosen.Source, $"{what}: chosen by {chosen.Source}");
        // Where the default folder lies depends on the machine, so only its last part is compared.
        if (folder is not null) Assert.Equal(folder, chosen.Folder);
        else Assert.Equal("Testapp", Path.GetFileName(chosen.Folder));
    }

    [Fact]
    public void A_blank_variable_is_refused_by_its_own_name()
    {
        // Spaces are an error, whereas an empty value falls through to the default as in the table
        // above.
        var error = Assert.Throws<ArgumentException>(() => DataFolder.Choose(AppIdentities.Test, null, name => name == Variable ? "  " : null));
        Assert.StartsWith(Variable + " is blank", error.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void A_name_that_cannot_be_a_file_or_variable_name_is_refused(string bad)
    {
        // One argument is bad at a time and the rest are valid, so each of the three must be
        // checked by itself.
        Assert.Throws<ArgumentException>(() => new AppIdentity(bad, Variable, "testapp", "Test app"));
        Assert.Throws<ArgumentException>(() => new AppIdentity("Testapp", bad, "testapp", "Test app"));
        Assert.Throws<ArgumentException>(() => new AppIdentity("Testapp", Variable, bad, "Test app"));
    }
}
