/*
 * Ties scene names to the methods that fill them, so a name passed to LoadScene leads to its
 * builder; the arenas share one builder.
 */
using Broadside.Match;
using Broadside.Platform;

namespace Broadside.Scenes;

/// <summary>Registers every scene of the game with its builder.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(Runtime rt)
    {
        AdContent.Register(rt);
        rt.Scenes.Register(Runtime.StartScene, StartScenes.FirstScene);
        rt.Scenes.Register("Menu", MenuScene.Build);
        rt.Scenes.Register("sandbox", StartScenes.Sandbox);
        rt.Scenes.Register(TutorialManager.Scene, TutorialScene.Build);
        foreach (var a in Arenas.All)
        {
            var arena = a;
            // Arenas.Build also needs its arena, so the lambda binds one to each name.
            rt.Scenes.Register(arena.Scene, r => Arenas.Build(r, arena));
        }
        rt.Scenes.Register("Reward", ResultsScreen.Build);
    }
}
