/*
 * Sets up one hot-update run for a test: a temporary content folder, a temporary release folder
 * served by ReleaseServer, the launch scene, and static hooks that point the version check at that
 * server. A test awaits StartAsync, writes assets with WriteContent or WriteModules, calls Publish
 * to turn them into a release, then calls Start and steps the scene with StepUntil. Results are
 * read from Entry, which the hot-update entry module fills in, and from the collected log lines.
 * The hooks are static and so shared by the whole process, which is why each run must end with
 * DisposeAsync.
 */
using System.Text.Json.Nodes;
using Ember.Engine.Logging;
using Ember.Engine.Scene;
using Ember.Engine.Storage;
using Ember.Framework.Procedures;
using Ember.Framework.Resources;
using Ember.Framework.Resources.Release;
using Ember.HotUpdate;

namespace Builtin.Tests.Support;

/// <summary>
/// The launch scene with the two update procedures, a release of hot-update modules served over
/// loopback HTTP and the log lines of the run. The entry module records its call in the app domain data.
/// </summary>
sealed class UpdateBoot : IAsyncDisposable
{
    public const string EntryKey = "ember.tests.entry";

    /// <summary>
    /// The marker ends up both in a constant and in the recorded text, so two builds differ in
    /// bytes and in effect. With marker "B" and first true, Entry reads "entered TrueB".
    /// </summary>
    public static string EntrySource(string marker = "") => $$"""
        public static class HotfixEntry
        {
            public const string Marker = "{{marker}}";
            public static void StartHotfixLogic(bool first) => System.AppDomain.CurrentDomain.SetData("{{EntryKey}}", "entered " + first + "{{marker}}");
        }
        """;

    /// <summary>
    /// One key pair serves the whole test process: the private half signs in WriteModules, the
    /// public half is set as the deployment's key in the constructor. Both must come from the same
    /// pair for signatures to match.
    /// </summary>
    public static readonly (string PrivateKey, string PublicKey) Keys = ModuleSignature.CreateKeyPair();

    /// <summary>Starts the release server, then loads the launch scene.</summary>
    public static async Task<UpdateBoot> StartAsync(string userData = null)
    {
        var releaseRoot = Directory.CreateTempSubdirectory("ember-update-release").FullName;
        return new UpdateBoot(await ReleaseServer.StartAsync(releaseRoot), releaseRoot, userData);
    }

    UpdateBoot(ReleaseServer server, string releaseRoot, string userData)
    {
        Content = Directory.CreateTempSubdirectory("ember-update-content").FullName;
        ReleaseRoot = releaseRoot;
        Server = server;
        Scene = SceneHarness.Launch();
        // Assigned after the scene is launched but before Start runs a procedure, so the
        // procedures see the caller's folder. That folder stays the caller's to delete;
        // DisposeAsync leaves it alone.
        if (userData != null) AppPaths.UserData = userData;
        // App domain data outlives a test, so the value of an earlier run is wiped here. Entry
        // then stays null until this run's module is really entered.
        AppDomain.CurrentDomain.SetData(EntryKey, null);
        DeploymentSettings.Override(HotFixComponent.PublicKeySetting, Keys.PublicKey);
        // Messages can be logged from other threads while a test reads the list, so adding,
        // Snapshot and Logged take the same lock. Read through those two while work is still
        // running.
        Log.MessageLogged += (m, _, _) => { lock (Lines) Lines.Add(m); };
        CheckAndUpdateProcedure.CheckVersionUrl = () => Server.Prefix;
        CheckAndUpdateProcedure.ApplicationVersion = () => "1.0.0";
        CheckAndUpdateProcedure.SdkGameUpdate = null;
        GFBuiltin.LumChannelId = "";
    }

    public SceneHarness Scene { get; }
    public ReleaseServer Server { get; }
    public string Content { get; }
    public string ReleaseRoot { get; }
    public List<string> Lines { get; } = new();
    public static string Entry => (string)AppDomain.CurrentDomain.GetData(EntryKey);

    public string[] Snapshot() { lock (Lines) return Lines.ToArray(); }

    public bool Logged(string line) { lock (Lines) return Lines.Contains(line); }

