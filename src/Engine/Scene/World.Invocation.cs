using System.Reflection;

namespace Tarnwick.Engine;

public sealed partial class World
{
    // ---- named invocation ----------------------------------------------------------------------

    /// <summary>
    /// Resolved operations by component type, name and argument type. What a name resolves to depends
    /// on the types alone, so one table serves every world of the process: a fresh world (a new battle
    /// in a benchmark or a lab worker) calls the compiled invokers of the last one instead of
    /// compiling them again.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, Type?), Invoker[]> invokeCache = new();

    /// <summary>A resolved named operation: compiled once, then called without reflection.</summary>
    private sealed class Invoker(MethodInfo method)
    {
        public readonly MethodInfo Method = method;
        public readonly Type? ParameterType = method.GetParameters() is { Length: 1 } ps ? ps[0].ParameterType : null;
        public readonly Action<object, object?> Call = Compile(method);

        private static Action<object, object?> Compile(MethodInfo m)
        {
            var target = System.Linq.Expressions.Expression.Parameter(typeof(object), "target");
            var arg = System.Linq.Expressions.Expression.Parameter(typeof(object), "arg");
            var instance = System.Linq.Expressions.Expression.Convert(target, m.DeclaringType!);
            var ps = m.GetParameters();
            System.Linq.Expressions.Expression call = ps.Length == 0
                ? System.Linq.Expressions.Expression.Call(instance, m)
                : System.Linq.Expressions.Expression.Call(instance, m, System.Linq.Expressions.Expression.Convert(arg, ps[0].ParameterType));
            return System.Linq.Expressions.Expression.Lambda<Action<object, object?>>(call, target, arg).Compile();
        }
    }

    /// <summary>
    /// Calls the method named <paramref name="operation"/> on every component of the node that has one
    /// with a matching signature, in component order, disabled components included. No receiver: a
    /// warning. An empty name does nothing. Methods are resolved once per type and name in the process and cached.
    /// </summary>
    public void Invoke(Node node, string operation, object? argument = null)
    {
        if (string.IsNullOrEmpty(operation) || !Exists(node)) return;
        var any = false;
        var list = node.components;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            var invokers = ResolveInvocation(c.GetType(), operation, argument?.GetType());
            foreach (var inv in invokers)
            {
                any = true;
                var arg = inv.ParameterType is null ? null : ConvertArgument(argument, inv.ParameterType, Log);
                var previous = running;
                if (c is Behaviour cb) running = cb;
                try { inv.Call(c, arg); }
                catch (Exception e)
                {
                    Log.Error($"{c.GetType().Name}.{operation} on '{node.Name}': {HandlerError.Describe(e)}");
                }
                finally { running = previous; }
            }
        }
        if (!any) Log.Warning($"{node.Name}: no component has an operation named '{operation}'");
    }

    private static object? ConvertArgument(object? argument, Type target, Log log)
    {
        if (argument is null || target.IsInstanceOfType(argument)) return argument;
        try { return Convert.ChangeType(argument, target, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e)
        {
            var fallback = target.IsValueType ? Activator.CreateInstance(target) : null;
            log.Warning($"Invoke: the argument {argument} ({argument.GetType().Name}) does not convert to {target.Name} ({e.GetType().Name}); {fallback?.ToString() ?? "none"} is passed instead.");
            return fallback;
        }
    }

    private static Invoker[] ResolveInvocation(Type type, string name, Type? argType)
    {
        if (invokeCache.TryGetValue((type, name, argType), out var cached)) return cached;
        var found = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                var ok = argType is null
                    ? ps.Length == 0
                    : ps.Length == 1 && (ps[0].ParameterType.IsAssignableFrom(argType) || IsNumericConvertible(argType, ps[0].ParameterType));
                if (ok && !found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition())) found.Add(m);
            }
            if (found.Count > 0) break;
        }
        Invoker[] result;
        // Fall back to a parameterless method when an argument was given but nothing takes it.
        if (found.Count == 0 && argType is not null) result = ResolveInvocation(type, name, null);
        else result = found.Select(m => new Invoker(m)).ToArray();
        // Two threads resolving the same name at once both compile; the first one stored is used by all.
        return invokeCache.GetOrAdd((type, name, argType), result);
    }

    private static bool IsNumericConvertible(Type from, Type to) =>
        (from == typeof(int) || from == typeof(float) || from == typeof(double)) &&
        (to == typeof(int) || to == typeof(float) || to == typeof(double));
}
