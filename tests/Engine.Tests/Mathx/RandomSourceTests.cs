/*
 * Checks the integer range rule of RandomSource and that equal seeds repeat the same mixed run of
 * integer and float draws.
 */
namespace Tarnwick.Engine.Tests.Mathx;

public class RandomSourceTests
{
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(3, 7, -1)]
    [InlineData(0, 1, 0)]
    public void Random_integers_exclude_the_upper_bound_and_fall_back_to_min(int min, int max, int onlyValue)
    {
        var r = new RandomSource(7);
        for (var i = 0; i < 200; i++)
        {
            var v = r.Range(min, max);
            // A negative onlyValue means several results are allowed: (3, 7) may give 3 to 6. The
            // empty range (5, 5) must give its minimum.
            if (onlyValue >= 0) Assert.Equal(onlyValue == 5 ? min : onlyValue, v);
            else Assert.InRange(v, min, max - 1);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(a.Range(0, 100), b.Range(0, 100));
            Assert.Equal(a.Range(-1f, 1f), b.Range(-1f, 1f));
        }
    }
}
