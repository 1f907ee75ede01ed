/*
 * Makes a live copy of a node tree in stages whose order matters. Copy first builds the new nodes,
 * then clones the components shallowly, then walks the clones' fields through Remap, which swaps
 * references by looking them up in maps from original to copy. After that the clones are put on
 * their nodes, registered and queued for creation. One RemapContext serves one call and carries
 * the maps through the recursion, while FieldCache outlives the calls.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Tarnwick.Engine;

/// <summary>
/// Deep copies of node trees. Every component of the copy carries the same field values as the
/// original, except that references to nodes and components inside the copied tree point at the
/// copy's own nodes and components. References to outside nodes and shared assets stay.
/// Lists, arrays and dictionaries are copied (never shared between copies); plain records
/// (<see cref="PlainRecordAttribute"/> or <see cref="SerializableAttribute"/>) are deep-copied.
/// </summary>
internal static class TemplateCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Func<object, object> Clone = CreateCloneDelegate();

    /// <summary>
    /// MemberwiseClone is protected, so reflection finds it once and binds it to a delegate. It
    /// runs no constructor and copies references, not what they point at, which is why remapping
    /// has to follow.
    /// </summary>
    private static Func<object, object> CreateCloneDelegate()
    {
        var m = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
        return m.CreateDelegate<Func<object, object>>();
    }

    public static Node Copy(World world, Node source, Node? parent, Vector3? position, Quaternion? rotation)
    {
        if (!EngineObject.Exists(source)) throw new ArgumentException("Cannot copy a destroyed node.", nameof(source));
        if (parent is not null && parent.IsTemplate) throw new InvalidOperationException("Copies are placed in the live scene, not under a template.");

        var nodeMap = new Dictionary<Node, Node>(ReferenceEqualityComparer.Instance);
        var componentMap = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var root = CopyNodes(world, source, nodeMap);

        var pairs = new List<(Component original, Component copy, Node target)>();
        foreach (var (orig, copy) in nodeMap)
        {
            foreach (var c in orig.components)
            {
                if (c.destroyed) continue;
                var clone = (Component)Clone(c);
                // The clone begins with its original's state, which may be live and already
                // created. Clearing these flags makes the copy unattached and not yet created, so
                // it can go through creation itself.
                clone.node = null;
                clone.attached = false;
                clone.destroyed = false;
                if (clone is Behaviour b)
                {
                    b.created = false;
                    b.started = false;
                    b.enabledHandlerState = false;
                }
                componentMap[c] = clone;
                pairs.Add((c, clone, copy));
            }
        }

        var ctx = new RemapContext(nodeMap, componentMap);
        // Remapping waits until the maps are full. If a component on the root refers to one on a
        // child, the child's clone must already be known, or the field would keep pointing at the
        // original.
        foreach (var (_, clone, _) in pairs) RemapFields(clone, clone.GetType(), ctx);

        world.AttachCopiedTree(root, parent);
        // Placement comes after attaching, so a given position is applied with the parent in
        // place. Without one, a copy under a parent takes the source's local position.
        if (position is { } p) root.Position = p;
        else if (parent is not null) root.LocalPosition = source.LocalPosition;
        if (rotation is { } r) root.Rotation = r;

        world.BeginDeferCreation();
        try
        {
            // The clones are all on their nodes before the first is registered or created, so
            // creation meets complete nodes. OnCopied runs earlier, while components of later
            // pairs are still missing.
            foreach (var (_, clone, target) in pairs)
            {
                clone.node = target;
                target.components.Add(clone);
                target.componentsVersion++;
                clone.OnCopied();
            }
            // Nodes of the copy are live from here on.
            ComputeActive(root);
            foreach (var (_, clone, _) in pairs) world.RegisterCopiedComponent(clone);
            // Relies on ComputeActive having run; behaviours on inactive nodes are not queued for
            // creation here.
            foreach (var (_, clone, target) in pairs)
                if (clone is Behaviour b && target.ActiveInHierarchy) world.CreateDeferred(b);
        }
        finally { world.EndDeferCreation(); }
        return root;
    }

    private static void ComputeActive(Node n)
    {
        n.SetActiveInHierarchyFlag(n.ComputeActiveInHierarchy(true));
        foreach (var c in n.ChildList) ComputeActive(c);
    }

    /// <summary>
    /// Enters each node in the map, parent before children, for the component stage to walk. A
    /// destroyed child is left out with its whole subtree.
    /// </summary>
    private static Node CopyNodes(World world, Node source, Dictionary<Node, Node> map)
    {
        var copy = world.CreateDetachedLiveNode(source.Name);
        copy.Layer = source.Layer;
        copy.SetActiveSelfDirect(source.ActiveSelf);
        copy.SetLocalDirect(source.LocalPosition, source.LocalRotation, source.LocalScale);
        map[source] = copy;
        foreach (var child in source.ChildList)
        {
            if (child.destroyed) continue;
            var cc = CopyNodes(world, child, map);
            copy.AttachChild(cc);
        }
        return copy;
    }

    private sealed class RemapContext(Dictionary<Node, Node> nodes, Dictionary<Component, Component> components)
    {
        public readonly Dictionary<Node, Node> Nodes = nodes;
        public readonly Dictionary<Component, Component> Components = components;
        /// <summary>
        /// Copies already made, keyed by original: two fields holding the same list get one copied
        /// list between them, and records that refer to each other do not recurse for ever.
        /// </summary>
        public readonly Dictionary<object, object> Records = new(ReferenceEqualityComparer.Instance);
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Stops at the engine's base classes, so their bookkeeping is not remapped; Copy sets
            // it by hand. Each level is read separately because GetFields on a derived type leaves
            // out private fields of its bases.
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            // Readonly reference fields stay in: a readonly list must still be replaced, or
            // original and copy would share it.
            var result = list.Where(f => !f.IsInitOnly || !f.FieldType.IsValueType).ToArray();
            FieldCache[type] = result;
            return result;
        }
    }

    private static void RemapFields(object target, Type type, RemapContext ctx)
    {
        foreach (var f in FieldsOf(type))
        {
            var ft = f.FieldType;
            if (IsPlainValue(ft)) continue;
            var value = f.GetValue(target);
            var remapped = Remap(value, ctx);
            if (!ReferenceEquals(value, remapped)) f.SetValue(target, remapped);
        }
    }

    private static bool IsPlainValue(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) ||
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) ||
        (t.IsValueType && !ContainsReferences(t));

    /// <summary>
    /// A struct of an int and a string gives true because of the string. One holding just a Vector3
    /// recurses into its floats and gives false, so IsPlainValue lets it be skipped.
    /// </summary>
    private static bool ContainsReferences(Type valueType) =>
        valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != valueType && ContainsReferences(f.FieldType)));

    private static object? Remap(object? value, RemapContext ctx)
    {
        switch (value)
        {
            case null:
                return null;
            case Node n:
                return ctx.Nodes.TryGetValue(n, out var mn) ? mn : n;
            case Component c:
                return ctx.Components.TryGetValue(c, out var mc) ? mc : c;
            case string or ISharedAsset or Delegate:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (ctx.Records.TryGetValue(value, out var done)) return done;

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            // Entered before the elements are visited, so a record in the array that refers back
            // to it finds this copy.
            ctx.Records[value] = copy;
            if (!IsPlainValue(type.GetElementType()!))
                for (var i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), ctx), i);
            return copy;
        }
        if (type.IsGenericType && value is IList list && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            ctx.Records[value] = copy;
            var plain = IsPlainValue(type.GetGenericArguments()[0]);
            foreach (var item in list) copy.Add(plain ? item : Remap(item, ctx));
            return copy;
        }
        if (type.IsGenericType && value is IDictionary dict && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            ctx.Records[value] = copy;
            // Keys are remapped too and stored anew, so a dictionary keyed by a node of the tree
            // can be looked up with the copied node.
            foreach (DictionaryEntry e in dict) copy[Remap(e.Key, ctx)!] = Remap(e.Value, ctx);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>))
        {
            var copy = Activator.CreateInstance(type)!;
            ctx.Records[value] = copy;
            // HashSet offers no non-generic Add, so it is called by reflection; remapped elements
            // need hashing afresh.
            var add = type.GetMethod("Add")!;
            foreach (var item in (IEnumerable)value) add.Invoke(copy, new[] { Remap(item, ctx) });
            return copy;
        }
        if (type.IsValueType)
        {
            // A struct holding references: copy (boxed) and remap inside.
            var boxed = value;
            RemapFieldsOfRecord(boxed, type, ctx);
            return boxed;
        }
        if (type.IsDefined(typeof(PlainRecordAttribute), true) || type.IsDefined(typeof(SerializableAttribute), false))
        {
            var copy = Clone(value);
            ctx.Records[value] = copy;
            RemapFieldsOfRecord(copy, type, ctx);
            return copy;
        }
        // An unmarked class ends up here and is shared between original and copy; marking it gives
        // each copy its own.
        return value;
    }

    /// <summary>
    /// Climbs to object, since a record has no engine base class to stop at, and reads the fields
    /// without FieldCache.
    /// </summary>
    private static void RemapFieldsOfRecord(object target, Type type, RemapContext ctx)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsPlainValue(f.FieldType)) continue;
                var v = f.GetValue(target);
                var r = Remap(v, ctx);
                if (!ReferenceEquals(v, r)) f.SetValue(target, r);
            }
        }
    }
}
