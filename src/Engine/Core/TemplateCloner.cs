/*
 * Copies a scene object with its children and components in two passes. CopyTree first builds the
 * new tree and notes each original with its copy in one map; RemapFields then goes over the copied
 * components and swaps references through that map. The second pass must wait for the whole tree,
 * since a field may point to an object copied later. Clone last places the root and restores its
 * active flag.
 */
using System.Collections;
using System.Reflection;

namespace KitchenLoop.Engine.Core;

/// <summary>Deep copy of an object tree for <see cref="World.Instantiate(SceneObject, Transform?, bool)"/>.</summary>
internal static class TemplateCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(World world, SceneObject original, Transform? parent, bool worldPositionStays)
    {
        // Keys match by identity, so two originals that compare equal still get separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component original, Component copy)>();

        // Build the copy dormant (as a template) so nothing wakes before every reference is fixed.
        var root = CopyTree(world, original, null, map, copies);
        foreach (var (_, copy) in copies) RemapFields(copy, map);

        var wasActive = root.ActiveSelf;
        // Held inactive while it moves, so its components wake in the last SetActive, already
        // under their final parent and scene.
        root.SetActive(false);
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays);
        else { root.Transform.SetParent(null, false); AttachToScene(world, root); }
        if (worldPositionStays && parent != null) { /* world placement of the original kept by SetParent */ }
        root.SetActive(wasActive);
        return root;
    }

    private static void AttachToScene(World world, SceneObject root)
    {
        // SetParent(null) returns early on a root that has no parent, so the scene is given here.
        if (root.Scene != null) return;
        root.MoveToScene(world.SceneForNewObjects);
        world.SceneForNewObjects.AddRoot(root);
    }

    private static SceneObject CopyTree(World world, SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        var dst = SceneObject.CreateTemplate(src.Name, world);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        // Keeps the local values just set; keeping world placement would recompute them against
        // the new parent.
        if (parent != null) dst.Transform.SetParent(parent, false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            copy.ResetEngineState();
            copy.SceneObject = null!;
            map[c] = copy;
            copies.Add((c, copy));
            dst.AddComponent(copy);
        }
        foreach (var child in src.Transform.Children) CopyTree(world, child.SceneObject, dst.Transform, map, copies);
        return dst;
    }

    private static void RemapFields(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            // Cleared so that the copy does not call the original's listeners. The declared field
            // type decides.
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) { f.SetValue(copy, null); continue; }
            f.SetValue(copy, Remap(value, map));
        }
    }

    private static object? Remap(object value, Dictionary<object, object> map)
    {
        // Identity lookup comes first; only values outside the copied tree reach the cases below.
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case Array array when array.GetType().GetElementType() is { IsValueType: false }:
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++) { var v = copy.GetValue(i); if (v != null) copy.SetValue(Remap(v, map), i); }
                return copy;
            }
            // Value elements need no remapping: an int[] of 3 becomes a new int[] of 3.
            case Array array:
                return array.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var v in list) copy.Add(v == null ? null : Remap(v, map));
                return copy;
            }
            // Strings, dictionaries, plain objects and scene objects outside the tree stay shared
            // with the original.
            default:
                return value;
        }
    }

    private static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // Reflection omits a base type's private fields, so each level is read by itself,
            // stopping before Component's own. Readonly value fields are left out, while a
            // readonly List stays in and gets its own copy.
            for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
                list.AddRange(type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly || !f.FieldType.IsValueType));
            fields = list.ToArray();
            FieldCache[t] = fields;
            return fields;
        }
    }
}
