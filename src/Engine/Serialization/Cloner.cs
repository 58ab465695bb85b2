/*
 * Copies a live object in two passes that share one map from source to copy. Instantiate has
 * CopyTree build the new tree and record each pair, then runs CopyFields over the mapped
 * components, so a field can refer to a component anywhere in the tree, even one visited later.
 * Only then is the root linked into the world, placed and activated, in that order. An original
 * that is neither a game object nor a component goes to CloneAsset, where parent and placement
 * play no part.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Instantiate: a deep copy of an object tree. Each copy keeps its object's active flag, tag and
/// saved field values; references to objects and components inside the copied tree point at
/// their copies, references outside it stay as they are. The root copy is named "name(Clone)".
/// </summary>
internal static class Cloner
{
    internal static T Instantiate<T>(T original, Transform? parent, bool worldSpace, (Vector3 Position, Quaternion Rotation)? placement) where T : Object
    {
        if (original is null || !original) throw new ArgumentException("The Object you want to instantiate is null.", nameof(original));
        // A parent that is set but tests false counts as no parent.
        if (parent is not null && !parent) parent = null;
        var sourceRoot = original as GameObject ?? (original as Component)?.gameObject;
        if (sourceRoot is null) return (T)CloneAsset(original);

        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(sourceRoot, map);
        // Game objects are in the map too, but CopyTree has already set their state, so only the
        // components, transforms among them, still need their fields.
        foreach (var (src, dst) in map)
            if (src is Component) CopyFields(src, dst, map);
        root.name = sourceRoot.name + "(Clone)";

        World.LinkNew(root, parent);
        if (placement is { } p)
        {
            root.m_Transform.position = p.Position;
            root.m_Transform.rotation = p.Rotation;
        }
        else if (worldSpace && parent is not null)
        {
            var s = sourceRoot.m_Transform;
            root.m_Transform.position = s.position;
            root.m_Transform.rotation = s.rotation;
        }
        World.ActivateNew(root);
        // The caller gets the counterpart of what it passed: for a component that is the copied
        // component, not the new root.
        return (T)map[original];
    }

    static GameObject CopyTree(GameObject src, Dictionary<Object, Object> map)
    {
        var dst = new GameObject(src.name, inScene: false, rect: src.m_Transform is RectTransform)
        {
            m_ActiveSelf = src.m_ActiveSelf,
            tag = src.tag,
            layer = src.layer,
        };
        map[src] = dst;
        map[src.m_Transform] = dst.m_Transform;
        var comps = src.m_Components;
        // Starts at 1 because the constructor made the new transform and the pair was mapped
        // above; creating it again would give the copy two.
        for (var i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.m_Destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.m_GameObject = dst;
            dst.m_Components.Add(copy);
            map[c] = copy;
        }
        var children = src.m_Transform.m_Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].m_Destroyed) continue;
            var child = CopyTree(children[i].m_GameObject, map);
            child.m_Transform.m_Parent = dst.m_Transform;
            dst.m_Transform.m_Children.Add(child.m_Transform);
        }
        return dst;
    }

    static void CopyFields(object src, object dst, Dictionary<Object, Object> map)
    {
        // For a struct, dst is a box and SetValue writes into that box, so the caller must keep
        // using the same reference.
        foreach (var f in SerializedFields.Of(src.GetType()))
            f.Field.SetValue(dst, CopyValue(f.Field.GetValue(src), f.Field.FieldType, map));
    }

    static object? CopyValue(object? value, Type type, Dictionary<Object, Object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case Object o:
                // A miss means the target lies outside the copied tree or is an asset, and the
                // copy then shares it with the source.
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case string:
                return value;
            case Array array:
            {
                var element = type.GetElementType()!;
                var copy = Array.CreateInstance(element, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), element, map), i);
                return copy;
            }
            case IList list when type.IsGenericType:
            {
                var element = type.GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(type)!;
                foreach (var item in list) copy.Add(CopyValue(item, element, map));
                return copy;
            }
        }
        // Goes by the runtime type, so a derived object held in a field of its base class keeps
        // its own type and fields. Composites are not in the map: two fields that share one
        // instance get a copy each.
        var actual = value.GetType();
        if (!SerializedFields.IsComposite(actual)) return value;
        var composite = Activator.CreateInstance(actual, nonPublic: true)!;
        CopyFields(value, composite, map);
        return composite;
    }

    static Object CloneAsset(Object original)
    {
        switch (original)
        {
            case Texture2D t:
            {
                var copy = new Texture2D(t.width, t.height) { name = t.name + "(Clone)", filterMode = t.filterMode, wrapMode = t.wrapMode };
                copy.SetPixels32(t.GetPixels32());
                copy.Apply();
                return copy;
            }
            case TextAsset a:
                return new TextAsset(a.bytes, a.name + "(Clone)");
            default:
                throw new NotSupportedException($"Objects of type {original.GetType().Name} cannot be instantiated");
        }
    }
}
