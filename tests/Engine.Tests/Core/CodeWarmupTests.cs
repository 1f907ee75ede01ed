namespace Tarnwick.Engine.Tests.Core;

public class CodeWarmupTests
{
    /// <summary>Records whether a static constructor ran; the warm-up must leave them to the types' first use.</summary>
    private static class Witness
    {
        /// <summary>
        /// The flags live outside the watched types, because reading a static field of those types
        /// could itself trigger their initialisation.
        /// </summary>
        public static volatile bool ExplicitRan;
        public static volatile bool FieldInitialiserRan;
    }

    private sealed class WithStaticConstructor
    {
        public static readonly int Value;

        static WithStaticConstructor()
        {
            Witness.ExplicitRan = true;
            Value = 3;
        }

        public static int Twice() => Value * 2;
    }

    private sealed class WithFieldInitialiser
    {
        /// <summary>
        /// Without an explicit static constructor the runtime may initialise the type earlier than
        /// its first field access, so this form is watched separately.
        /// </summary>
        public static readonly int Value = Mark();

        private static int Mark()
        {
            Witness.FieldInitialiserRan = true;
            return 4;
        }

        public static int Twice() => Value * 2;
    }

    [Fact]
    public void Compiles_the_assemblies_methods_without_running_a_static_constructor()
    {
        var warmup = CodeWarmup.Run(typeof(CodeWarmupTests).Assembly);

        Assert.True(warmup.IsDone);
        Assert.True(warmup.Compiled > 100, $"compiled {warmup.Compiled}");
        Assert.Equal(0, warmup.Refused);
        // These checks must come before the Twice calls, which initialise the types and set both
        // flags for the rest of the process.
        Assert.False(Witness.ExplicitRan);
        Assert.False(Witness.FieldInitialiserRan);
        // The types still start as they would have: at their first use.
        Assert.Equal(6, WithStaticConstructor.Twice());
        Assert.Equal(8, WithFieldInitialiser.Twice());
        Assert.True(Witness.ExplicitRan);
        Assert.True(Witness.FieldInitialiserRan);
    }

    /// <summary>A struct no other code of the assemblies makes a list of.</summary>
    private readonly record struct OnlyHere(int Value);

    private static int FillAList()
    {
        var list = new List<OnlyHere>();
        for (var i = 0; i < 20; i++) list.Add(new OnlyHere(i));
        return list[^1].Value;
    }

    [Fact]
    public void Compiles_the_generic_code_over_value_types_that_the_assemblies_call()
    {
        var warmup = CodeWarmup.Run(typeof(CodeWarmupTests).Assembly);
        Assert.True(warmup.Instantiations > 10, $"compiled {warmup.Instantiations} instantiations");

        // The list of this struct (its constructor, Add, its growth, the indexer) was compiled ahead, so
        // its first use compiles at most the list type's static constructor (seven methods without).
        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var last = FillAList();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Equal(19, last);
        Assert.True(compiled <= 1, $"{compiled} methods compiled at their first call");
    }

    [Fact]
    public void Started_in_the_background_it_finishes_and_reports_what_it_compiled()
    {
        var warmup = CodeWarmup.Start(typeof(World).Assembly);

        Assert.True(SpinWait.SpinUntil(() => warmup.IsDone, TimeSpan.FromSeconds(60)), "the warm-up did not finish");
        Assert.True(warmup.Compiled > 100, $"compiled {warmup.Compiled}");
        Assert.True(warmup.Elapsed > TimeSpan.Zero);
    }
}
