/*
 * Duplicates a subtree in passes whose order matters: objects and transforms first, then bare
 * component instances, then their field values, then attachment and the OnCloned hooks. The first
 * two passes fill one identity map from each template object, transform and component to its copy,
 * and the field pass sends references through it. The passes run while the scene defers
 * activation, so attaching a component to an active copy only notes the object and no Awake meets
 * half-filled fields. Counterpart then finds the copy of one given component by its position.
 */
using System.Collections;
using System.Reflection;

namespace Curbside.Platform.Scene;

/// <summary>Data that a copied component must not share with its template.</summary>
public interface IDeepCloneable
{
    /// <summary>A copy whose references into the copied hierarchy are remapped by <paramref name="remap"/>.</summary>
    object CloneFor(Func<object?, object?> remap);
}

/// <summary>
/// Copies an object tree with its components. Fields that point into the copied tree point into
/// the copy; fields that point elsewhere, and plain data, are shared as they are.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject template, Transform? parent)
    {
        var scene = parent?.GameObject.Scene ?? template.Scene;
        // Without a parent, a template from a scene whose BuildIndex is -1 is copied into the
        // active scene, not beside the template.
        if (scene.BuildIndex == -1 && parent == null) scene = template.Host.Scenes.ActiveScene;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject root;
        using (scene.DeferActivation())
        {
            root = CopyTree(template, scene, parent, map);
            // CopyTree left each copy marked inactive; this sets the flags from the real parent
            // chain. No component is attached yet, so none is notified.
            root.OnHierarchyActivityMaybeChanged(false);
            var pairs = new List<(Component Old, Component New)>();
            CopyComponents(template, map, pairs);
            // An object missing from the map lies outside the copied tree and comes back
            // unchanged.
            object? Remap(object? o) => o != null && map.TryGetValue(o, out var n) ? n : o;
            // Waits until the map holds every component, since a field may refer to one that comes
            // later in the tree.
            foreach (var (old, copy) in pairs) CopyFields(old, copy, Remap);
            // Attaching in template order gives a copy the same list index as its template, which
            // Counterpart relies on.
            foreach (var (old, copy) in pairs) ((GameObject)map[old.GameObject]).AddComponent(copy);
            // A separate loop, so OnCloned finds the whole copy filled and attached. A hook that
            // throws is reported and the rest still run.
            foreach (var (old, copy) in pairs)
            {
                try { copy.CallOnCloned(old); }
                catch (Exception e) { Safe.Report(copy, e); }
            }
        }
        return root;
    }

    public static Component Counterpart(GameObject templateRoot, GameObject cloneRoot, Component original)
    {
        // Walk the same child path and component index in the copy.
        var path = new Stack<int>();
        // The original must sit on templateRoot or below it, or the walk runs off the top of the
        // tree. For child 0 of the root's child 2, it pushes 0, then 2, and the stack hands back
        // 2, then 0.
        for (var t = original.GameObject.Transform; t != templateRoot.Transform; t = t.Parent!)
            path.Push(IndexInParent(t));
        var target = cloneRoot.Transform;
        while (path.Count > 0) target = target.GetChild(path.Pop());
        int ci = original.GameObject.ComponentList.IndexOf(original);
        return target.GameObject.ComponentList[ci];
    }

    private static int IndexInParent(Transform t)
    {
        var p = t.Parent!;
        for (int i = 0; i < p.ChildCount; i++) if (p.GetChild(i) == t) return i;
        return -1;
    }

    private static GameObject CopyTree(GameObject src, Scene scene, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new GameObject(src.Name, scene) { Tag = src.Tag, Layer = src.Layer };
        copy.SetActiveSelfRaw(src.ActiveSelf);
        // The constructor marks a parentless object active. Propagate stops where the flag already
        // matches, so a flag left true would hide the change from it.
        copy.SetActiveInHierarchyRaw(false);
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        if (parent != null) copy.Transform.SetParentRaw(parent);
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyTree(src.Transform.GetChild(i).GameObject, scene, copy.Transform, map);
        return copy;
    }

    private static void CopyComponents(GameObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        foreach (var c in src.ComponentList)
        {
            // The type needs a parameterless constructor, of any visibility. It runs, so readonly
            // fields get their own values in the copy.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyComponents(src.Transform.GetChild(i).GameObject, map, pairs);
    }

    private static void CopyFields(Component from, Component to, Func<object?, object?> remap)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var value = f.GetValue(from);
            f.SetValue(to, CopyValue(value, f.FieldType, remap));
        }
    }

    private static object? CopyValue(object? value, Type declared, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null: return null;
            // Tested before IDeepCloneable, so a component that implements that interface is
            // remapped, not cloned.
            case GameObject or Transform or Component: return remap(value);
            case IDeepCloneable dc: return dc.CloneFor(remap);
            // The array's element type decides, not its contents: a Transform[] is rebuilt, an
            // object[] holding transforms is shared.
            case Array arr when IsSceneRefType(arr.GetType().GetElementType()!):
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(remap(arr.GetValue(i)), i);
                return copy;
            }
            // Only List<T> itself is rebuilt; a class derived from it falls through and is shared.
            case IList list when value.GetType().IsGenericType
                                 && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                 && IsSceneRefType(value.GetType().GetGenericArguments()[0]):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(remap(item));
                return copy;
            }
            default: return value;
        }
    }

    private static bool IsSceneRefType(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // Stops short of Component, so the owner link and hook flags stay the copy's own. Each
            // level is read separately because GetFields leaves out the private fields of base
            // types.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly) list.Add(f); // readonly state belongs to the new instance
            fields = list.ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }
}
