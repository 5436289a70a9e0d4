/*
 * Exercises the hot-update runtime end to end: sources are compiled to images in memory, loaded as
 * modules, and then called by reflection or checked for refusal. ModuleCompiler supplies the
 * bytes, and HotUpdateRuntime loads them, finds classes, invokes static methods and keeps the
 * module list. Tests that expect a refusal also check that this list stays empty. Because the list
 * outlives a test, the constructor resets the runtime before each one.
 */
using System.Reflection;
using System.Runtime.Loader;
using Ember.HotUpdate;

namespace Ember.HotUpdate.Tests;

[Collection("runtime")] // the runtime's module list is process-wide
public class HotUpdateRuntimeTests
{
    /// <summary>
    /// StartHotfixLogic leaves its result in the static field Seen, which a test reads back by
    /// reflection. The text names a runtime type, so tests compile it with the runtime's assembly
    /// as a reference.
    /// </summary>
    const string Entry = """
        public static class HotfixEntry
        {
            public static string Seen;
            public static void StartHotfixLogic(bool first) { Seen = "entered " + first + " on " + typeof(Ember.HotUpdate.HotUpdateRuntime).Assembly.GetName().Name; }
        }
        namespace Game.Logic { public class Rules { public static int Twice(int x) => x * 2; } }
        """;

    /// <summary>
    /// xUnit builds a new instance for each fact and each theory case, so every case starts from a
    /// reset runtime.
    /// </summary>
    public HotUpdateRuntimeTests() => HotUpdateRuntime.ResetForTests();

    [Fact]
    public void A_module_loads_into_its_own_context_sharing_the_host_assemblies_and_its_entry_is_invoked()
    {
        var module = HotUpdateRuntime.LoadModule(ModuleCompiler.Compile("GameMain", Entry, typeof(HotUpdateRuntime).Assembly));
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(module));
        Assert.Equal("GameMain", module.GetName().Name);

        // Seen is static and belongs to this loaded copy of the type, so it has to be read through
        // the same entry that was invoked.
        var entry = HotUpdateRuntime.FindClass(module, "HotfixEntry");
        HotUpdateRuntime.InvokeStatic(entry, "StartHotfixLogic", true);
        Assert.Equal("entered True on Ember.HotUpdate", entry.GetField("Seen")!.GetValue(null));
        // The module's view of the runtime is the host's own assembly, not a second copy.
        var seenRuntime = module.GetReferencedAssemblies().Single(a => a.Name == "Ember.HotUpdate");
        Assert.Same(typeof(HotUpdateRuntime).Assembly, AssemblyLoadContext.GetLoadContext(module)!.LoadFromAssemblyName(seenRuntime));

