namespace Broadside.Platform;

public sealed partial class SqlitePreferenceStore
{
    private enum LockResult { Held, HeldByAnother, FolderReadOnly }

    private LockResult LockFolder(string dir)
    {
        string lockPath = Path.Combine(dir, LockFileName);
        try
        {
            folderLock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return LockResult.Held;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return LockResult.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: take the lock through an existing file if there is one, so a copy
            // that can write still sees this one; without it nothing here writes anyway.
            try
            {
                if (File.Exists(lockPath)) folderLock = new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None);
            }
            catch (IOException e2) when (IsSharingViolation(e2))
            {
                return LockResult.HeldByAnother;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return LockResult.FolderReadOnly;
        }
    }

    // EWOULDBLOCK from flock on Linux and macOS, a sharing violation on Windows.
    private static bool IsSharingViolation(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
