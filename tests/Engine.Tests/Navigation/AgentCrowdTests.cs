using System.Numerics;

namespace Tarnwick.Engine.Tests.Navigation;

public class AgentCrowdTests
{
    /// <summary>A 40 × 40 walkable square with a round block in its middle, so that some pushes slide along it.</summary>
    private static NavGrid Ground()
    {
        var g = new NavGrid();
        g.Reset(0f, 0f, 40f, 40f, 0.25f);
        g.AddSurface(Footprint.Quad(new(0, 0), new(40, 0), new(40, 40), new(0, 40)), 0f);
        g.Stamp(Footprint.Circle(new Vector2(20f, 20f), 1.5f), 0f, +1);
        return g;
    }

    /// <summary>
    /// A seeded crowd around the middle of the ground and the steps it proposes: radii mixed (some
    /// without a body), some agents standing on their destination, some stopped short, a few on the very
    /// same point, some walkers stepping and some not.
    /// </summary>
    private static AgentCrowd Crowd(int seed, int count, float spread, bool mixedRadii, int standingInTen)
    {
        var rng = new Random(seed);
        var crowd = new AgentCrowd();
        var agent = new NavAgent();
        for (var i = 0; i < count; i++)
        {
            agent.Radius = !mixedRadii ? 0.3f : rng.Next(10) switch { 0 => 0f, < 4 => 0.5f, _ => 0.3f };
            agent.serial = i + 1;
            crowd.Add(agent);
            var at = new Vector2(20f + (rng.NextSingle() - 0.5f) * spread, 20f + (rng.NextSingle() - 0.5f) * spread);
            if (i > 0 && rng.Next(20) == 0) at = crowd.Position[i - 1];
            crowd.Position[i] = at;
            crowd.Still[i] = rng.Next(10) < standingInTen;
            crowd.StoppedShort[i] = crowd.Still[i] && rng.Next(2) == 0;
            if (i > 0 && crowd.Radius[i] > 0f && crowd.Radius[i - 1] > 0f && rng.Next(4) == 0)
            {
                // Two standing agents that overlap by less than a standing agent heeds: they stay as they are.
                var angle = rng.NextSingle() * MathF.Tau;
                var apart = crowd.Radius[i] + crowd.Radius[i - 1] - 0.0004f;
                crowd.Position[i] = crowd.Position[i - 1] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * apart;
                crowd.Still[i] = crowd.Still[i - 1] = true;
            }
            // A walker steps up to a tenth of a unit; some walkers and every standing agent stay put.
            var steps = !crowd.Still[i] && rng.Next(3) != 0;
            crowd.Next[i] = steps ? crowd.Position[i] + new Vector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.2f : crowd.Position[i];
        }
        return crowd;
    }

    public static TheoryData<int, int, float, bool, int> Crowds => new()
    {
        // A tight press, where the later passes still find overlaps, many agents against three or more.
        { 6, 400, 6f, true, 3 },
        { 7, 600, 8f, false, 3 },
        { 1, 300, 9f, false, 3 },
        { 2, 300, 9f, true, 3 },
        { 3, 800, 16f, true, 3 },
        // Walkers only, pressed together: the pushes a body gets in one pass come from many sides.
        { 8, 500, 10f, false, 0 },
        { 9, 800, 14f, false, 1 },
        { 10, 1200, 20f, false, 0 },
        // A loose crowd with a few contacts.
        { 4, 200, 25f, true, 3 },
        // Spread thin: filed in the ground hash instead of the dense grid.
        { 5, 40, 39f, false, 3 },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Separation_gives_the_same_places_to_the_bit_as_scanning_the_whole_crowd_every_pass(int seed, int count, float spread, bool mixedRadii, int standingInTen)
    {
        var grid = Ground();
        var quick = Crowd(seed, count, spread, mixedRadii, standingInTen);
        var full = Crowd(seed, count, spread, mixedRadii, standingInTen);
        full.ScanEveryPass = true;
        var before = quick.Next.Take(count).ToArray();

        // As in a navigation update: the crowd is resolved where it stands, then its steps are separated.
        quick.Resolve();
        full.Resolve();
        quick.Separate(grid, 1e-3f);
        full.Separate(grid, 1e-3f);

        var moved = 0;
        for (var i = 0; i < count; i++)
        {
            Assert.True(VectorMath.SameBits(full.Next[i], quick.Next[i]), $"agent {i}: {full.Next[i]} against {quick.Next[i]}");
            if (!VectorMath.SameBits(before[i], quick.Next[i])) moved++;
        }
        Assert.True(moved > 0, "the crowd was pushed apart");
    }
}
