/*
 * Writes a scene tree as text so that two separately built trees can be compared with a string
 * comparison. `Walk` goes depth first, giving each object a line and each component a line, and
 * `Value` turns public fields into short text. Numbers are rounded and references become names, so
 * object identity and tiny float differences do not matter.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Tests.Content;

/// <summary>A text fingerprint of a template tree: objects, tags, placements, components and their field values, mesh data.</summary>
internal static class TemplateSignature
{
    public static string Of(SceneObject root)
    {
        var sb = new StringBuilder();
        // The root goes in twice: once as the fixed mark for what lies inside the tree, once as
        // the first object to visit.
        Walk(root, root, "", sb);
        return sb.ToString();
    }

    private static void Walk(SceneObject root, SceneObject o, string indent, StringBuilder sb)
    {
        sb.Append(indent).Append(o.Name).Append(" #").Append(o.Tag).Append(o.ActiveSelf ? " on " : " off ")
            .Append(V(o.LocalPosition)).Append(' ').Append(Q(o.LocalRotation)).Append(' ').Append(V(o.LocalScale)).Append('\n');
        foreach (var c in o.Components)
        {
            sb.Append(indent).Append("  +").Append(c.GetType().Name).Append(c.Enabled ? "" : " (disabled)");
            // Only public instance fields are read, so a difference in a property or a private
            // field does not show.
            foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                sb.Append(' ').Append(f.Name).Append('=').Append(Value(root, f.GetValue(c)));
            }

            sb.Append('\n');
        }

        foreach (var child in o.Children)
        {
            // The indent grows with depth, so moving an object to another level changes the text.
            Walk(root, child, indent + "  ", sb);
        }
    }

    /// <summary>
    /// Order matters: a string is also enumerable and must be caught before that case. Objects and
    /// components are written by name instead of being entered, which prevents endless loops, and
    /// `ext:` marks an object outside the tree. A material gives only its name, so a changed colour
    /// under the same name goes unseen.
    /// </summary>
    private static string Value(SceneObject root, object? v) => v switch
    {
        null => "null",
        SceneObject s => s == root || s.IsDescendantOf(root) ? "@" + s.Name : "ext:" + s.Name,
        Component c => "@" + c.Object.Name + "." + c.GetType().Name,
        Mesh m => MeshHash(m),
        Material m => m.Name,
        float f => f.ToString("0.####", CultureInfo.InvariantCulture),
        Vector3 x => V(x),
        Quaternion q => Q(q),
        string s => s,
        System.Collections.IEnumerable e => "[" + string.Join(",", e.Cast<object?>().Select(x => Value(root, x))) + "]",
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// Positions are rounded to thousandths, so 1.0004 and 1 hash alike; normals, UVs and colours
    /// are left out. `HashCode` is seeded per process, so compare signatures within one run and do
    /// not store them.
    /// </summary>
    private static string MeshHash(Mesh m)
    {
        var h = new HashCode();
        foreach (var p in m.Positions)
        {
            h.Add(MathF.Round(p.X * 1000f));
            h.Add(MathF.Round(p.Y * 1000f));
            h.Add(MathF.Round(p.Z * 1000f));
        }

        foreach (int i in m.Indices)
        {
            h.Add(i);
        }

        return $"mesh({m.Positions.Length},{m.Indices.Length},{h.ToHashCode():X8})";
    }

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###},{v.Y:0.###},{v.Z:0.###})");

    /// <summary>
    /// A quaternion and its negative are the same rotation but give different text.
    /// </summary>
    private static string Q(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"[{q.X:0.###},{q.Y:0.###},{q.Z:0.###},{q.W:0.###}]");
}
