using System.Text.Json;
using System.Text.Json.Nodes;
using Ember.Framework.Utilities;

namespace Ember.Framework.Resources.Release;

/// <summary>
/// The members of a release's "version.json" that the resource manager reads: the internal resource
/// version and the four numbers that name and check the version list. The file may carry more members
/// (the application's update fields); they are kept when written and ignored when read.
/// </summary>
public sealed class ReleaseVersionFile
{
    public int InternalResourceVersion { get; set; }
    public int VersionListLength { get; set; }
    public int VersionListHashCode { get; set; }
    public int VersionListCompressedLength { get; set; }
    public int VersionListCompressedHashCode { get; set; }
    public string ApplicableGameVersion { get; set; } = "";

    /// <summary>The version list's file name in the release folder.</summary>
    public string VersionListFileName => ReleaseLayout.VersionListFileName(VersionListHashCode);

    /// <exception cref="InvalidDataException">Not a JSON object with the four numbers.</exception>
    public static ReleaseVersionFile Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            var node = JsonNode.Parse(Utf8.GetString(bytes)) as JsonObject ?? throw new InvalidDataException("version file is not a JSON object");
            return new ReleaseVersionFile
            {
                InternalResourceVersion = Int(node, nameof(InternalResourceVersion), required: false),
                VersionListLength = Int(node, nameof(VersionListLength)),
                VersionListHashCode = Int(node, nameof(VersionListHashCode)),
                VersionListCompressedLength = Int(node, nameof(VersionListCompressedLength)),
                VersionListCompressedHashCode = Int(node, nameof(VersionListCompressedHashCode)),
                ApplicableGameVersion = node[nameof(ApplicableGameVersion)]?.GetValue<string>() ?? "",
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("version file unreadable: " + e.Message, e);
        }
    }

    /// <summary>The file as JSON, with <paramref name="extra"/> members added (the release tool's update fields).</summary>
    public byte[] Serialize(IReadOnlyDictionary<string, object> extra = null)
    {
        var node = new JsonObject
        {
            [nameof(InternalResourceVersion)] = InternalResourceVersion,
            [nameof(VersionListLength)] = VersionListLength,
            [nameof(VersionListHashCode)] = VersionListHashCode,
            [nameof(VersionListCompressedLength)] = VersionListCompressedLength,
            [nameof(VersionListCompressedHashCode)] = VersionListCompressedHashCode,
            [nameof(ApplicableGameVersion)] = ApplicableGameVersion,
        };
        if (extra != null)
            foreach (var (key, value) in extra) node[key] = JsonSerializer.SerializeToNode(value);
        return Utf8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    static int Int(JsonObject node, string name, bool required = true)
    {
        var value = node[name];
        if (value == null)
        {
            if (required) throw new InvalidDataException($"version file has no {name}");
            return 0;
        }
        return value.GetValue<int>();
    }
}
