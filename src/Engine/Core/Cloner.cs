using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copies of scene object trees. Component fields are copied; references into the copied tree are
/// re-pointed at the copies; lists and arrays are copied; delegates (event listeners added in code) are not.
/// Other reference fields are shared; a component fixes those up in <see cref="Component.OnCloned"/>.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    private static readonly MethodInfo memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Clone(SceneObject source, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyTree(source, null, map, pairs, isRoot: true);
        foreach (var (src, dst) in pairs) Remap(dst, map);
        foreach (var (src, dst) in pairs)
        {
            try { dst.OnCloned(src); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays);
        root.SourceTemplate = source.SourceTemplate;
        root.SetActive(source.ActiveSelf);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var t = (Transform)Activator.CreateInstance(src.Transform.GetType())!;
        var dst = new SceneObject(isRoot ? src.Name + "(Clone)" : src.Name, t) { Tag = src.Tag, Layer = src.Layer };
        if (isRoot) dst.SetActive(false);
        else dst.SetActive(src.ActiveSelf);
        t.CopyFrom(src.Transform);
        if (parent != null) t.SetParent(parent, false);
        map[src] = dst;
        map[src.Transform] = t;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)memberwise.Invoke(c, null)!;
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
        for (var k = t; k != null && k != typeof(Component) && k != typeof(Transform); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    private static void Remap(Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(dst.GetType()))
        {
            var v = f.GetValue(dst);
            if (v == null) continue;
            var ft = f.FieldType;
            if (typeof(Delegate).IsAssignableFrom(ft)) { if (!f.IsInitOnly) f.SetValue(dst, null); continue; }
            if (v is EngineObject eo) { if (map.TryGetValue(eo, out var m)) f.SetValue(dst, m); continue; }
            if (v is Array arr && !ft.GetElementType()!.IsValueType)
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                f.SetValue(dst, copy);
                continue;
            }
            if (v is Array valueArr) { f.SetValue(dst, valueArr.Clone()); continue; }
            if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(ft)!;
                foreach (var item in (IList)v)
                    copy.Add(item is EngineObject e && map.TryGetValue(e, out var me) ? me : item);
                f.SetValue(dst, copy);
            }
        }
    }
}
