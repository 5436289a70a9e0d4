/*
 * Drives LoadHotfixDllProcedure with module lists and compiled modules written to a content
 * folder. Boot writes the files and starts the procedure; each test then steps frames until a log
 * line, a loaded assembly or UpdateBoot.Entry shows the outcome. Entry stays null until the entry
 * class of GameMain has run, so it tells whether the procedure considered the list complete.
 * Request order is read back from the log by Requests.
 */
using Builtin.Tests.Support;
using Ember.Framework.Resources;

namespace Builtin.Tests.launcher;

public class LoadHotfixDllProcedureTests
{
    /// <summary>
    /// A minimal module with a single marker type, for example AMarker in module A; it has no entry
    /// class, so it counts towards the list without being entered.
    /// </summary>
    static byte[] Lib(string name) => ModuleCompiler.Compile(name, $"public static class {name}Marker {{ }}");

    /// <summary>
    /// Files must be written before the procedure starts, since it reads the list from them. The
    /// list is raw JSON text, so a test can name modules that have no file. The caller owns the
    /// returned boot and disposes it.
    /// </summary>
    static async Task<UpdateBoot> Boot(string list, params (string Name, byte[] Image)[] modules)
    {
        var boot = await UpdateBoot.StartAsync();
        boot.WriteModules(list, modules);
        // Editor resource mode: the assets are the loose files of the content folder.
        boot.Start<LoadHotfixDllProcedure>(ResourceMode.Package, editor: true);
        return boot;
    }

    /// <summary>
    /// Takes the name between the "LoadHotfixDll:" prefix and the first comma, in log order, so a
    /// line "LoadHotfixDll:A,..." yields "A".
    /// </summary>
    static string[] Requests(UpdateBoot boot) =>
        boot.Snapshot().Where(l => l.StartsWith("LoadHotfixDll:")).Select(l => l["LoadHotfixDll:".Length..].Split(',')[0]).ToArray();

    [Fact]
    public async Task Three_listed_modules_are_requested_in_order_and_the_entry_runs_after_all_have_loaded()
    {
        await using var boot = await Boot("[\"A\",\"B\",\"GameMain\"]", ("A", Lib("A")), ("B", Lib("B")), ("GameMain", UpdateBoot.GameMain()));
        Assert.True(boot.StepUntil(() => UpdateBoot.Entry != null), string.Join("\n", boot.Snapshot()));
        Assert.Equal(["A", "B", "GameMain"], Requests(boot));
        Assert.Equal(3, GFBuiltin.Hotfix.HotfixAssemblyList.Count);
        Assert.Contains("hotfix dll json:[\"A\",\"B\",\"GameMain\"],3", boot.Snapshot());
        Assert.Contains("获取热更入口类HotfixEntry成功!", boot.Snapshot());
        Assert.Equal(ConstBuiltin.Setting.LOAD_NOTICE_LOAD, GFBuiltin.BuiltinView.InfoText.Text);
        boot.Scene.Step(10);
        Assert.Equal(1f, GFBuiltin.BuiltinView.GetLoadingProgress()); // 0.1 a frame, held at full
    }

    [Fact]
    public async Task An_empty_list_looks_for_the_entry_at_once_and_reports_the_missing_module()
    {
        await using var boot = await Boot("[]");
        // With nothing to wait for, the entry lookup runs without any load outcome and fails
        // because no GameMain was loaded.
        Assert.True(boot.StepUntil(() => boot.Logged("获取热更入口类HotfixEntry失败!")));
        Assert.Contains("GetHotfixAssembly Hotfix failed::::::GameMain", boot.Snapshot());
        Assert.Empty(Requests(boot));
    }

