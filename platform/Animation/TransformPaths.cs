namespace FieldDay.Platform;

/// <summary>Names a transform by the child names leading to it from a root ("Body/ArmL/Hand"; ""
/// is the root itself). Clips and poses address limbs this way so that a copied model animates
/// its own limbs and not the template's.</summary>
public static class TransformPaths
{
    /// <summary>The path from <paramref name="root"/> down to <paramref name="target"/>, or null when it is not below the root.</summary>
    public static string? Relative(Transform root, Transform target)
    {
        if (target == root) return "";
        var names = new List<string>();
        for (var t = target; t != null; t = t.Parent)
        {
            if (t == root)
            {
                names.Reverse();
                return string.Join('/', names);
            }
            names.Add(t.Name);
        }
        return null;
    }

    /// <summary>The descendant at <paramref name="path"/>, taking the first child of each name; null when a step is missing.</summary>
    public static Transform? Resolve(Transform root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var t = root;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var name = path.AsSpan(start, end - start);
            Transform? next = null;
            if (name.Length > 0)
            {
                foreach (var c in t.Children)
                    if (name.SequenceEqual(c.Name)) { next = c; break; }
                if (next == null) return null;
                t = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }
}
