using BenchmarkDotNet.Running;

namespace Tarnwick.Bench;

public static class Program
{
    /// <summary><c>table ...</c> runs the skirmish table's measurement (see <see cref="SkirmishTable"/>), <c>recorder</c> the flight recorder's cost (see <see cref="RecorderCost"/>); anything else goes to BenchmarkDotNet.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "table") return SkirmishTable.Run(args);
        if (args.Length > 0 && args[0] == "recorder") return RecorderCost.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
