namespace Ember.Engine.Templates;

/// <summary>A template, scene or settings file that cannot be used: names the file, the object path and the fault.</summary>
public sealed class TemplateException(string file, string objectPath, string problem, Exception inner = null)
    : Exception($"{file}: {(string.IsNullOrEmpty(objectPath) ? "" : objectPath + ": ")}{problem}", inner)
{
    public string File { get; } = file;
    public string ObjectPath { get; } = objectPath;
    public string Problem { get; } = problem;
}
