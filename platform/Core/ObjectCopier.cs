/*
 * Copies in three passes that share one map from template instances to their copies. CopyTree
 * builds the new objects parent first, clones their components and queues them unattached; Remap
 * then rewrites the fields of each queued clone through the finished map; last, Copy attaches the
 * clones in queue order. FieldsOf supplies the fields to rewrite, cached per component type.
 */
using System.Collections;
using System.Reflection;

namespace FieldDay.Platform;

/// <summary>Copies a template object tree with its components. Field values are copied; any
/// reference to an object, transform or component inside the template is pointed at its copy,
/// so a copied machine drives its own parts and not the template's.</summary>
internal static class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Copy(Engine engine, GameObject template, Transform? parent)
    {
        // Keyed by reference, so a component that overrides Equals cannot be mistaken for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pending = new List<(Component Copy, GameObject Target)>();
        var root = CopyTree(engine, template, parent, map, pending, isRoot: true);
        // Remapping waits for the whole tree, since a root component may refer to a child copied
        // later. It finishes before the first attach, so the engine only receives components whose
        // references are already redirected.
        foreach (var (copy, _) in pending) Remap(copy, map);
        foreach (var (copy, target) in pending) target.AddComponent(copy);
        return root;
    }

    private static GameObject CopyTree(Engine engine, GameObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, GameObject)> pending, bool isRoot)
    {
        var go = new GameObject(engine, isRoot ? src.Name + "(Clone)" : src.Name, parent);
        go.Tag = src.Tag;
        var t = go.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        // Set before children and components exist: children then start inactive in the hierarchy,
        // and no component is there to get a callback.
        if (!src.ActiveSelf) go.SetActive(false);
        map[src] = go;
        map[src.Transform] = t;
        foreach (var c in src.Components)
        {
            if (c.Destroyed) continue;
            var copy = (Component)CloneMethod.Invoke(c, null)!;
            // The memberwise clone carries over the template's bookkeeping, and attaching throws
            // if a component already has an owner.
            copy.ResetForCopy();
            if (copy is ICopyAware aware) aware.OnCopied(c);
            map[c] = copy;
            pending.Add((copy, go));
        }
        foreach (var child in src.Transform.Children)
            CopyTree(engine, child.GameObject, t, map, pending, isRoot: false);
        return go;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            // A reference outside the template has no entry and stays as it is.
            if (map.TryGetValue(value, out var replacement)) { f.SetValue(copy, replacement); continue; }
            if (value is Array arr && IsSceneRefType(arr.GetType().GetElementType()!))
            {
                // The field copy shares the array with the template, so writing in place would
                // change the template too.
                var clone = (Array)arr.Clone();
                for (int i = 0; i < clone.Length; i++)
                    if (clone.GetValue(i) is { } e && map.TryGetValue(e, out var r)) clone.SetValue(r, i);
                f.SetValue(copy, clone);
            }
            else if (value is IList list && value.GetType().IsGenericType
                     && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                     && IsSceneRefType(value.GetType().GetGenericArguments()[0]))
            {
                // Order and nulls are kept: [child, null, outsider] becomes [copy of child, null,
                // outsider].
                var fresh = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) fresh.Add(e != null && map.TryGetValue(e, out var r) ? r : e);
                f.SetValue(copy, fresh);
            }
        }
    }

    /// <summary>
    /// Collections of other element types, such as float[], are not duplicated by Remap.
    /// </summary>
    private static bool IsSceneRefType(Type t)
        => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fields)) return fields;
            // Walks up the base types because reflection does not return a base class's private
            // fields for a derived type.
            var list = new List<FieldInfo>();
            // The engine's own bookkeeping in Component / Behaviour is reset, not remapped.
            for (var cur = t; cur != null && cur != typeof(Behaviour) && cur != typeof(Component); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly || f.FieldType.IsArray || IsSceneRefType(f.FieldType)) list.Add(f);
            fields = list.ToArray();
            FieldCache[t] = fields;
            return fields;
        }
    }
}

/// <summary>Implemented by components whose copies need more than a field copy (their own
/// buffers, pools or registrations).</summary>
public interface ICopyAware
{
    /// <summary>
    /// Runs before remapping and attaching, so reference fields still point at the template's
    /// instances.
    /// </summary>
    void OnCopied(Component original);
}
