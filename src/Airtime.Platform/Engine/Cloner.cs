using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Airtime.Platform.Engine;

/// <summary>Base of a class whose instances are copied field by field when a template is copied (not shared).</summary>
/// <remarks>A base class rather than an attribute, so a trimmed build keeps the constructor and the fields the copy
/// needs on every class derived from it.</remarks>
[DynamicallyAccessedMembers(Members)]
public abstract class CopiedWithTemplate
{
    /// <summary>What the copy finds by reflection on every derived class: the constructor and the fields.</summary>
    internal const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;
}

/// <summary>Marks a field of a component (or of a class copied with templates) that is not copied from a template (runtime-only state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}

/// <summary>Deep copies of object trees: objects, components and their field values, with references inside the tree remapped.</summary>
/// <remarks>
/// Values: value types and strings are copied; references to objects and components inside the copied tree point
/// to their copies, references outside it are kept; lists and arrays are new collections copied by the same rule;
/// classes marked <see cref="CopiedWithTemplate"/> are copied member-wise; any other reference is shared
/// (meshes, materials, clips and other assets).
/// </remarks>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject CloneTree(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(source, map);
        CopyComponents(source, map);
        return copy;
    }

    private static SceneObject CopyObjects(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name)
        {
            Tag = src.Tag,
        };
        dst.LocalPosition = src.LocalPosition;
        dst.LocalRotation = src.LocalRotation;
        dst.LocalScale = src.LocalScale;
        if (!src.ActiveSelf)
        {
            dst.SetActive(false);
        }

        map[src] = dst;
        foreach (var c in src.ComponentList)
        {
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Object = dst;
            dst.ComponentList.Add(cc);
            map[c] = cc;
        }

        foreach (var child in src.Children)
        {
            dst.AddChildRaw(CopyObjects(child, map));
        }

        return dst;
    }

    private static void CopyComponents(SceneObject src, Dictionary<object, object> map)
    {
        foreach (var c in src.ComponentList)
        {
            var cc = (Component)map[c];
            foreach (var f in FieldsOf(c.GetType()))
            {
                f.SetValue(cc, CopyValue(f.GetValue(c), map));
            }

            cc.Enabled = c.Enabled;
        }

        foreach (var child in src.Children)
        {
            CopyComponents(child, map);
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        if (map.TryGetValue(value, out var seen))
        {
            return seen;
        }

        if (value is Array array)
        {
            // A clone is an array of the same type and length with no reflection; each element is then copied over.
            var copy = (Array)array.Clone();
            map[value] = copy;
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = NewList(type, list.Count);
            map[value] = copy;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, map));
            }

            return copy;
        }

        return value is CopiedWithTemplate marked ? CopyMarked(marked, map) : value;
    }

    private static CopiedWithTemplate CopyMarked(CopiedWithTemplate value, Dictionary<object, object> map)
    {
        var copy = (CopiedWithTemplate)Activator.CreateInstance(value.GetType(), nonPublic: true)!;
        map[value] = copy;
        foreach (var f in AllFields(value.GetType()))
        {
            if (f.GetCustomAttribute<NotCopiedAttribute>() == null)
            {
                f.SetValue(copy, CopyValue(f.GetValue(value), map));
            }
        }

        return copy;
    }

    /// <summary>An empty list of the same type as one being copied, with room for its items.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification =
        "The list type comes from a live list, so the type exists; List<T>'s public constructors are kept by the dependency below.")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    private static IList NewList(Type listType, int capacity) => (IList)Activator.CreateInstance(listType, capacity)!;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "The walk stops at Component, so every base type it meets is a component type, whose fields Component's annotation keeps.")]
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Members)] Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fields))
            {
                return fields;
            }

            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            {
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.GetCustomAttribute<NotCopiedAttribute>() == null && !f.IsInitOnly)
                    {
                        list.Add(f);
                    }
                    else if (f.IsInitOnly && f.GetCustomAttribute<NotCopiedAttribute>() == null)
                    {
                        list.Add(f);
                    }
                }
            }

            fields = list.ToArray();
            FieldCache[t] = fields;
            return fields;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "The walk stops at CopiedWithTemplate, so every base type it meets derives from it and its annotation keeps their fields.")]
    private static IEnumerable<FieldInfo> AllFields([DynamicallyAccessedMembers(CopiedWithTemplate.Members)] Type t)
    {
        for (var x = t; x != null && x != typeof(CopiedWithTemplate); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return f;
            }
        }
    }
}
