/*
 * Holds the handlers of a UI control and calls them on demand. Bindings name an operation on a
 * target, while listeners are plain delegates kept in a private list. Invoke passes each binding
 * through Resolve: a node target is invoked by name on every call, whereas a component target goes
 * to the private Bind, which uses Find to pick a method by reflection and wraps it in a delegate.
 * That delegate, or the failure to find one, is stored on the UiBinding, so ResetResolved has to
 * run before bindings whose targets have changed are invoked again.
 */
using System.Reflection;

namespace Tarnwick.Engine;

/// <summary>
/// The handlers a button click or a toggle change calls: bindings from scene data first, in order,
/// then listeners added by code. Each call runs under the engine's error containment. A binding whose
/// target is gone or has no matching operation logs a warning and is skipped.
/// </summary>
[PlainRecord]
public sealed class UiEvent
{
    public List<UiBinding> Bindings = new();

    private List<Action> listeners = new();

    public UiEvent Bind(EngineObject target, string operation) =>
        Add(new UiBinding { Target = target, Operation = operation });

    public UiEvent Bind(EngineObject target, string operation, int argument) =>
        Add(new UiBinding { Target = target, Operation = operation, Argument = UiArgumentKind.Int, IntArgument = argument });

    public UiEvent Bind(EngineObject target, string operation, float argument) =>
        Add(new UiBinding { Target = target, Operation = operation, Argument = UiArgumentKind.Float, FloatArgument = argument });

    public UiEvent Bind(EngineObject target, string operation, string argument) =>
        Add(new UiBinding { Target = target, Operation = operation, Argument = UiArgumentKind.String, StringArgument = argument ?? "" });

    public UiEvent Bind(EngineObject target, string operation, bool argument) =>
        Add(new UiBinding { Target = target, Operation = operation, Argument = UiArgumentKind.Bool, BoolArgument = argument });

    /// <summary>A toggle binding that receives the toggle's new state.</summary>
    public UiEvent BindToggleState(EngineObject target, string operation) =>
        Add(new UiBinding { Target = target, Operation = operation, Argument = UiArgumentKind.ToggleState });

    public UiEvent Add(UiBinding binding)
    {
        Bindings.Add(binding);
        return this;
    }

    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>
    /// Removes the first equal delegate only, so a listener added twice still runs once per click;
    /// an absent one is ignored.
    /// </summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count;

    /// <summary>Calls every binding, then every listener.</summary>
    public void Invoke(World world, bool toggleState = false)
    {
        // Snapshot counts: a handler that rebinds affects the next click, not this one.
        var bindingCount = Bindings.Count;
        // The live count is tested as well because a handler may shrink the list: if the first of
        // three bindings removes the other two, the loop ends at i = 1 instead of indexing past
        // the end.
        for (var i = 0; i < bindingCount && i < Bindings.Count; i++)
        {
            var b = Bindings[i];
            if (b is null) continue;
            var call = Resolve(world, b);
            if (call is null) continue;
            world.Guarded($"UI handler {b}", () => call(toggleState), b.Target as Behaviour);
        }
        // Counted after the bindings have run, so a listener added by a binding's handler is still
        // called in this pass, while one added by a listener waits for the next.
        var listenerCount = listeners.Count;
        for (var i = 0; i < listenerCount && i < listeners.Count; i++)
        {
            var l = listeners[i];
            world.Guarded("UI listener", l);
        }
    }

    /// <summary>
    /// A stored delegate is tied to one component instance, so a copied binding would keep calling
    /// the old target. Clearing the failure flag also allows a new lookup, and a new warning.
    /// </summary>
    internal void ResetResolved()
    {
        foreach (var b in Bindings)
        {
            if (b is null) continue;
            b.resolved = null;
            b.resolveFailed = false;
        }
    }

