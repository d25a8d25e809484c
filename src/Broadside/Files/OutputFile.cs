using Broadside.Platform;

namespace Broadside.Desktop.Files;

/// <summary>Checks, before a run starts, that a file the run will write (report, screenshot) can be written.</summary>
public static class OutputFile
{
    /// <summary>True when the file can be created or replaced; otherwise why not, in a few words.</summary>
    public static bool CanWrite(string path, out string why)
    {
        if (!FullPath(path, out string full, out why)) return false;
        if (Directory.Exists(full) || path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar))
        {
            why = "it is a folder; give a file name";
            return false;
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) return CanWriteHere(full, out why);
        try
        {
            MakeFolderFor(full);
            bool existed = File.Exists(full);
            // Opened without truncating, so an existing file is left as it is until the run writes it.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            why = "permission denied";
            return false;
        }
        catch (IOException e)
        {
            why = FileInTheWay(full) is { } file ? $"'{TextClip.Path(file)}' is a file, not a folder" : TextClip.Quote(e.Message.TrimEnd('.'), 100);
            return false;
        }
    }

    /// <summary>
    /// The same check without writing anything: a run refused later (a bad recording, no display)
    /// must leave no folder or file behind. The file, or the nearest folder that exists on its way,
    /// is asked whether it may be written; a FIFO must have a reader, or writing it would block.
    /// </summary>
    private static bool CanWriteHere(string full, out string why)
    {
        why = "";
        switch (RegularFile.KindOf(full))
        {
            case FileKind.Regular or FileKind.CharDevice or FileKind.BlockDevice:
                if (RegularFile.MayWrite(full)) return true;
                why = "permission denied";
                return false;
            case FileKind.Fifo:
                if (RegularFile.FifoHasReader(full)) return true;
                why = "it is a FIFO that nobody reads";
                return false;
            case FileKind.Missing:
                // What the file system would refuse when the file is made (the usual limits of Linux and macOS).
                if (System.Text.Encoding.UTF8.GetByteCount(full) > (OperatingSystem.IsMacOS() ? 1023 : 4095) || full.Split('/').Any(n => System.Text.Encoding.UTF8.GetByteCount(n) > 255))
                {
                    why = "the path or a name in it is too long";
                    return false;
                }
                break;
            case var kind:
                why = $"it is {RegularFile.Describe(kind)}";
                return false;
        }
        for (var d = Path.GetDirectoryName(full); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            var kind = RegularFile.KindOf(d);
            if (kind == FileKind.Missing) continue;
            if (kind != FileKind.Directory)
            {
                why = $"'{TextClip.Path(d)}' is {RegularFile.Describe(kind)}, not a folder";
                return false;
            }
            if (RegularFile.FolderWritable(d)) return true;
            why = $"the folder '{TextClip.Path(d)}' cannot be written";
            return false;
        }
        why = "it is not a valid path";
        return false;
    }

    /// <summary>
    /// True when the path is a folder or one can be made there (a read-only folder is fine: the
    /// game shows its progress); otherwise why not. Nothing is made to find out.
    /// </summary>
    public static bool CanBeFolder(string path, out string why)
    {
        if (!FullPath(path, out string full, out why)) return false;
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return true; // the opening says what is wrong
        var kind = RegularFile.KindOf(full);
        if (kind == FileKind.Directory) return true;
        if (kind != FileKind.Missing)
        {
            why = $"it is {RegularFile.Describe(kind)}, not a folder";
            return false;
        }
        return CanWriteHere(full, out why);
    }

    /// <summary>Makes the folder that the file at this full path goes into, when the path names one.</summary>
    public static void MakeFolderFor(string full)
    {
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    // The nearest existing ancestor, when it is a file: the usual reason a folder cannot be made.
    private static string? FileInTheWay(string full)
    {
        for (var d = Path.GetDirectoryName(full); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (Directory.Exists(d)) return null;
            if (File.Exists(d)) return d;
        }
        return null;
    }

    private static bool FullPath(string path, out string full, out string why)
    {
        why = "";
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = "";
            why = "it is not a valid path";
            return false;
        }
        return true;
    }
}
