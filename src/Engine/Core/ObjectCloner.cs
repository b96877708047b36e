// [Serializable] and [NonSerialized] are used here as the markers of authored data and runtime
// state; no formatter is involved, so the obsolescence warning about formatters does not apply.
#pragma warning disable SYSLIB0050

using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a subtree of scene objects with their components. Each component's fields are copied;
/// references to objects and components inside the subtree are re-pointed to the copies, references
/// outside it are kept. Arrays, lists and [Serializable] plain classes are copied deeply (as authored
/// data is); other references (meshes, materials, delegates) are shared. [NonSerialized] fields are
/// runtime state and start at their defaults in the copy.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Copy lists the fields RemapFields passes through Remap, and Reset the [NonSerialized] ones
    /// it sets to default. Primitive, enum and string fields are left out unless [NonSerialized],
    /// because the shallow copy already holds their values.
    /// </summary>
    private sealed record FieldPlan(FieldInfo[] Copy, FieldInfo[] Reset);

    private static readonly Dictionary<Type, FieldPlan> Plans = [];
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Works in two passes: CopyObject builds the whole subtree and fills map (original to copy)
    /// and pairs, then RemapFields re-points the fields. One pass would not do, since a component
    /// may refer to an object that comes later in the walk. Without a position or rotation the copy
    /// keeps the template's local values.
    /// </summary>
    public static SceneObject Clone(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        World world = template.World;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();

        SceneObject root = CopyObject(world, template, parent, map, pairs, isRoot: true);
        root._deferHooks = true;
        try
        {
            Transform rt = root.Transform;
            if (position is { } p)
            {
                rt.Position = p;
            }
            if (rotation is { } r)
            {
                rt.Rotation = r;
            }
            foreach ((Component from, Component to) in pairs)
            {
                RemapFields(from, to, map);
            }
        }
        finally
        {
            // Cleared even when a field copy throws, and before StartSubtree, which must see the
            // final pose and re-pointed fields.
            root._deferHooks = false;
        }
        world.Lifecycle.StartSubtree(root);
        return root;
    }

    private static SceneObject CopyObject(World world, SceneObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        SceneObject copy = world.CreateObject(isRoot ? src.Name + "(Clone)" : src.Name, parent);
        if (isRoot)
        {
            // Set before the first Attach below, while the components' fields still point into the
            // template.
            copy._deferHooks = true;
        }
        copy.Layer = src.Layer;
        copy.Tag = src.Tag;
        // Written to the field because SetActive would call RefreshActivity on a half-built
        // object.
        copy._activeSelf = src._activeSelf;
        map[src] = copy;
        // Fields may refer to an object or to its transform, so both need an entry.
        map[src.Transform] = copy.Transform;
        Transform st = src.Transform, ct = copy.Transform;
        ct.LocalPosition = st.LocalPosition;
        ct.LocalRotation = st.LocalRotation;
        ct.LocalScale = st.LocalScale;

        foreach (Component c in src._components)
        {
            // CreateObject has already given the copy its own transform.
            if (c is Transform || !c._alive)
            {
                continue;
            }
            Component dup = c.ShallowCopy();
            ResetRuntime(dup);
            world.Lifecycle.Attach(copy, dup);
            map[c] = dup;
            pairs.Add((c, dup));
        }
        foreach (Transform child in st._children)
        {
            CopyObject(world, child.SceneObject, ct, map, pairs, isRoot: false);
        }
        return copy;
    }

    /// <summary>
    /// The shallow copy carries over the template's owner, flags and slot numbers, so they must be
    /// cleared before Attach. PlanOf stops at Component, so RemapFields does not touch these
    /// fields.
    /// </summary>
    private static void ResetRuntime(Component c)
    {
        c._owner = null;
        c._created = false;
        c._running = false;
        c._firstRunDone = false;
        c._firstRunPending = false;
        c._alive = true;
        c._destroyMarked = false;
        c._frameSlot = -1;
        c._stepSlot = -1;
    }

    private static void RemapFields(object from, object to, Dictionary<object, object> map)
    {
        FieldPlan plan = PlanOf(to.GetType());
        foreach (FieldInfo f in plan.Reset)
        {
            f.SetValue(to, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
        }
        foreach (FieldInfo f in plan.Copy)
        {
            object? value = f.GetValue(from);
            object? mapped = Remap(value, map);
            // The target began as a shallow copy, so an unchanged reference is already in place.
            if (!ReferenceEquals(value, mapped))
            {
                f.SetValue(to, mapped);
            }
        }
    }

    /// <summary>
    /// Returns the same reference when the value is to be shared, and a different one when the
    /// caller must store it.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
            case string:
                return value;
            case SceneObject or Component:
                return map.TryGetValue(value, out object? m) ? m : value;
        }
        // Two fields that share one list in the template also share one copy, and a cycle ends
        // here. That is why copies below enter the map before their contents are walked.
        if (map.TryGetValue(value, out object? done))
        {
            return done;
        }
        Type type = value.GetType();
        if (value is Array array)
        {
            Type element = type.GetElementType()!;
            var copy = (Array)array.Clone();
            map[value] = copy;
            // Array.Clone has already copied value and string elements; a float[] needs no more.
            if (!element.IsValueType && element != typeof(string))
            {
                for (int i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(Remap(array.GetValue(i), map), i);
                }
            }
            return copy;
        }
        // Matches List<T> itself only; a class derived from it falls through to the checks below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            map[value] = copy;
            foreach (object? item in source)
            {
                copy.Add(Remap(item, map));
            }
            return copy;
        }
        if (type.IsClass && (type.Attributes & TypeAttributes.Serializable) != 0 && !typeof(Delegate).IsAssignableFrom(type))
        {
            object copy = MemberwiseCloneMethod.Invoke(value, null)!;
            map[value] = copy;
            RemapFields(value, copy, map);
            return copy;
        }
        // The value is boxed here, so a changed copy is a new box that RemapFields writes back. A
        // struct holding just three floats has an empty Copy list and is returned as it is. Boxes
        // have no shared identity, so none enters the map.
        if (type.IsValueType && (type.Attributes & TypeAttributes.Serializable) != 0 && !type.IsPrimitive && !type.IsEnum && PlanOf(type).Copy.Length > 0)
        {
            object copy = MemberwiseCloneMethod.Invoke(value, null)!;
            RemapFields(value, copy, map);
            return copy;
        }
        return value;
    }

    private static FieldPlan PlanOf(Type type)
    {
        // The lock covers lookup and building, so concurrent callers get the same plan.
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out FieldPlan? plan))
            {
                return plan;
            }
            var copy = new List<FieldInfo>();
            var reset = new List<FieldInfo>();
            // Reflection does not return a base class's private fields from the derived type, so
            // each level is read with DeclaredOnly.
            for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            {
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Tested first, so a [NonSerialized] reference is reset and not copied.
                    if ((f.Attributes & FieldAttributes.NotSerialized) != 0)
                    {
                        reset.Add(f);
                    }
                    else if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string) && !f.IsInitOnly)
                    {
                        copy.Add(f);
                    }
                    else if (f.IsInitOnly && !f.FieldType.IsValueType && f.FieldType != typeof(string))
                    {
                        // Read-only collections are still copied so the clone does not share them.
                        copy.Add(f);
                    }
                }
            }
            plan = new FieldPlan([.. copy], [.. reset]);
            Plans[type] = plan;
            return plan;
        }
    }
}
