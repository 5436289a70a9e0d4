using System.Text.RegularExpressions;

namespace Ember.Framework.Resources.Release;

/// <summary>Names of the files of a resource release folder (see docs/resource-formats.md).</summary>
public static partial class ReleaseLayout
{
    /// <summary>The release record with the version list's numbers.</summary>
    public const string VersionFileName = "version.json";

    /// <summary>Extension of every compressed release file.</summary>
    public const string Extension = ".dat";

    /// <summary>"versionlist.{crc}.dat", the CRC of the uncompressed list as eight lower-case hex digits.</summary>
    public static string VersionListFileName(int hash) => $"versionlist.{unchecked((uint)hash):x8}{Extension}";

    /// <summary>"{name}.{crc}.dat", the CRC of the uncompressed resource; names with "/" live in sub-folders.</summary>
    public static string ResourceFileName(string name, int hash)
    {
        if (!IsValidResourceName(name)) throw new ArgumentException($"'{name}' is not a valid resource name", nameof(name));
        return $"{name}.{unchecked((uint)hash):x8}{Extension}";
    }

    /// <summary>
    /// Lower-case letters, digits, "_", "-" and "." in pieces joined by "/"; no piece empty, "." or "..".
    /// Names come from downloaded lists, so a name can never point outside the release folder.
    /// </summary>
    public static bool IsValidResourceName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || !NamePattern().IsMatch(name)) return false;
        foreach (var piece in name.Split('/'))
            if (piece is "." or ".." || piece.Length == 0) return false;
        return true;
    }

    /// <summary>The resource name a release gives an asset that no group names: the asset name in lower case, other characters as "_".</summary>
    public static string DefaultResourceName(string assetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        var chars = assetName.Replace('\\', '/').ToLowerInvariant().ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-' or '.' or '/')) chars[i] = '_';
        }
        var name = string.Join('/', new string(chars).Split('/', StringSplitOptions.RemoveEmptyEntries).Select(p => p is "." or ".." ? "_" : p));
        return name;
    }

    [GeneratedRegex("^[a-z0-9_./-]+$")]
    private static partial Regex NamePattern();
}
