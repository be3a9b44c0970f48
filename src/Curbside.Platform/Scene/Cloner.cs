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
    public static GameObject Clone(GameObject template, Transform? parent)
    {
        var scene = parent?.GameObject.Scene ?? template.Scene;
        if (scene.BuildIndex == -1 && parent == null) scene = template.Host.Scenes.ActiveScene;
        var map = new CloneMap();
        GameObject root;
        using (scene.DeferActivation())
        {
            root = CopyTree(template, scene, parent, map);
            root.OnHierarchyActivityMaybeChanged(false);
            var pairs = new List<(Component Old, Component New)>();
            CopyComponents(template, map, pairs);
            foreach (var (old, copy) in pairs) copy.CallCopyStateFrom(old, map);
            foreach (var (old, copy) in pairs) ((GameObject)map[old.GameObject]).AddComponent(copy);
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

    private static GameObject CopyTree(GameObject src, Scene scene, Transform? parent, CloneMap map)
    {
        var copy = new GameObject(src.Name, scene) { Tag = src.Tag, Layer = src.Layer };
        copy.SetActiveSelfRaw(src.ActiveSelf);
        copy.SetActiveInHierarchyRaw(false);
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        map.Add(src, copy);
        map.Add(src.Transform, copy.Transform);
        if (parent != null) copy.Transform.SetParentRaw(parent);
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyTree(src.Transform.GetChild(i).GameObject, scene, copy.Transform, map);
        return copy;
    }

    private static void CopyComponents(GameObject src, CloneMap map, List<(Component, Component)> pairs)
    {
        foreach (var c in src.ComponentList)
        {
            var copy = c.CallNewOfSameType();
            map.Add(c, copy);
            pairs.Add((c, copy));
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyComponents(src.Transform.GetChild(i).GameObject, map, pairs);
    }
}
