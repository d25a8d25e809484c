namespace Broadside.Platform;

/// <summary>
/// Steps the game with a manual clock: the headless mode of the program and the tests use it,
/// and the desktop window drives the same runtime with real frame times.
/// </summary>
public sealed class GameHost
{
    public const float DefaultFrame = 1f / 60f;
    public readonly Runtime Runtime;

    public GameHost(Runtime runtime) => Runtime = runtime;

    /// <summary>Runs n frames of dt seconds each.</summary>
    public void Step(int n = 1, float dt = DefaultFrame)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(dt);
    }

    /// <summary>Steps until the condition holds (checked after each frame) or max frames pass; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float dt = DefaultFrame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Runtime.Tick(dt);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Steps for the given seconds of game time at the given frame length.</summary>
    public void StepSeconds(float seconds, float dt = DefaultFrame) => Step((int)MathF.Ceiling(seconds / dt), dt);
}
