/*
 * Checks the layout of the repository on disk, not the behaviour of any program code. Both tests
 * climb from the folder of the test binaries to the one holding Tarnwick.slnx, so they must run
 * from inside a checkout. The first goes from source projects to test projects, the second from
 * test folders back to source folders; a source folder without tests is therefore not reported.
 * Each gathers its gaps in a list and asserts at the end, so one run names them all.
 */
namespace Tarnwick.Tests;

/// <summary>The test projects mirror the sources: a test project per source project, and every folder of tests sits where a folder of sources does.</summary>
public class TestLayoutTests
{
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarnwick.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Tarnwick.slnx not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_source_project_has_a_test_project_of_its_name_in_the_solution()
    {
        var root = RepositoryRoot();
        var solution = File.ReadAllText(Path.Combine(root, "Tarnwick.slnx"));
        var missing = new List<string>();
        foreach (var dir in Directory.EnumerateDirectories(Path.Combine(root, "src")).Order())
        {
            var name = Path.GetFileName(dir);
            // A folder counts as a project only if it holds a .csproj of its own name.
            if (!File.Exists(Path.Combine(dir, name + ".csproj"))) continue;
            // Written with forward slashes because the same text is searched for in the solution:
            // src/Engine gives tests/Engine.Tests/Engine.Tests.csproj.
            var tests = $"tests/{name}.Tests/{name}.Tests.csproj";
            // The quotes make the whole path match, not the tail of a longer one.
            if (!File.Exists(Path.Combine(root, tests)) || !solution.Contains($"\"{tests}\"", StringComparison.Ordinal)) missing.Add(tests);
        }
        Assert.True(missing.Count == 0, $"source projects without a test project in Tarnwick.slnx: {string.Join(", ", missing)}");
    }

    /// <summary>
    /// These pairs are kept by hand: a new project needs a row here before its folders are checked.
    /// </summary>
    [Theory]
    [InlineData("tests/Engine.Tests", "src/Engine")]
    [InlineData("tests/Engine.Desktop.Tests", "src/Engine.Desktop")]
    [InlineData("tests/Game.Tests", "src/Game")]
    [InlineData("tests/Tarnwick.Tests", "src/Tarnwick")]
    public void Every_test_folder_has_a_source_folder_of_the_same_path(string tests, string sources)
    {
        var root = RepositoryRoot();
        var testRoot = Path.Combine(root, tests);
        var sourceRoot = Path.Combine(root, sources);
        var missing = new List<string>();
        foreach (var dir in Directory.EnumerateDirectories(testRoot, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(testRoot, dir);
            var first = relative.Split(Path.DirectorySeparatorChar)[0];
            // Build output is skipped by its first path segment, so everything below bin and obj
            // goes too.
            if (first is "bin" or "obj") continue;
            // A folder with no .cs file directly in it needs no counterpart; its subfolders are
            // still visited on their own.
            if (!Directory.EnumerateFiles(dir, "*.cs").Any()) continue;
            // Source folders of the game are lower case, test folders capitalised: compare without case.
            var found = Directory.EnumerateDirectories(sourceRoot, "*", SearchOption.AllDirectories)
                .Any(d => string.Equals(Path.GetRelativePath(sourceRoot, d), relative, StringComparison.OrdinalIgnoreCase));
            if (!found) missing.Add(relative);
        }
        Assert.True(missing.Count == 0, $"{tests} has folders without a counterpart in {sources}: {string.Join(", ", missing)}");
    }
}
