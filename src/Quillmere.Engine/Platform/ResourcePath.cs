/*
 * Hands a path back unchanged once two passes accept it, first over the whole string and then over
 * its segments, and throws otherwise.
 */
namespace Quillmere.Engine.Platform;

/// <summary>Checks resource paths: relative, '/'-separated, never leaving the resources.</summary>
internal static class ResourcePath
{
    public static string Validate(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0
            || path[0] == '/'
            || path.Contains('\\', StringComparison.Ordinal)
            || path.Contains('\0', StringComparison.Ordinal)
            || Path.IsPathRooted(path))
        {
            throw new ArgumentException($"'{path}' is not a relative resource path with '/' separators", nameof(path));
        }

        // Split keeps empty entries, so "a//b" and "a/" fail here just as "a/../b" does, while
        // "..a" passes.
        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                throw new ArgumentException($"'{path}' has an empty, '.' or '..' segment", nameof(path));
            }
        }

        return path;
    }
}
