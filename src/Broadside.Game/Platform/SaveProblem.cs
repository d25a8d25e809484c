namespace Broadside.Platform;

/// <summary>Why saved progress is not reaching the disk right now (None: it is).</summary>
public enum SaveProblem
{
    None,
    /// <summary>Another copy of the game holds the data folder; this one must not touch it.</summary>
    AlreadyRunning,
    /// <summary>No usable folder or database: progress lives in memory for this run only.</summary>
    NotStored,
    /// <summary>The folder or the file cannot be written: progress is shown, nothing is saved.</summary>
    ReadOnly,
    DiskFull,
    /// <summary>Another program holds the database; saves wait and are retried.</summary>
    Busy,
    WriteFailed,
    /// <summary>
    /// The database's name is a link to nothing, to a loop, to a device or an empty file: it is left as it
    /// is (it may point at a drive not mounted now) and progress lives in memory for this run only.
    /// </summary>
    NotAFile,
}
