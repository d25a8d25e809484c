using Broadside.Platform;
using Broadside.Scenes;

namespace Broadside.Desktop.Run;

/// <summary>
/// The --stress run: the ice arena with 16 ships, and shots kept at 300 in flight around the player's
/// ship, so the frame carries many shots, splashes and flashes at once (--stress-ships and
/// --stress-shots change the load).
/// </summary>
public static class Stress
{
    public const string Scene = "stress";
    public const int Ships = 16, Shots = 300;

    public static void Register(Runtime rt) => Register(rt, StressSize.Default);

    public static void Register(Runtime rt, StressSize size)
    {
        var tuning = Arenas.Ice with { Spawns = size.Ships };
        rt.Scenes.Register(Scene, r =>
        {
            Arenas.Build(r, tuning);
            r.CreateObject("StressShots").AddComponent<StressShots>().target = size.Shots;
        });
    }
}
