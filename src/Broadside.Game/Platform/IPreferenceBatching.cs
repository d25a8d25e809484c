namespace Broadside.Platform;

/// <summary>A store that can send a group of writes to storage together, all or none.</summary>
public interface IPreferenceBatching
{
    /// <summary>Writes until the returned handle is disposed reach storage in one transaction.</summary>
    IDisposable BeginBatch();
}
