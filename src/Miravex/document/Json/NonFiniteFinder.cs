/*
 * Walks a record tree depth first by reflection, through list elements and public instance fields,
 * and stops at the first float that is not finite. Each level extends the path text, and the first
 * non-null path is handed straight back up. Null means nothing was found, while a bare non-finite
 * number as root gives an empty path.
 */
using System.Collections;
using System.Reflection;
using Miravex.Platform;

namespace Miravex.Document;

/// <summary>
/// Finds the first NaN or infinity in a record tree and names its path ("ExpObjects[0].....x"). Used only to
/// explain a failed write, so it may be slow.
/// </summary>
internal static class NonFiniteFinder
{
    private const int MaxDepth = 200;

    public static string Find(object root)
    {
        // Compares by reference, so equal but distinct records are both searched, while a shared
        // or cyclic one is entered once.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        return Visit(root, "", seen, 0);
    }

    private static string Visit(object value, string path, HashSet<object> seen, int depth)
    {
        switch (value)
        {
            case null: return null;
            case float f: return float.IsFinite(f) ? null : path;
            case double d: return double.IsFinite(d) ? null : path;
            case Vector3 v: return Components(path, ("x", v.x), ("y", v.y), ("z", v.z));
            case Quaternion q: return Components(path, ("x", q.x), ("y", q.y), ("z", q.z), ("w", q.w));
            case Color c: return Components(path, ("r", c.r), ("g", c.g), ("b", c.b), ("a", c.a));
            case string: return null;
        }
        var type = value.GetType();
        // The depth test precedes Add, so a value refused for depth is not marked as seen and can
        // still be searched by a shorter route.
        if (type.IsPrimitive || type.IsEnum || depth > MaxDepth || !seen.Add(value)) return null;

        // Must come before the field walk, because a list does not expose its elements as public
        // fields.
        if (value is IList list)
        {
            for (int i = 0; i < list.Count; i++)
                if (Visit(list[i], path + "[" + i + "]", seen, depth + 1) is string hit) return hit;
            return null;
        }
        // Properties are not read, so a bad number reachable only through one is not reported.
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            string child = path.Length == 0 ? field.Name : path + "." + field.Name;
            if (Visit(field.GetValue(value), child, seen, depth + 1) is string hit) return hit;
        }
        return null;
    }

    private static string Components(string path, params (string name, float value)[] parts)
    {
        // Parts are tested in the order given: with y and z both NaN, the path ends in ".y".
        foreach (var (name, v) in parts)
            if (!float.IsFinite(v)) return path + "." + name;
        return null;
    }
}
