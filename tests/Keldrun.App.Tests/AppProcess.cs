/*
 * Runs the built game as a child process for the tests and gives them throwaway folders to work
 * in. The first use of the DLL path looks for the app's output under the repository root, builds
 * it if absent, and keeps the answer for later runs. Start launches the game with its standard
 * streams redirected and leaves reading them to its callers. Run adds collected output, a time
 * limit and a kill, while StartOnDisplay hands back a live process that its caller must wait on
 * and dispose.
 */
using System.Diagnostics;
using System.Text;

namespace Keldrun.App.Tests;

/// <summary>The built game (src/Keldrun/bin/&lt;configuration&gt;), run as a child process the way a player starts it.</summary>
public static class AppProcess
{
    /// <summary>
    /// One thread runs FindOrBuild while others wait, so parallel tests cannot start two builds
    /// into the same folder. A thrown exception is kept too: after a failed build, later uses
    /// rethrow it without building again.
    /// </summary>
    private static readonly Lazy<string> Dll = new(FindOrBuild, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string RepoRoot { get; } = FindRepoRoot();

    public static string DllPath => Dll.Value;

    /// <summary>
    /// ExitCode is -1 when TimedOut is true, as the killed process's own code says nothing about
    /// the game.
    /// </summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut);

    /// <summary>Starts the game; the caller waits on and disposes the process.</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = RepoRoot,
        };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
    }

    /// <summary>Starts the game on an X display, its console (stdout and stderr) gathered into <paramref name="output"/> and its stdin closed.</summary>
    public static Process StartOnDisplay(IEnumerable<string> args, string display, StringBuilder output)
    {
        var p = Start(args, new Dictionary<string, string> { ["DISPLAY"] = display });
        // The two streams' handlers can run at the same time on different threads and share one
        // StringBuilder, hence the lock; a caller reading it while the game runs needs the same
        // lock. Null data marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.StandardInput.Close();
        return p;
    }

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? env = null)
    {
        using var p = Start(args, env);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        // Reading starts before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.StandardInput.Close();
        bool done = p.WaitForExit((int)timeout.TotalMilliseconds);
        if (!done)
        {
            // Kill only asks for the end, so the wait after it is needed before the process counts
            // as gone.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        // The wait with a time limit can return before the last output lines have reached the
        // handlers; only the overload without one waits for both streams to end.
        p.WaitForExit(); // drain the output readers
        return new Result(done ? p.ExitCode : -1, stdout.ToString(), stderr.ToString(), !done);
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Falls back to the dotnet found on the PATH when the variable is unset, empty or names no
        // existing file.
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Keldrun.sln"))) return dir.FullName;
        throw new InvalidOperationException("Keldrun.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The app built in the same configuration as these tests; built once if it is missing.</summary>
    private static string FindOrBuild()
    {
        // The separators on both sides make this match a whole folder name: bin/Debug/net10.0/
        // gives Debug, while a folder called DebugTools does not. Anything else counts as Release.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        var dll = Path.Combine(RepoRoot, "src", "Keldrun", "bin", config, "net10.0", "Keldrun.dll");
        // An existing DLL is used as it stands, without comparing it to the sources; this method
        // builds only when the file is missing.
        if (File.Exists(dll)) return dll;
        var build = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, WorkingDirectory = RepoRoot };
        foreach (var a in new[] { "build", "src/Keldrun/Keldrun.csproj", "-c", config, "-v", "q" }) build.ArgumentList.Add(a);
        using var p = Process.Start(build)!;
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(dll)) throw new InvalidOperationException($"building the app failed (exit {p.ExitCode})");
        return dll;
    }
}

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "keldrun-app-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Removal is best effort: a file still in use or a denied delete leaves the folder behind
        // instead of failing the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
