/*
 * Copies a scene object with its children and components in stages. CopyTree first builds the
 * whole tree under an inactive root and records each source and its copy in a map. Remap then
 * walks the fields of each copied component, and CopyValue decides per value whether to re-point,
 * copy or share it. OnCloned runs only once that is done for the whole tree, and activation comes
 * last. The map and the table of plain objects live for one Clone call, whereas the reflection
 * results are cached per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copies of scene object trees. Component fields are copied; references into the copied tree are
/// re-pointed at the copies; lists and arrays are copied; delegates (event listeners added in code) are not.
/// Plain objects of a [Serializable] class of our own (value cells, records) are copied field by field into a fresh
/// instance, whose [NonSerialized] fields keep what its constructor gave; an object reached twice is copied once.
/// Other reference fields are shared; a component fixes those up in <see cref="Component.OnCloned"/>.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    /// <summary>
    /// MemberwiseClone is protected, hence the reflection; it copies readonly fields too and runs
    /// no constructor.
    /// </summary>
    private static readonly MethodInfo memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Clone(SceneObject source, Transform? parent, bool worldPositionStays)
    {
        // Keys compare by reference because EngineObject.Equals treats two destroyed objects as
        // equal.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyTree(source, null, map, pairs, isRoot: true);
        var plain = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Needs the finished map: a component may refer to an object that CopyTree reaches after
        // it.
        foreach (var (src, dst) in pairs) Remap(dst, map, plain);
        foreach (var (src, dst) in pairs)
        {
            // A hook that throws is logged, and the remaining components still get theirs.
            try { dst.OnCloned(src); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays);
        root.SourceTemplate = source.SourceTemplate;
        // The root stayed inactive until here, so OnCreated and OnEnabled see remapped fields and
        // the final parent.
        root.SetActive(source.ActiveSelf);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var t = (Transform)Activator.CreateInstance(src.Transform.GetType())!;
        var dst = new SceneObject(isRoot ? src.Name + "(Clone)" : src.Name, t) { Tag = src.Tag, Layer = src.Layer };
        // An inactive root keeps RefreshEnabled from calling OnCreated while the tree is half
        // built.
        if (isRoot) dst.SetActive(false);
        else dst.SetActive(src.ActiveSelf);
        t.CopyFrom(src.Transform);
        if (parent != null) t.SetParent(parent, false);
        map[src] = dst;
        map[src.Transform] = t;
        foreach (var c in src.Components)
        {
            // The Transform was already created and mapped above.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)memberwise.Invoke(c, null)!;
            // The shallow copy still carries the source's id, lifecycle flags and owner, which
            // must be cleared before AddComponent attaches it.
            copy.ResetForClone();
            dst.AddComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children.ToArray())
            CopyTree(child.SceneObject, t, map, pairs, false);
        return dst;
    }

    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Stops below Component, so identity, lifecycle flags and owner are not remapped. Each
        // level is read separately because GetFields on a derived type leaves out the private
        // fields of its bases.
        for (var k = t; k != null && k != typeof(Component) && k != typeof(Transform); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    private static void Remap(Component dst, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> plain)
    {
        foreach (var f in FieldsOf(dst.GetType()))
        {
            var v = f.GetValue(dst);
            if (v == null) continue;
            // The shallow copy shares the source's delegates; clearing the writable ones keeps the
            // copy from calling the source's listeners.
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) { if (!f.IsInitOnly) f.SetValue(dst, null); continue; }
            var copy = CopyValue(v, map, plain);
            // CopyValue hands back the same reference for whatever stays shared, boxed value types
            // included, so those fields need no write.
            if (!ReferenceEquals(copy, v)) f.SetValue(dst, copy);
        }
    }

    /// <summary>A field's value in the copy: tree references re-pointed, lists, arrays and plain objects copied.</summary>
    private static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> plain)
    {
        switch (v)
        {
            case null: return null;
            // Engine objects outside the copied tree are missing from the map and stay shared.
            case EngineObject e: return map.TryGetValue(e, out var me) ? me : e;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                // Array.Clone has already copied value elements; reference elements still point at
                // the source's objects and go through CopyValue one by one.
                if (arr.GetType().GetElementType()!.IsValueType) return copy;
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map, plain), i);
                return copy;
            }
        }
        var type = v.GetType();
        // Matches the List type exactly; a class derived from it falls through to the plain object
        // test.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)v) copy.Add(CopyValue(item, map, plain));
            return copy;
        }
        return IsCopiedPlain(type) ? CopyPlain(v, map, plain) : v;
    }

    private static readonly ConcurrentDictionary<Type, bool> plainCache = new();

    // Only our own [Serializable] classes that can be made fresh: framework types keep being shared.
    private static bool IsCopiedPlain(Type type) => plainCache.GetOrAdd(type, static t =>
    {
        if (!t.IsClass || t.IsArray || t == typeof(string) || typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        // The attribute must stand on the class itself; one on a base class does not count.
        if (!t.IsDefined(typeof(SerializableAttribute), false)) return false;
        var asm = t.Assembly.GetName().Name ?? string.Empty;
        if (t.Assembly == typeof(object).Assembly || asm.StartsWith("System", StringComparison.Ordinal) || asm.StartsWith("Microsoft", StringComparison.Ordinal)) return false;
        return t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    });

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> plainFieldCache = new();

    private static FieldInfo[] PlainFieldsOf(Type type) => plainFieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Delegate fields are left out as well, so they too keep what the copy's constructor set.
        for (var k = t; k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    private static object CopyPlain(object src, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> plain)
    {
        if (plain.TryGetValue(src, out var done)) return done;
        var copy = Activator.CreateInstance(src.GetType(), nonPublic: true)!;
        // Recorded before its fields are copied, so that cycles end: if a field points back to
        // src, the nested call finds this copy and returns it.
        plain[src] = copy;
        foreach (var f in PlainFieldsOf(src.GetType())) f.SetValue(copy, CopyValue(f.GetValue(src), map, plain));
        return copy;
    }
}
