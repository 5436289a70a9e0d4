namespace Ember.Framework.Resources.Release;

/// <summary>One resource of a version list: its name, lengths and CRCs before and after compression, and the assets it holds.</summary>
public sealed class ResourceEntry
{
    public string Name { get; set; } = "";
    public int Length { get; set; }
    public int Hash { get; set; }
    public int CompressedLength { get; set; }
    public int CompressedHash { get; set; }
    public List<string> Assets { get; set; } = new();

    /// <summary>The file name of this resource in a release folder.</summary>
    public string FileName => ReleaseLayout.ResourceFileName(Name, Hash);
}
