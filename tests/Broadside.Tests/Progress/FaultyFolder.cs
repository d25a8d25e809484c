using System.Diagnostics;

namespace Broadside.Tests.Progress;

/// <summary>
/// Folders that misbehave as real disks do. As root (CI runs as root) they are real mounts: a read-only
/// bind mount, a tiny memory filesystem; otherwise a read-only folder falls back to its permissions.
/// </summary>
internal static class FaultyFolder
{
    public static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>Makes the folder read-only until disposed; null when this machine cannot.</summary>
    public static IDisposable? ReadOnly(string dir)
    {
        if (OperatingSystem.IsWindows()) return null;
        if (IsRoot)
        {
            if (!Run("mount", "--bind", dir, dir)) return null;
            if (!Run("mount", "-o", "remount,bind,ro", dir)) { Run("umount", dir); return null; }
            return new Undo(() => Run("umount", dir));
        }
        var mode = File.GetUnixFileMode(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Undo(() => { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, mode); });
    }

    /// <summary>Mounts a memory filesystem of the given size on the folder; null when this machine cannot.</summary>
    public static IDisposable? Small(string dir, int kilobytes)
    {
        if (!IsRoot || !Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir)) return null;
        return new Undo(() => Run("umount", dir));
    }

    /// <summary>Fills the filesystem of the folder up to its last byte with one file.</summary>
    public static string Fill(string dir)
    {
        string filler = Path.Combine(dir, "filler");
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[1024];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException) { }
        try
        {
            while (true) f.Write(block, 0, 1);
        }
        catch (IOException) { }
        return filler;
    }

    private static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            undo();
        }
    }
}
