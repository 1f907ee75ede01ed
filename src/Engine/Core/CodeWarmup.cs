using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarnwick.Engine;

/// <summary>
/// Compiles every method of some assemblies ahead of its first call. The runtime compiles a method the
/// first time it runs; a first battle reaches a few thousand methods, so without this its scene load and
/// first frames wait for the compiler (about 0.8 s on one core). A game starts it on a background thread
/// while its splash shows, so the first battle runs compiled code from its first frame.
/// Only compiles: no static constructor runs, no method is called, so nothing the program does changes.
/// Open generic methods and types are left out (their code depends on the types they are used with), as
/// are abstract and native methods, which have no body to compile.
/// </summary>
public sealed class CodeWarmup
{
    private readonly Assembly[] assemblies;
    private volatile bool done;

    private CodeWarmup(Assembly[] assemblies) => this.assemblies = assemblies;

    /// <summary>True once every method has been compiled.</summary>
    public bool IsDone => done;

    /// <summary>How many methods were compiled (read it once <see cref="IsDone"/> is true).</summary>
    public int Compiled { get; private set; }

    /// <summary>How many methods the runtime refused to compile ahead (they are compiled at their first call as usual).</summary>
    public int Refused { get; private set; }

    /// <summary>How long the compiling took.</summary>
    public TimeSpan Elapsed { get; private set; }

    /// <summary>Compiles on a background thread of the lowest priority, so on one core the game's frames go first.</summary>
    public static CodeWarmup Start(params Assembly[] assemblies)
    {
        var warmup = new CodeWarmup(assemblies);
        var thread = new Thread(warmup.CompileAll)
        {
            IsBackground = true,
            Priority = ThreadPriority.Lowest,
            Name = "Code warm-up",
        };
        thread.Start();
        return warmup;
    }

    /// <summary>Compiles on the calling thread and returns when done.</summary>
    public static CodeWarmup Run(params Assembly[] assemblies)
    {
        var warmup = new CodeWarmup(assemblies);
        warmup.CompileAll();
        return warmup;
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    private void CompileAll()
    {
        var clock = Stopwatch.StartNew();
        int compiled = 0, refused = 0;
        foreach (var assembly in assemblies)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Declared)) Compile(method, ref compiled, ref refused);
                foreach (var constructor in type.GetConstructors(Declared)) Compile(constructor, ref compiled, ref refused);
            }
        }
        Compiled = compiled;
        Refused = refused;
        Elapsed = clock.Elapsed;
        done = true;
    }

    private static void Compile(MethodBase method, ref int compiled, ref int refused)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            compiled++;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException
                                      or MissingMethodException or InvalidProgramException or NotSupportedException)
        {
            // Compiled at its first call instead, as without the warm-up.
            refused++;
        }
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }
}
