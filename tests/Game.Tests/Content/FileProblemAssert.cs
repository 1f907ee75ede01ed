using Tarnwick.Game.Content.Levels;

namespace Tarnwick.Game.Tests.Content;

/// <summary>What a broken content file (a level or the units) must say: its file, line and field, then the problem.</summary>
public static class FileProblemAssert
{
    public static void Names(Action read, string file, int line, string field, string says)
    {
        var e = Assert.Throws<LevelFileException>(read);
        Assert.Equal(file, e.File);
        Assert.Equal(field, e.Field);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"{file}:{line}: {field}: ", e.Message);
        Assert.Contains(says, e.Message);
    }
}
