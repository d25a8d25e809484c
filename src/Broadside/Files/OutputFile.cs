namespace Broadside.Desktop.Files;

/// <summary>Checks, before a run starts, that a file the run will write (report, screenshot) can be written.</summary>
public static class OutputFile
{
    /// <summary>True when the file can be created or replaced; otherwise why not, in a few words.</summary>
    public static bool CanWrite(string path, out string why)
    {
        why = "";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = "it is not a valid path";
            return false;
        }
        if (Directory.Exists(full) || path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar))
        {
            why = "it is a folder; give a file name";
            return false;
        }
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
            why = FileInTheWay(full) is { } file ? $"'{file}' is a file, not a folder" : e.Message.TrimEnd('.');
            return false;
        }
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
}
