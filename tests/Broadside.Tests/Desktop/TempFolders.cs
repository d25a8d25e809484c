namespace Broadside.Tests.Desktop;

/// <summary>Fresh empty folders under the temp folder for one test class, deleted when it is disposed.</summary>
internal sealed class TempFolders(string prefix) : IDisposable
{
    private readonly List<string> dirs = new();

    public string New()
    {
        var d = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        dirs.Add(d);
        return d;
    }

    public void Dispose()
    {
        foreach (var d in dirs)
            try { Directory.Delete(d, true); } catch (IOException) { }
    }
}
