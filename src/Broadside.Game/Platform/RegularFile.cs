using System.Runtime.InteropServices;
using System.Text;

namespace Broadside.Platform;

/// <summary>What a path names once its links are followed.</summary>
public enum FileKind { Missing, Regular, Directory, Fifo, Socket, CharDevice, BlockDevice, BrokenLink, Other }

/// <summary>How a bounded read of a file went.</summary>
public enum ReadStatus { Read, Missing, NotRegular, TooLarge, Failed }

/// <summary>
/// Files the game reads but anyone may have replaced (settings, analytics, the log, recordings) are
/// read only when they are regular files, and never past a bound. The type is looked at before the
/// file is opened: opening a FIFO blocks until a writer comes, a device such as /dev/zero never ends,
/// and the size a device reports says nothing about what reading it gives.
/// </summary>
public static class RegularFile
{
    /// <summary>The kind of file at the path, links followed to their end.</summary>
    public static FileKind KindOf(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return FileKind.Missing;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                if (Posix.Mode(path, follow: true, out int mode, out int errno)) return KindOfMode(mode);
                if (errno == Posix.ELoop) return FileKind.BrokenLink;
                if (errno is Posix.ENoEnt or Posix.ENotDir)
                    return Posix.Mode(path, follow: false, out _, out _) ? FileKind.BrokenLink : FileKind.Missing;
                // Not allowed to look: opening it would fail the same way, so let the opening say why.
                return Managed(path);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return Managed(path);
    }

    /// <summary>A few words for the kind, to follow "it is".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.Fifo => "a FIFO",
        FileKind.Socket => "a socket",
        FileKind.CharDevice or FileKind.BlockDevice => "a device",
        FileKind.BrokenLink => "a link that leads nowhere",
        _ => "not a regular file",
    };

    /// <summary>
    /// Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/> bytes.
    /// Otherwise the data is empty and <paramref name="why"/> says in a few words what is wrong.
    /// </summary>
    public static ReadStatus TryRead(string path, long maxBytes, out byte[] data, out string why)
    {
        data = [];
        why = "";
        var kind = KindOf(path);
        if (kind == FileKind.Missing) return ReadStatus.Missing;
        if (kind != FileKind.Regular)
        {
            why = $"it is {Describe(kind)}, not a regular file";
            return ReadStatus.NotRegular;
        }
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            // The length is only a hint: the file may grow while it is read.
            var buffer = new MemoryStream((int)Math.Clamp(f.Length, 0, Math.Min(maxBytes, 1 << 20)));
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = f.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                {
                    why = $"it is larger than {maxBytes} bytes";
                    return ReadStatus.TooLarge;
                }
                buffer.Write(chunk, 0, n);
            }
            data = buffer.ToArray();
            return ReadStatus.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadStatus.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = TextClip.Quote(e.Message, 120);
            return ReadStatus.Failed;
        }
    }

    /// <summary>UTF-8 text of a byte array, without its byte order mark; bad bytes read as U+FFFD.</summary>
    public static string Text(byte[] data)
    {
        int start = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        return new UTF8Encoding(false).GetString(data, start, data.Length - start);
    }

    /// <summary>
    /// Whether this process may create and change files in the folder. A read-only mount and folder
    /// permissions count; nothing is written to find out.
    /// </summary>
    public static bool FolderWritable(string dir)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try { return Posix.access(dir, Posix.WOk | Posix.XOk) == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        try { return Directory.Exists(dir) && !new DirectoryInfo(dir).Attributes.HasFlag(FileAttributes.ReadOnly); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether this process may write the file (links followed); nothing is opened.</summary>
    public static bool MayWrite(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try { return Posix.access(path, Posix.WOk) == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        try { return !new FileInfo(path).IsReadOnly; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Whether a FIFO has a reader now, so that writing it goes on rather than waiting: it is opened
    /// without waiting, which fails when nobody has the other end.
    /// </summary>
    public static bool FifoHasReader(string path)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return false;
        try
        {
            int fd = Posix.open(path, Posix.OWrOnly | Posix.ONonBlock);
            if (fd < 0) return false;
            Posix.close(fd);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private static FileKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x1000 => FileKind.Fifo,
        0xC000 => FileKind.Socket,
        0x2000 => FileKind.CharDevice,
        0x6000 => FileKind.BlockDevice,
        _ => FileKind.Other,
    };

    // Where the system calls cannot be made (Windows has no FIFOs or devices among ordinary paths).
    private static FileKind Managed(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !target.Exists) return FileKind.BrokenLink;
                if (target is DirectoryInfo) return FileKind.Directory;
                info = (FileInfo)target;
            }
            if (Directory.Exists(path)) return FileKind.Directory;
            if (!info.Exists) return FileKind.Missing;
            return info.Attributes.HasFlag(FileAttributes.Device) ? FileKind.Other : FileKind.Regular;
        }
        catch (IOException) { return FileKind.BrokenLink; } // a loop of links
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException) { return FileKind.Other; }
    }

    /// <summary>The few system calls needed: the file type of a path, whether it may be written, a FIFO's reader.</summary>
    private static class Posix
    {
        public const int ENoEnt = 2, ENotDir = 20;
        public static int ELoop => OperatingSystem.IsMacOS() ? 62 : 40;
        public const int WOk = 2, XOk = 1;
        private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxType = 1;

        public const int OWrOnly = 1;
        public static int ONonBlock => OperatingSystem.IsMacOS() ? 0x4 : 0x800;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

        // statx's record is laid out the same on every Linux machine; stx_mode is the 16 bits at 28.
        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        // macOS: the 64-bit-inode stat record, st_mode the 16 bits at 4 (on Intel those calls carry a suffix).
        [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
        private static extern int StatIntel([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
        [DllImport("libc", EntryPoint = "lstat$INODE64", SetLastError = true)]
        private static extern int LstatIntel([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
        [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
        private static extern int StatArm([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
        [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
        private static extern int LstatArm([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        public static bool Mode(string path, bool follow, out int mode, out int errno)
        {
            var buffer = new byte[512];
            int r, at;
            if (OperatingSystem.IsLinux())
            {
                r = statx(AtFdCwd, path, follow ? 0 : AtSymlinkNoFollow, StatxType, buffer);
                at = 28;
            }
            else
            {
                bool arm = RuntimeInformation.OSArchitecture == Architecture.Arm64;
                r = follow ? (arm ? StatArm(path, buffer) : StatIntel(path, buffer)) : (arm ? LstatArm(path, buffer) : LstatIntel(path, buffer));
                at = 4;
            }
            errno = r == 0 ? 0 : Marshal.GetLastPInvokeError();
            mode = r == 0 ? buffer[at] | (buffer[at + 1] << 8) : 0;
            return r == 0;
        }
    }
}
