using System.Diagnostics;
using DevServer.Tests.Support;

namespace DevServer.Tests.Scripts;

/// <summary>
/// A copy of the repository's run scripts in a scratch folder laid out like the repository, with a folder
/// of stand-in commands first on PATH. The real dev backend stands in for itself (a wrapper execs the built
/// one); dotnet, apt-get and the client are stand-ins that record their calls in calls.log.
/// </summary>
sealed class ScriptSandbox : IDisposable
{
    readonly TempFolder _folder = new();

    public ScriptSandbox()
    {
        Directory.CreateDirectory(Path.Combine(Root, "scripts"));
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryRoot, "scripts"), "*.sh"))
            File.Copy(file, Path.Combine(Root, "scripts", Path.GetFileName(file)));
        File.Copy(Path.Combine(RepositoryRoot, "run.sh"), Path.Combine(Root, "run.sh"));
        Directory.CreateDirectory(Bin);
        Command("dotnet", """echo "dotnet $*" >>"$SANDBOX_CALLS" """);
        Program("src/DevServer/DevServer.csproj", "src/DevServer/bin/Release/net10.0/DevServer",
            $"exec '{Path.Combine(AppContext.BaseDirectory, "DevServer")}' \"$@\"");
    }

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "run.sh"))) return dir.FullName;
            throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public string Root => _folder.Path;
    public string Bin => Path.Combine(Root, "fake-bin");
    public string Calls => Path.Combine(Root, "calls.log");
    public string BackendData => Path.Combine(Root, "backend-data");

    public string[] CallLines => File.Exists(Calls) ? File.ReadAllLines(Calls) : Array.Empty<string>();

    /// <summary>A stand-in for the command <paramref name="name"/> running <paramref name="body"/> (bash).</summary>
    public void Command(string name, string body) => Script(Path.Combine(Bin, name), body);

    /// <summary>A project file and its built program, running <paramref name="body"/>.</summary>
    public void Program(string project, string program, string body)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Root, project)));
        File.WriteAllText(Path.Combine(Root, project), "<Project />");
        Script(Path.Combine(Root, program), body);
    }

    static void Script(string path, string body)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        // The program file is written by a child process: while this process holds a file open for writing,
        // a child that another test starts at that moment inherits it until its own program replaces it, and
        // running the file then fails with "Text file busy".
        var text = path + ".text";
        File.WriteAllText(text, "#!/usr/bin/env bash\n" + body + "\n");
        using (var install = Process.Start("install", new[] { "-m", "700", text, path }))
        {
            install.WaitForExit(); // a local copy: it ends at once
            if (install.ExitCode != 0) throw new IOException("could not write " + path);
        }
        File.Delete(text);
    }

    /// <summary>Starts bash on <paramref name="script"/> in the sandbox, with pipes for its input and output.</summary>
    /// <summary>Edits, adds or deletes <paramref name="file"/> (relative to the sandbox): the changes a build rule must notice.</summary>
    public void Change(string change, string file)
    {
        string path = Path.Combine(Root, file);
        switch (change)
        {
            case "edit": File.AppendAllText(path, " "); break;
            case "add":
                Directory.CreateDirectory(Path.GetDirectoryName(path));
                File.WriteAllText(path, "class New {}");
                break;
            case "delete": File.Delete(path); break;
            default: throw new ArgumentException($"unknown change '{change}'", nameof(change));
        }
    }

    public Process Bash(string script, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo("bash", new[] { "-c", script })
        {
            WorkingDirectory = Root,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["PATH"] = Bin + ":" + Environment.GetEnvironmentVariable("PATH");
        start.Environment["SANDBOX_CALLS"] = Calls;
        start.Environment["DEVBACKEND_DATA_DIR"] = BackendData;
        start.Environment["DEVBACKEND_PORT"] = "0";
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return Process.Start(start);
    }

    /// <summary>Runs <paramref name="script"/> to its end (bounded) and gives its exit code and output.</summary>
    public async Task<(int Code, string Output)> RunAsync(string script, params (string Name, string Value)[] environment)
    {
        using var process = Bash(script, environment);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!await Exited(process))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("script did not end within 60 s: " + script);
        }
        return (process.ExitCode, await output + await errors);
    }

    /// <summary>True once <paramref name="process"/> has ended; false when it runs on past the bound.</summary>
    public static async Task<bool> Exited(Process process, int boundSeconds = 60)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(boundSeconds));
        try
        {
            await process.WaitForExitAsync(bound.Token);
            return true;
        }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>Reads lines of <paramref name="process"/>'s output until one starts with <paramref name="prefix"/> (bounded).</summary>
    public static async Task<string> ReadUntilAsync(Process process, string prefix)
    {
        async Task<string> Read()
        {
            string line;
            while ((line = await process.StandardOutput.ReadLineAsync()) != null)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            return null;
        }
        string found;
        try { found = await Read().WaitAsync(TimeSpan.FromSeconds(60)); }
        catch (TimeoutException) { throw new TimeoutException($"no line '{prefix}...' within 60 s"); }
        return found ?? throw new InvalidOperationException($"output ended before a line '{prefix}...': " + await process.StandardError.ReadToEndAsync());
    }

    public static bool Alive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited && !File.ReadAllText($"/proc/{pid}/stat").Split(") ")[1].StartsWith('Z');
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException) { return false; }
    }

    public static void Signal(int pid, string signal)
    {
        using var kill = System.Diagnostics.Process.Start("kill", new[] { "-" + signal, pid.ToString() });
        kill.WaitForExit(); // kill ends at once; it only sends the signal
    }

    public void Dispose()
    {
        // A backend left by a failed test would hold its port: stop it by the pid it recorded.
        var pidFile = Path.Combine(BackendData, "devserver.pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile), out int pid) && Alive(pid))
            try { System.Diagnostics.Process.GetProcessById(pid).Kill(); } catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        _folder.Dispose();
    }
}
