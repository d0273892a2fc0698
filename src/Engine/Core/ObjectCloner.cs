using System.Collections;
using System.Numerics;

namespace Coilfall.Engine.Core;

/// <summary>
/// Deep copy of an object tree. Every object and component of the tree is copied; the authored
/// members of each component are copied, with references into the copied tree remapped to the
/// copy and references outside it kept. Nested plain records and collections are copied; assets
/// are shared. The copy's components wake up (object by object) once the whole tree is built.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject source, Scene? scene, Transform? parent, bool worldPositionStays, Vector3? localPosition = null)
    {
        SceneObject root = CloneAll(new[] { source }, scene, parent, localPosition)[0];
        if (worldPositionStays && parent is not null)
        {
            root.Transform.Position = source.Transform.Position;
            root.Transform.Rotation = source.Transform.Rotation;
        }
        return root;
    }

    /// <summary>
    /// Copies several trees as one: references between them are remapped too (a scene's top-level
    /// objects point at each other). Nothing wakes until every copy is complete.
    /// </summary>
    public static SceneObject[] CloneAll(IReadOnlyList<SceneObject> sources, Scene? scene, Transform? parent, Vector3? localPosition = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var roots = new SceneObject[sources.Count];
        for (int i = 0; i < sources.Count; i++)
        {
            roots[i] = CopyObject(sources[i], scene, parent, map, pairs, isRoot: true);
        }
        foreach (var (src, copy) in pairs)
        {
            foreach (SerializedMember member in SerializedMember.Of(src.GetType()))
            {
                object? value = member.Get(src);
                member.Set(copy, member.IsPlainValue ? value : CopyValue(value, map));
            }
        }
        foreach (var (src, copy) in pairs)
        {
            try
            {
                copy.OnCopied(src);
            }
            catch (Exception e)
            {
                Diagnostics.EngineLog.Exception(e);
            }
        }
        if (localPosition is Vector3 place)
        {
            foreach (SceneObject root in roots)
            {
                root.Transform.LocalPosition = place;
            }
        }
        if (scene is not null)
        {
            foreach (SceneObject root in roots)
            {
                scene.Runtime.Components.ActivateTree(root);
            }
        }
        return roots;
    }

    private static SceneObject CopyObject(SceneObject source, Scene? scene, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs, bool isRoot)
    {
        SceneObject copy = SceneObject.CreateIn(source.Name, scene, parent);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.CopyLocal(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (Component c in source.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.SceneObject = copy;
            cc.Enabled = c.Enabled;
            copy.AttachSilently(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (Transform child in source.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed)
            {
                continue;
            }
            CopyObject(child.SceneObject, scene, copy.Transform, map, pairs, isRoot: false);
        }
        return copy;
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case Asset:
                return value;
            case Array array:
                return CopyArray(array, map);
        }
        Type type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsValueType && !HasMembers(type))
        {
            return value;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (object? item in list)
            {
                copy.Add(CopyValue(item, map));
            }
            return copy;
        }
        if (value is Delegate)
        {
            return null;
        }
        if (type.IsValueType)
        {
            object boxed = value;
            object fresh = Activator.CreateInstance(type)!;
            foreach (SerializedMember m in SerializedMember.Of(type))
            {
                m.Set(fresh, CopyValue(m.Get(boxed), map));
            }
            return fresh;
        }
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            return value;
        }
        object record = Activator.CreateInstance(type)!;
        foreach (SerializedMember m in SerializedMember.Of(type))
        {
            m.Set(record, CopyValue(m.Get(value), map));
        }
        return record;
    }

    private static Array CopyArray(Array array, Dictionary<object, object> map)
    {
        Type element = array.GetType().GetElementType()!;
        if (element.IsPrimitive || element.IsEnum || element == typeof(string) || element.IsValueType && !HasMembers(element))
        {
            return (Array)array.Clone();
        }
        Array copy = Array.CreateInstance(element, array.Length);
        for (int i = 0; i < array.Length; i++)
        {
            copy.SetValue(CopyValue(array.GetValue(i), map), i);
        }
        return copy;
    }

    /// <summary>Value types whose authored members may hold references (plain structs such as vectors hold none).</summary>
    private static bool HasMembers(Type valueType) => !SerializedMember.IsPlain(valueType);
}