    public void WriteContent(string asset, byte[] bytes)
    {
        var path = Path.Combine(Content, asset);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A module list and the modules, signed (or with the signature of other bytes).</summary>
    public void WriteModules(string list, params (string Name, byte[] Image)[] modules)
    {
        WriteContent("Assets/HotUpdateDlls/HotfixFileList.txt", System.Text.Encoding.UTF8.GetBytes(list));
        // Each image gets its own signature file next to it, made over exactly the bytes written.
        // To test a bad signature, overwrite the .sig or .bytes file with WriteContent before
        // calling Publish.
        using var key = ModuleSignature.ImportPrivateKey(Keys.PrivateKey);
        foreach (var (name, image) in modules)
        {
            WriteContent($"Assets/HotUpdateDlls/{name}.bytes", image);
            WriteContent($"Assets/HotUpdateDlls/{name}.bytes.sig", ModuleSignature.Sign(image, key));
        }
    }

    public static byte[] GameMain(string marker = "") => ModuleCompiler.Compile("GameMain", EntrySource(marker));

    /// <summary>Writes the release and its "version.json" for the channel; <paramref name="edit"/> changes members.</summary>
    public ReleaseVersionFile Publish(int internalVersion = 1, Action<JsonObject> edit = null)
    {
        // The writer produces the release and a version file in the release root. That JSON is
        // read back, extended and saved under "Android"; the root file keeps the writer's content.
        // The returned object holds the writer's values, without the members added or edited
        // below.
        var version = ReleaseWriter.Write(Content, ReleaseRoot, new ReleaseOptions { InternalResourceVersion = internalVersion, ApplicableGameVersion = "1.0.0" });
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(ReleaseRoot, ReleaseLayout.VersionFileName)))!.AsObject();
        // The address is written with backslashes around "release", so a client has to normalise
        // separators before it can download from it.
        json["UpdatePrefixUri"] = Server.Prefix.Replace("/release/", "\\release\\");
        json["LastAppVersion"] = "1.0.0";
        json["ForceUpdateApp"] = false;
        json["UpdateAppType"] = 0;
        json["AppUpdateUrl"] = "https://example.invalid/app";
        // Runs after the defaults are set, so a test can override or remove any member, for
        // example set ForceUpdateApp to true.
        edit?.Invoke(json);
        Directory.CreateDirectory(Path.Combine(ReleaseRoot, "Android"));
        File.WriteAllText(Path.Combine(ReleaseRoot, "Android", ReleaseLayout.VersionFileName), json.ToJsonString());
        return version;
    }

    /// <summary>Starts the state machine at <typeparamref name="TEntrance"/> in the given resource mode.</summary>
    public ProcedureComponent Start<TEntrance>(ResourceMode mode, bool editor = false, Action<ResourceComponent> configure = null) where TEntrance : Procedure
    {
        GFBuiltin.Resource.Configure(mode, editor, Content);
        GFBuiltin.Resource.UpdateRetryCount = 1;
        // Called last, so a test's own settings win over the mode and the single retry set above.
        configure?.Invoke(GFBuiltin.Resource);
        var machine = new SceneObject("Procedures");
        return machine.AddComponent<ProcedureComponent>(p =>
        {
            p.AvailableProcedureTypeNames = [nameof(CheckAndUpdateProcedure), nameof(LoadHotfixDllProcedure)];
            // The entrance is given by its short type name, so TEntrance has to be one of the two
            // procedures listed above.
            p.EntranceProcedureTypeName = typeof(TEntrance).Name;
        });
    }

    public bool StepUntil(Func<bool> done) => Scene.StepUntil(done);

    public async ValueTask DisposeAsync()
    {
        // The static hooks go back to their normal values first, then the scene is disposed while
        // the server still answers, and the folders go last. An IOException on deletion is ignored
        // so that a file still in use doesn't fail a finished test.
        CheckAndUpdateProcedure.CheckVersionUrl = () => ConstBuiltin.CheckVersionUrl;
        CheckAndUpdateProcedure.ApplicationVersion = () => Ember.Engine.Runtime.App.Version;
        CheckAndUpdateProcedure.SdkGameUpdate = CheckAndUpdateProcedure.DefaultSdkGameUpdate;
        Scene.Dispose();
        await Server.DisposeAsync();
        foreach (var dir in new[] { Content, ReleaseRoot })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
