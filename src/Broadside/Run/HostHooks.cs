using Broadside.Platform;

namespace Broadside.Desktop.Run;

/// <summary>Stand-ins for a person at the window, for tests: the input and frame time before each frame, and a step after it.</summary>
public sealed class HostHooks
{
    /// <summary>Sets the input of the given frame and returns its frame time, as the window would.</summary>
    public Func<Runtime, int, float>? BeforeFrame;
    public Action<Runtime>? AfterFrame;
}