        // Lookup takes the namespace-qualified name: Game.Logic.Rules is found and Twice(3) gives
        // 6, while the bare name Rules throws.
        Assert.Equal(6, HotUpdateRuntime.InvokeStatic(HotUpdateRuntime.FindClass(module, "Game.Logic.Rules"), "Twice", 3));
        Assert.Throws<TypeLoadException>(() => HotUpdateRuntime.FindClass(module, "Rules"));
        // A string where the method takes a bool counts as no matching method, so the call fails
        // before the entry runs.
        Assert.Throws<MissingMethodException>(() => HotUpdateRuntime.InvokeStatic(entry, "StartHotfixLogic", "not a bool"));
        // The failed lookup and the failed call leave the list as it was, with just the one
        // module.
        Assert.Equal([module], HotUpdateRuntime.Modules);
    }

    [Fact]
    public void Modules_reference_modules_loaded_before_them_and_one_name_loads_twice_in_two_contexts()
    {
        var lib = ModuleCompiler.Compile("GameLib", "public static class Lib { public static int Answer() => 42; }");
        // Passing the library image only satisfies the compiler. At run time GameLib has to be
        // found among the loaded modules, which is why it is loaded before anything calls Ask.
        var main = ModuleCompiler.Compile("GameMain", "public static class HotfixEntry { public static int Ask() => Lib.Answer(); }", lib);
        var libModule = HotUpdateRuntime.LoadModule(lib);
        var first = HotUpdateRuntime.LoadModule(main);
        // The same bytes go in twice. Distinct assemblies come back because each load gets its own
        // context, where one context could not hold two assemblies of the same name.
        var second = HotUpdateRuntime.LoadModule(main);
        Assert.NotSame(first, second);
        // Asking the second copy shows that it also reaches the library, which was loaded once:
        // Ask calls Lib.Answer and returns 42.
        Assert.Equal(42, HotUpdateRuntime.InvokeStatic(HotUpdateRuntime.FindClass(second, "HotfixEntry"), "Ask"));
        Assert.Same(libModule, AssemblyLoadContext.GetLoadContext(first)!.LoadFromAssemblyName(new AssemblyName("GameLib")));
    }

    [Fact]
    public void Bytes_that_are_not_a_module_do_not_load()
    {
        // The bytes begin with MZ like a real executable, but no valid headers follow.
        Assert.Throws<BadImageFormatException>(() => HotUpdateRuntime.LoadModule("MZ-not-really"u8.ToArray()));
        Assert.Empty(HotUpdateRuntime.Modules);
    }

    [Fact]
    public void Signed_modules_load_and_tampered_or_unsigned_ones_are_refused()
    {
        var (privateKey, publicKey) = ModuleSignature.CreateKeyPair();
        var image = ModuleCompiler.Compile("GameMain", Entry, typeof(HotUpdateRuntime).Assembly);
        byte[] signature;
        // Signing needs the private key only for this moment; every load below is given a public
        // key.
        using (var key = ModuleSignature.ImportPrivateKey(privateKey)) signature = ModuleSignature.Sign(image, key);

        // A clone is damaged so that the original image stays intact for the final load. Flipping
        // the lowest bit of the tenth byte from the end keeps the length the same, so only the
        // content differs.
        var tampered = (byte[])image.Clone();
        tampered[^10] ^= 1;
        var otherKey = ModuleSignature.CreateKeyPair().PublicKey;
        // The message tells the refusals apart: changed bytes and a foreign key both fail
        // verification, while an empty signature is reported as missing.
        Assert.Contains("does not verify", Assert.Throws<ModuleSignatureException>(() => HotUpdateRuntime.LoadSignedModule(tampered, signature, publicKey)).Message);
        Assert.Contains("does not verify", Assert.Throws<ModuleSignatureException>(() => HotUpdateRuntime.LoadSignedModule(image, signature, otherKey)).Message);
        Assert.Contains("no release signature", Assert.Throws<ModuleSignatureException>(() => HotUpdateRuntime.LoadSignedModule(image, [], publicKey)).Message);
        Assert.Contains("no public key", Assert.Throws<ModuleSignatureException>(() => HotUpdateRuntime.LoadSignedModule(image, signature, "")).Message);
        Assert.Empty(HotUpdateRuntime.Modules);

        // The untouched image with its own signature and key loads, so the refusals above came
        // from the altered inputs.
        Assert.Equal("GameMain", HotUpdateRuntime.LoadSignedModule(image, signature, publicKey).GetName().Name);
    }

    /// <summary>
    /// The first column is a label that the test turns into bytes, so a new row needs a matching
    /// arm in its switch. The value 7 is cast to a mode outside the accepted ones and paired with a
    /// good image, so only the mode can cause that result.
    /// </summary>
    public static TheoryData<string, MetadataSupplementMode, SupplementResult> SupplementCases() => new()
    {
        { "host", MetadataSupplementMode.Superset, SupplementResult.Ok },
        { "host", MetadataSupplementMode.Consistent, SupplementResult.Ok },
        { "host", (MetadataSupplementMode)7, SupplementResult.InvalidMode },
        { "garbage", MetadataSupplementMode.Superset, SupplementResult.BadImage },
        { "empty", MetadataSupplementMode.Superset, SupplementResult.BadImage },
        { "unknown", MetadataSupplementMode.Superset, SupplementResult.AotModuleNotFound },
        { "fewer types", MetadataSupplementMode.Superset, SupplementResult.BadImage },
        { "other build", MetadataSupplementMode.Consistent, SupplementResult.BadImage },
        { "hot module", MetadataSupplementMode.Superset, SupplementResult.AotModulesOnly },
    };

    [Theory]
    [MemberData(nameof(SupplementCases))]
    public void Metadata_supplements_are_checked_on_their_bytes(string image, MetadataSupplementMode mode, SupplementResult expected)
    {
        var hostImage = File.ReadAllBytes(typeof(HotUpdateRuntime).Assembly.Location);
        // Only the chosen arm runs, so a hot module is loaded for its own case alone. Two arms
        // reuse the host assembly's name with different contents, so they get past the name lookup
        // and are rejected as bad images.
        byte[] bytes = image switch
        {
            "host" => hostImage,
            "garbage" => "not an image at all"u8.ToArray(),
            "empty" => [],
            "unknown" => ModuleCompiler.Compile("NoSuchHostModule", "public class A {}"),
            "fewer types" => ModuleCompiler.Compile("Ember.HotUpdate", "namespace Ember.HotUpdate { public class HotUpdateRuntime {} }"),
            "other build" => ModuleCompiler.Compile("Ember.HotUpdate", "public class A {}"),
            "hot module" => LoadHot(),
            _ => throw new ArgumentException(image),
        };
        Assert.Equal(expected, HotUpdateRuntime.SupplementMetadata(bytes, mode));
    }

    /// <summary>
    /// Loads the module before returning its bytes, because the expected AotModulesOnly result
    /// depends on the name already belonging to a hot module.
    /// </summary>
    static byte[] LoadHot()
    {
        var image = ModuleCompiler.Compile("HotOnly", "public class A {}");
        HotUpdateRuntime.LoadModule(image);
        return image;
    }

    [Fact]
    public void A_second_supplement_of_one_module_is_reported()
    {
        var hostImage = File.ReadAllBytes(typeof(HotUpdateRuntime).Assembly.Location);
        // Ok here relies on the constructor's reset, since the host cases above supplement the
        // same module in this process.
        Assert.Equal(SupplementResult.Ok, HotUpdateRuntime.SupplementMetadata(hostImage, MetadataSupplementMode.Superset));
        Assert.Equal(SupplementResult.AlreadySupplemented, HotUpdateRuntime.SupplementMetadata(hostImage, MetadataSupplementMode.Superset));
    }
}
