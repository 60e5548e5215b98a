using System.Collections;
using System.Reflection;

namespace Airtime.Platform.Engine;

/// <summary>Marks a class whose instances are copied field by field when a template is copied (not shared).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class CopiedWithTemplateAttribute : Attribute
{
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
/// classes marked <see cref="CopiedWithTemplateAttribute"/> are copied member-wise; any other reference is shared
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
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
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
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[value] = copy;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, map));
            }

            return copy;
        }

        if (type.GetCustomAttribute<CopiedWithTemplateAttribute>() != null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            map[value] = copy;
            foreach (var f in AllFields(type))
            {
                if (f.GetCustomAttribute<NotCopiedAttribute>() == null)
                {
                    f.SetValue(copy, CopyValue(f.GetValue(value), map));
                }
            }

            return copy;
        }

        return value;
    }

    private static FieldInfo[] FieldsOf(Type t)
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

    private static IEnumerable<FieldInfo> AllFields(Type t)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return f;
            }
        }
    }
}
