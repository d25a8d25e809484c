using Broadside.Platform;

namespace Broadside.Scenes;

/// <summary>Registers every scene of the game with its builder.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(Runtime rt)
    {
        rt.Scenes.Register(Runtime.StartScene, static r => { });
    }
}