    private static Action<bool>? Resolve(World world, UiBinding b)
    {
        // Checked on every call, ahead of the stored delegate, so a destroyed target is not called
        // through it.
        if (!EngineObject.Exists(b.Target))
        {
            world.Log.Warning($"UI handler {b}: the target is missing");
            return null;
        }
        // An empty operation is skipped without a warning.
        if (string.IsNullOrEmpty(b.Operation)) return null;
        if (b.Target is Node node)
        {
            // Every component of the node that has the operation, as named invocation does elsewhere.
            return state => node.Invoke(b.Operation, b.ArgumentValue(state));
        }
        if (b.resolved is not null) return b.resolved;
        // A failed lookup is remembered, so its warning appears once and not on every click.
        if (b.resolveFailed) return null;
        b.resolved = Bind((Component)b.Target!, b);
        if (b.resolved is null)
        {
            b.resolveFailed = true;
            world.Log.Warning($"UI handler {b}: {b.Target!.GetType().Name} has no operation '{b.Operation}' taking {ArgumentDescription(b.Argument)}");
        }
        return b.resolved;
    }

    private static string ArgumentDescription(UiArgumentKind kind) => kind switch
    {
        UiArgumentKind.None => "no argument",
        UiArgumentKind.Int => "an int",
        UiArgumentKind.Float => "a float",
        UiArgumentKind.String => "a string",
        _ => "a bool",
    };

    /// <summary>A delegate for the method named by the binding: one taking the argument's type (or a convertible number), else a parameterless one.</summary>
    private static Action<bool>? Bind(Component target, UiBinding b)
    {
        // Null for None, which limits Find to parameterless methods.
        var wanted = b.Argument switch
        {
            UiArgumentKind.Int => typeof(int),
            UiArgumentKind.Float => typeof(float),
            UiArgumentKind.String => typeof(string),
            UiArgumentKind.Bool or UiArgumentKind.ToggleState => typeof(bool),
            _ => null,
        };
        var method = Find(target.GetType(), b.Operation, wanted);
        if (method is null) return null;
        var ps = method.GetParameters();
        if (ps.Length == 0)
        {
            var call = method.CreateDelegate<Action>(target);
            return _ => call();
        }
        var p = ps[0].ParameterType;
        if (p == typeof(int))
        {
            var call = method.CreateDelegate<Action<int>>(target);
            // The cast drops the fraction: a float argument of 2.7 reaches an int method as 2.
            var value = b.Argument == UiArgumentKind.Float ? (int)b.FloatArgument : b.IntArgument;
            return _ => call(value);
        }
        if (p == typeof(float))
        {
            var call = method.CreateDelegate<Action<float>>(target);
            var value = b.Argument == UiArgumentKind.Int ? b.IntArgument : b.FloatArgument;
            return _ => call(value);
        }
        if (p == typeof(string))
        {
            var call = method.CreateDelegate<Action<string>>(target);
            var value = b.StringArgument;
            return _ => call(value);
        }
        if (p == typeof(bool))
        {
            var call = method.CreateDelegate<Action<bool>>(target);
            // Only this case passes on the state given to Invoke; the other wrappers ignore it.
            if (b.Argument == UiArgumentKind.ToggleState) return call;
            var value = b.BoolArgument;
            return _ => call(value);
        }
        return null;
    }

    private static MethodInfo? Find(Type type, string name, Type? argument)
    {
        MethodInfo? parameterless = null;
        MethodInfo? converted = null;
        // Walks up level by level because reflection on a derived type does not return private
        // methods of its base classes.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The delegates built in Bind return nothing, so methods with a result are passed
                // over, as are generic ones.
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) { parameterless ??= m; continue; }
                if (ps.Length != 1 || argument is null) continue;
                var p = ps[0].ParameterType;
                // An exact match wins at any level: for an int argument, a base class method
                // taking int beats a derived one taking float.
                if (p == argument) return m;
                if (converted is null && IsNumber(p) && IsNumber(argument)) converted = m;
            }
        }
        // With no exact match, the most derived int/float conversion is preferred over a
        // parameterless method.
        return converted ?? parameterless;
    }

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float);
}
