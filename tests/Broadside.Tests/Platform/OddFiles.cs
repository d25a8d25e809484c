using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Broadside.Tests.Platform;

/// <summary>
/// Things that can stand where the game expects one of its files: FIFOs, sockets, links to devices,
/// links that lead nowhere. Linux and macOS only (<see cref="Supported"/>).
/// </summary>
internal static class OddFiles
{
    public static readonly string[] Kinds =
        ["fifo", "socket", "link to /dev/zero", "link to /dev/urandom", "link to /dev/null", "link to /dev/full", "dangling link", "link loop", "link to a fifo"];

    private static readonly List<Socket> Sockets = new();

    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Puts a thing of the given kind at the path.</summary>
    public static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "fifo":
                if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo failed: {Marshal.GetLastPInvokeError()}");
                break;
            case "socket":
            {
                // Kept open: closing the socket removes its file.
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Bind(new UnixDomainSocketEndPoint(path));
                lock (Sockets) Sockets.Add(s);
                break;
            }
            case "dangling link": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "link loop":
                File.CreateSymbolicLink(path, path + ".loop");
                File.CreateSymbolicLink(path + ".loop", path);
                break;
            case "link to a fifo":
                Make(path + ".fifo", "fifo");
                File.CreateSymbolicLink(path, path + ".fifo");
                break;
            default:
                File.CreateSymbolicLink(path, kind["link to ".Length..]);
                break;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> with a guard against a FIFO that blocks it for ever: past the
    /// guard the FIFO at <paramref name="path"/> is opened from the other end, which lets the work go
    /// on, and false comes back. Not a speed check: the guard is minutes.
    /// </summary>
    public static bool FinishesWithoutBlocking(Action work, params string[] fifos)
    {
        var task = Task.Factory.StartNew(work, TaskCreationOptions.LongRunning);
        if (task.Wait(TimeSpan.FromMinutes(2))) return true;
        foreach (var f in fifos)
        {
            try { using var _ = new FileStream(f, FileMode.Open, FileAccess.ReadWrite); } catch (IOException) { }
        }
        task.Wait(TimeSpan.FromMinutes(1));
        return false;
    }

    /// <summary>What stands at the path, without following a link: for checking that it was left alone.</summary>
    public static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "link to " + info.LinkTarget;
        return info.Exists ? $"{info.Attributes} {info.Length}" : Directory.Exists(path) ? "folder" : "missing";
    }
}
