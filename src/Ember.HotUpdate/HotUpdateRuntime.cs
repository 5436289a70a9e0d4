using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Ember.HotUpdate;

/// <summary>
/// Loads hot-update code modules from bytes, each into a load context of its own; the names a module
/// references resolve to other loaded modules first, then to the host's assemblies (system, framework,
/// engine), so both sides share one copy of every type they exchange. Also records metadata
/// supplements of the host's compiled modules: this runtime compiles generic code on demand, so a
/// supplement only has to be the right image, which is checked on its bytes. Safe from any thread.
/// </summary>
public static class HotUpdateRuntime
{
    static readonly ConcurrentQueue<Assembly> s_modules = new();
    static readonly ConcurrentDictionary<string, byte> s_supplemented = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Every module loaded from bytes, in load order.</summary>
    public static IReadOnlyList<Assembly> Modules => s_modules.ToArray();

    /// <summary>Loads a module image into a new load context.</summary>
    /// <exception cref="BadImageFormatException">The bytes are not a managed module.</exception>
    public static Assembly LoadModule(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        string name = ReadAssemblyName(image) ?? throw new BadImageFormatException("the bytes are not a managed code module");
        var context = new ModuleLoadContext(name);
        using var stream = new MemoryStream(image, writable: false);
        var module = context.LoadFromStream(stream);
        s_modules.Enqueue(module);
        return module;
    }

    /// <summary>Loads a module after checking its release signature against <paramref name="publicKeyBase64"/>.</summary>
    /// <exception cref="ModuleSignatureException">No signature, no key, or a signature that does not verify: the code is not run.</exception>
    public static Assembly LoadSignedModule(byte[] image, byte[] signature, string publicKeyBase64)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (string.IsNullOrWhiteSpace(publicKeyBase64)) throw new ModuleSignatureException("no public key for module signatures is configured");
        if (signature == null || signature.Length == 0) throw new ModuleSignatureException("the module has no release signature");
        if (!ModuleSignature.Verify(image, signature, publicKeyBase64)) throw new ModuleSignatureException("the module's release signature does not verify");
        return LoadModule(image);
    }

    /// <summary>Supplements the metadata of the host's compiled module named in <paramref name="image"/>.</summary>
    public static SupplementResult SupplementMetadata(byte[] image, MetadataSupplementMode mode)
    {
        if (mode is not (MetadataSupplementMode.Consistent or MetadataSupplementMode.Superset)) return SupplementResult.InvalidMode;
        if (image == null || image.Length == 0) return SupplementResult.BadImage;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return SupplementResult.BadImage;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) return SupplementResult.NotImplemented;
            string name = reader.GetString(reader.GetAssemblyDefinition().Name);
            if (s_modules.Any(m => string.Equals(m.GetName().Name, name, StringComparison.OrdinalIgnoreCase))) return SupplementResult.AotModulesOnly;
            var host = FindHostAssembly(name);
            if (host == null) return SupplementResult.AotModuleNotFound;
            if (s_supplemented.ContainsKey(name)) return SupplementResult.AlreadySupplemented;
            if (!Fits(reader, host, mode)) return SupplementResult.BadImage;
            return s_supplemented.TryAdd(name, 0) ? SupplementResult.Ok : SupplementResult.AlreadySupplemented;
        }
        catch (BadImageFormatException) { return SupplementResult.BadImage; }
        catch (InvalidOperationException) { return SupplementResult.BadImage; }
    }

    /// <summary>The class of this full name (namespace and name, "+" for nested classes) in <paramref name="module"/>.</summary>
    /// <exception cref="TypeLoadException">The module has no such class.</exception>
    public static Type FindClass(Assembly module, string fullName)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        return module.GetType(fullName, throwOnError: true, ignoreCase: false);
    }

    /// <summary>Invokes the public static method <paramref name="methodName"/> of <paramref name="type"/> that takes exactly <paramref name="args"/>.</summary>
    /// <exception cref="MissingMethodException">No such method.</exception>
    /// <exception cref="TargetInvocationException">The method raised an error (the inner exception).</exception>
    public static object InvokeStatic(Type type, string methodName, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(type);
        args ??= [];
        var method = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .FirstOrDefault(m => m.Name == methodName && ParametersFit(m.GetParameters(), args))
            ?? throw new MissingMethodException(type.FullName, methodName);
        return method.Invoke(null, args);
    }

    static bool ParametersFit(ParameterInfo[] parameters, object[] args) =>
        parameters.Length == args.Length && parameters.Zip(args).All(p => p.Second == null ? !p.First.ParameterType.IsValueType : p.First.ParameterType.IsInstanceOfType(p.Second));

    internal static string ReadAssemblyName(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return null;
            var reader = pe.GetMetadataReader();
            return reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : null;
        }
        catch (BadImageFormatException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    static Assembly FindHostAssembly(string name)
    {
        var loaded = AssemblyLoadContext.Default.Assemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
        if (loaded != null) return loaded;
        try { return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name)); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }

    static bool Fits(MetadataReader supplied, Assembly host, MetadataSupplementMode mode)
    {
        if (mode == MetadataSupplementMode.Consistent)
            return supplied.GetGuid(supplied.GetModuleDefinition().Mvid) == host.ManifestModule.ModuleVersionId;
        // Superset: every type the compiled module defines must be defined by the image too.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var handle in supplied.TypeDefinitions)
        {
            var t = supplied.GetTypeDefinition(handle);
            if (t.GetDeclaringType().IsNil) names.Add(Join(supplied.GetString(t.Namespace), supplied.GetString(t.Name)));
        }
        Type[] types;
        try { types = host.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        return types.Where(t => !t.IsNested).All(t => names.Contains(Join(t.Namespace, t.Name)));
    }

    static string Join(string ns, string name) => string.IsNullOrEmpty(ns) ? name : ns + "." + name;

    /// <summary>One per module; names it references resolve to loaded modules first, then to the host.</summary>
    sealed class ModuleLoadContext(string name) : AssemblyLoadContext("hotupdate:" + name, isCollectible: false)
    {
        protected override Assembly Load(AssemblyName reference)
        {
            // The first loaded module of that name; null hands the name to the host's (default) context.
            return s_modules.FirstOrDefault(m => string.Equals(m.GetName().Name, reference.Name, StringComparison.OrdinalIgnoreCase));
        }
    }

    /// <summary>Forgets loaded modules and supplements (tests; loaded code stays in memory).</summary>
    internal static void ResetForTests()
    {
        s_modules.Clear();
        s_supplemented.Clear();
    }
}