    [Fact]
    public async Task An_outcome_for_another_caller_does_not_count()
    {
        // "Missing" never loads, so the procedure waits; a load of GameMain for someone else must not make up for it.
        await using var boot = await Boot("[\"GameMain\",\"Missing\"]", ("GameMain", UpdateBoot.GameMain()));
        Assert.True(boot.StepUntil(() => boot.Logged("加载dll失败:Assets/HotUpdateDlls/Missing.bytes")));
        // The fresh object is user data the procedure did not pass itself, which is how this
        // load's outcome differs from its own.
        GFBuiltin.Hotfix.LoadHotfixDll(UtilityBuiltin.ResPath.GetHotfixDll("GameMain"), new object());
        // Missing adds no assembly, so a count of 2 means GameMain was loaded twice: once for the
        // procedure and once for the other caller.
        Assert.True(boot.StepUntil(() => GFBuiltin.Hotfix.HotfixAssemblyList.Count == 2));
        // Both outcomes are in by now; the extra frames would let a procedure that counted the
        // second load reach the entry.
        boot.Scene.Step(20);
        Assert.Null(UpdateBoot.Entry);
        Assert.DoesNotContain("开始获取热更入口类HotfixEntry!!!!!!!", boot.Snapshot());
    }

    [Fact]
    public async Task Of_two_modules_with_one_name_the_first_loaded_is_entered()
    {
        // The second file is called GameMainCopy, but its image is compiled under the assembly
        // name GameMain, so both loaded assemblies carry one name. The markers " first" and "
        // copy" tell them apart.
        await using var boot = await Boot("[\"GameMain\",\"GameMainCopy\"]",
            ("GameMain", UpdateBoot.GameMain(" first")), ("GameMainCopy", ModuleCompiler.Compile("GameMain", UpdateBoot.EntrySource(" copy"))));
        Assert.True(boot.StepUntil(() => UpdateBoot.Entry != null));
        var first = GFBuiltin.Hotfix.HotfixAssemblyList[0];
        Assert.Same(first, GFBuiltin.Hotfix.GetHotfixAssembly("GameMain"));
        // The marker is read from the first assembly by reflection, so the match proves whose
        // entry ran.
        Assert.Equal("entered True" + first.GetType("HotfixEntry")!.GetField("Marker")!.GetValue(null), UpdateBoot.Entry);
        Assert.Equal(2, GFBuiltin.Hotfix.HotfixAssemblyList.Count(a => a.GetName().Name == "GameMain"));
    }

    /// <summary>
    /// The name is placed into JSON text unescaped. The C# literal "sub\\\\GameMain" holds two
    /// backslashes, which JSON reads as one, so the procedure sees sub\GameMain.
    /// </summary>
    [Theory]
    [InlineData("../GameMain")]
    [InlineData("sub/GameMain")]
    [InlineData("sub\\\\GameMain")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData(" ")]
    public async Task A_name_that_is_not_a_plain_module_name_is_refused_and_nothing_is_requested_for_it(string name)
    {
        await using var boot = await Boot($"[\"{name}\",\"GameMain\"]", ("GameMain", UpdateBoot.GameMain()));
        Assert.True(boot.StepUntil(() => boot.Snapshot().Any(l => l.StartsWith("热更新dll名称无效, 已拒绝:"))));
        boot.Scene.Step(20);
        // A refused name does not end the run: the valid module after it is still requested.
        Assert.Equal(["GameMain"], Requests(boot));
        Assert.Null(UpdateBoot.Entry); // the list is not whole: the entry does not run
    }

    [Fact]
    public async Task A_missing_list_is_a_fatal_line()
    {
        await using var boot = await UpdateBoot.StartAsync();
        // Gives the content folder an unrelated file, so that it has content and just the list is
        // absent.
        boot.WriteContent("Assets/other.txt", [1]);
        boot.Start<LoadHotfixDllProcedure>(ResourceMode.Package, editor: true);
        Assert.True(boot.StepUntil(() => boot.Logged("[fatal] 热更新dll列表文件不存在:Assets/HotUpdateDlls/HotfixFileList.txt")));
    }
}
