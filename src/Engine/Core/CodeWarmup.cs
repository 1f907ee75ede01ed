using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Tarnwick.Engine;

/// <summary>
/// Compiles every method of some assemblies ahead of its first call. The runtime compiles a method the
/// first time it runs; a first battle reaches a few thousand methods, so without this its scene load and
/// first frames wait for the compiler (about 0.8 s on one core). A game starts it on a background thread
/// while its splash shows, so the first battle runs compiled code from its first frame.
/// Only compiles: no static constructor runs, no method is called, so nothing the program does changes.
/// Open generic methods and types are left out (their code depends on the types they are used with), as
/// are abstract and native methods, which have no body to compile. What they are used with over value
/// types is compiled instead (<see cref="Instantiations"/>): every generic method over value types only
/// (a list of vectors, an array of a struct resized, a sort of numbers) that the assemblies' code calls,
/// found in the methods' instructions, and those that such a method calls in turn, a few calls deep.
/// Each of these has code of its own that nothing else compiles ahead; generic code over classes is
/// shared and mostly precompiled with the framework, and is left to the runtime.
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

    /// <summary>How many generic methods over value types the assemblies' code calls were compiled (read it once <see cref="IsDone"/> is true).</summary>
    public int Instantiations { get; private set; }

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
        var called = new ValueTypeCalls();
        foreach (var assembly in assemblies)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Declared))
                {
                    Compile(method, ref compiled, ref refused);
                    called.Scan(method, depth: 0);
                }
                foreach (var constructor in type.GetConstructors(Declared))
                {
                    Compile(constructor, ref compiled, ref refused);
                    called.Scan(constructor, depth: 0);
                }
            }
        }
        Compiled = compiled;
        Refused = refused;
        Instantiations = called.CompileAll();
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

    /// <summary>
    /// The generic methods over value types only that some code calls: read from the call, newobj and
    /// ldftn instructions of the methods scanned, then from the bodies of those found, up to
    /// <see cref="MaxDepth"/> calls away from the assemblies' own code.
    /// </summary>
    private sealed class ValueTypeCalls
    {
        private const int MaxDepth = 3;
        private static readonly OpCode[] OneByte = new OpCode[256];
        private static readonly OpCode[] TwoByte = new OpCode[256];
        private readonly HashSet<MethodBase> found = new();
        private readonly List<MethodBase> order = new();

        static ValueTypeCalls()
        {
            foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (f.GetValue(null) is not OpCode op) continue;
                var value = (ushort)op.Value;
                if (op.Size == 1) OneByte[value] = op;
                else TwoByte[value & 0xff] = op;
            }
        }

        public void Scan(MethodBase method, int depth)
        {
            byte[]? il;
            try { il = method.GetMethodBody()?.GetILAsByteArray(); }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException) { return; }
            if (il is null) return;
            var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
            var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
            for (var i = 0; i < il.Length;)
            {
                OpCode op;
                if (il[i] == 0xFE)
                {
                    if (i + 1 >= il.Length) return;
                    op = TwoByte[il[i + 1]];
                    i += 2;
                }
                else op = OneByte[il[i++]];
                // Not an instruction this table knows: the rest of the body cannot be read.
                if (op.Size == 0) return;
                if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
                    Add(method.Module, BitConverter.ToInt32(il, i), typeArguments, methodArguments, depth);
                i += op.OperandType switch
                {
                    OperandType.InlineNone => 0,
                    OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                    OperandType.InlineVar => 2,
                    OperandType.InlineI8 or OperandType.InlineR => 8,
                    OperandType.InlineSwitch => i + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, i) : il.Length,
                    _ => 4,
                };
            }
        }

        private void Add(Module module, int token, Type[]? typeArguments, Type[]? methodArguments, int depth)
        {
            MethodBase? callee;
            try { callee = module.ResolveMethod(token, typeArguments, methodArguments); }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException) { return; }
            if (callee is null || callee.IsAbstract || callee.ContainsGenericParameters) return;
            var declaring = callee.DeclaringType;
            if (declaring is null || declaring.ContainsGenericParameters) return;
            if (!callee.IsGenericMethod && !declaring.IsGenericType) return;
            if (!OverValueTypesOnly(declaring.IsGenericType ? declaring.GetGenericArguments() : Type.EmptyTypes)) return;
            if (callee.IsGenericMethod && !OverValueTypesOnly(callee.GetGenericArguments())) return;
            if (!found.Add(callee)) return;
            order.Add(callee);
            if (depth < MaxDepth) Scan(callee, depth + 1);
        }

        private static bool OverValueTypesOnly(Type[] arguments)
        {
            foreach (var t in arguments)
            {
                if (!t.IsValueType || t.IsPointer || t.IsByRefLike) return false;
                if (t.IsGenericType && !OverValueTypesOnly(t.GetGenericArguments())) return false;
            }
            return true;
        }

        /// <summary>Compiles what was found, in the order found; returns how many compiled.</summary>
        public int CompileAll()
        {
            var compiled = 0;
            foreach (var method in order)
            {
                if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                var typeArguments = method.DeclaringType!.IsGenericType ? method.DeclaringType.GetGenericArguments() : Type.EmptyTypes;
                var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
                var instantiation = new RuntimeTypeHandle[typeArguments.Length + methodArguments.Length];
                for (var i = 0; i < typeArguments.Length; i++) instantiation[i] = typeArguments[i].TypeHandle;
                for (var i = 0; i < methodArguments.Length; i++) instantiation[typeArguments.Length + i] = methodArguments[i].TypeHandle;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
                    compiled++;
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException
                                              or InvalidProgramException or NotSupportedException or InvalidOperationException)
                {
                    // Compiled at its first call instead.
                }
            }
            return compiled;
        }
    }
}
