/*
 * Turns source text into a library image in memory with Roslyn, resolving types against the
 * running platform's assemblies plus whatever references the caller passes.
 */
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Ember.Testing;

/// <summary>Compiles small C# sources into module images for the hot-update tests.</summary>
public static class ModuleCompiler
{
    /// <summary>
    /// The runtime publishes its assembly paths as one separated string. Lazy builds the references
    /// on first use and shares them between compilations.
    /// </summary>
    static readonly Lazy<MetadataReference[]> Platform = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES"))!.Split(Path.PathSeparator)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray());

    /// <summary>The image of a library named <paramref name="assemblyName"/>; <paramref name="references"/> are host assemblies or other images.</summary>
    public static byte[] Compile(string assemblyName, string source, params object[] references)
    {
        // The query is deferred, so an unsupported reference throws only when the compilation
        // below enumerates it.
        var refs = Platform.Value.Concat(references.Select(r => r switch
        {
            Assembly a => MetadataReference.CreateFromFile(a.Location),
            byte[] image => MetadataReference.CreateFromImage(image),
            _ => throw new ArgumentException("reference is an assembly or an image"),
        }));
        var compilation = CSharpCompilation.Create(assemblyName, [CSharpSyntaxTree.ParseText(source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var output = new MemoryStream();
        var result = compilation.Emit(output);
        // Warnings do not fail a compilation; on failure the exception carries just the errors,
        // one per line.
        if (!result.Success)
            throw new InvalidOperationException(string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return output.ToArray();
    }
}
