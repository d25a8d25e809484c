/*
 * Covers the way from the start-up scene to the menu, or to a scene asked for in its place, and
 * the life of the AppMetrica object across scene loads. Each test registers tiny scenes, loads
 * firstScene directly and steps a GameHost so the hand-over can happen, then reads which scene is
 * current.
 */
using Broadside.Platform;
using Broadside.Startup;
using Xunit;

namespace Broadside.Tests.Startup;

public class StartupTests
{
    /// <summary>
    /// Each case adds just one of the two components, so either must be able to reach the menu
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Start_up_scene_hands_over_to_the_menu(bool withFirstScene, bool withMetrica)
    {
        var rt = new Runtime(1);
        rt.Scenes.Register("firstScene", r =>
        {
            if (withFirstScene) r.CreateObject("Start").AddComponent<FirstScene>();
            if (withMetrica) r.CreateObject("AppMetrica").AddComponent<Metrica>();
        });
        rt.Scenes.Register("Menu", static _ => { });
        rt.LoadSceneNow("firstScene");
        new GameHost(rt).Step(1);
        Assert.Equal("Menu", rt.SceneName);
    }

    [Theory]
    [InlineData("2", "2")]
    [InlineData("firstScene", "Menu")] // the whole road, not a start-up scene that never hands over
    public void A_scene_asked_for_at_start_replaces_the_menu_once(string asked, string landed)
    {
        var rt = new Runtime(1) { StartSceneOverride = asked };
        rt.Scenes.Register("firstScene", static r => r.CreateObject("Start").AddComponent<FirstScene>());
        rt.Scenes.Register("Menu", static _ => { });
        rt.Scenes.Register("2", static _ => { });
        rt.LoadSceneNow("firstScene");
        var host = new GameHost(rt);
        host.Step(3);
        Assert.Equal(landed, rt.SceneName);
        // The override is used up by the first hand-over. When it names firstScene, that scene
        // runs again, finds no override and goes on to Menu; if it stayed set, the scene would
        // keep leading back to itself.
        Assert.Null(rt.StartSceneOverride);
    }

    [Fact]
    public void Analytics_object_is_kept_under_its_name_in_every_later_scene_and_stays_single()
    {
        var rt = new Runtime(1);
        rt.Scenes.Register("firstScene", static r => r.CreateObject("AppMetrica").AddComponent<Metrica>());
        rt.Scenes.Register("Menu", static _ => { });
        // Creates a second object of the same name, which must give way to the one kept from
        // firstScene.
        rt.Scenes.Register("1", static r => r.CreateObject("AppMetrica").AddComponent<Metrica>());
        var host = new GameHost(rt);
        rt.LoadSceneNow("firstScene");
        var metrica = rt.Find("AppMetrica");
        host.Step(1);
        Assert.Equal("Menu", rt.SceneName);
        Assert.Same(metrica, rt.Find("AppMetrica"));
        rt.LoadSceneNow("1");
        host.Step(1);
        Assert.Equal("1", rt.SceneName);
        // Only live objects are counted, so a destroyed duplicate still in the list does not fail
        // the check.
        Assert.Single(rt.Objects, o => o.name == "AppMetrica" && o.IsAlive());
        Assert.Same(metrica, rt.Find("AppMetrica"));
    }
}
