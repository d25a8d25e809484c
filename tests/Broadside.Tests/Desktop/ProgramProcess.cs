using System.Diagnostics;
using Xunit;

namespace Broadside.Tests.Desktop;

/// <summary>The built program, started as a child process the way a user or a script starts it.</summary>
internal static class ProgramProcess
{
    public static string Dll()
    {
        // The program is built beside this assembly's configuration: src/Broadside/bin/<config>/<tfm>/.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Broadside.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var dll = Path.Combine(root!.FullName, "src", "Broadside", "bin", config, tfm, "Broadside.dll");
        Assert.True(File.Exists(dll), dll);
        return dll;
    }

    /// <summary>Starts the program with its output read in the background (so a full pipe never blocks it).</summary>
    public static Child Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string? asUser = null)
    {
        var psi = new ProcessStartInfo(asUser != null ? "setpriv" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asUser != null)
        {
            // Root ignores file permissions; the program runs as a plain user where they must bind.
            foreach (var a in new[] { "--reuid=" + asUser, "--regid=" + asUser, "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return new Child(Process.Start(psi)!);
    }

    /// <summary>Runs the program to its end (a guard against a hang, not a speed check).</summary>
    public static (int code, string stdout, string stderr) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string? asUser = null)
    {
        using var c = Start(args, env, asUser);
        return c.WaitForExit(180_000) ? (c.Process.ExitCode, c.Stdout, c.Stderr) : throw new TimeoutException("the program did not exit");
    }

    internal sealed class Child(Process p) : IDisposable
    {
        private readonly Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        private readonly Task<string> stderr = p.StandardError.ReadToEndAsync();
        public Process Process => p;
        public string Stdout => stdout.Result;
        public string Stderr => stderr.Result;

        public bool WaitForExit(int ms)
        {
            if (!p.WaitForExit(ms)) return false;
            p.WaitForExit();
            return true;
        }

        /// <summary>SIGKILL on Linux and macOS: no handler, no clean-up, as a power cut or a crash leaves it.</summary>
        public void KillHard()
        {
            try { p.Kill(entireProcessTree: false); }
            catch (InvalidOperationException) { }
            p.WaitForExit();
        }

        public void Dispose()
        {
            if (!p.HasExited) KillHard();
            p.Dispose();
        }
    }
}
