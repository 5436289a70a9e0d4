namespace Ember.Framework.Utilities;

/// <summary>Path rules of asset names and addresses: "/" is the only separator. Safe from any thread.</summary>
public static class PathRules
{
    /// <summary>The path with every "\" turned into "/"; null stays null.</summary>
    public static string Regularize(string path) => path?.Replace('\\', '/');

    /// <summary>Joins pieces with "/" (no doubled separators at the joins) and regularises the result.</summary>
    public static string Combine(params string[] pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var result = "";
        foreach (var raw in pieces)
        {
            var piece = Regularize(raw ?? "");
            if (piece.Length == 0) continue;
            if (result.Length == 0) { result = piece; continue; }
            result = result.TrimEnd('/') + "/" + piece.TrimStart('/');
        }
        return result;
    }

    /// <summary>
    /// True when <paramref name="relativePath"/> is a relative "/"-separated path that stays inside its
    /// root: no empty, "." or ".." piece, no drive or leading separator. Names from outside pass this
    /// before they become file paths.
    /// </summary>
    public static bool IsSafeRelative(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || relativePath.Contains('\\') || relativePath.Contains(':') || relativePath.Contains('\0'))
            return false;
        foreach (var piece in relativePath.Split('/'))
            if (piece.Length == 0 || piece == "." || piece == "..") return false;
        return true;
    }

    /// <summary>A local file path as a file:// address; other addresses unchanged.</summary>
    public static string ToFileAddress(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains("://", StringComparison.Ordinal)) return path;
        return new Uri(Path.GetFullPath(path)).AbsoluteUri;
    }
}
