/*
 * Checks how the runtime finds objects, changes scenes and delivers messages by name. The scene
 * tests register builder functions under a name and load them either at once with LoadSceneNow or
 * with LoadScene, which waits for the end of the frame and so needs a host step before the result
 * is checked. Requests that cannot be met are expected in the log, not as exceptions thrown at the
 * caller.
 */
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public class SceneTests
{
    [Fact]
    public void Find_by_name_and_tag_sees_active_scene_objects_only()
    {
        var rt = new Runtime(1);
        var a = rt.CreateObject("Spawn");
        a.tag = "Respawn";
        var b = rt.CreateObject("Spawn");
        b.tag = "Respawn";
        var hidden = rt.CreateObject("Hidden");
        hidden.tag = "Respawn";
        hidden.SetActive(false);
        var t = rt.CreateTemplate("Template");
        t.tag = "Respawn";

        // Two active objects share the name, and the one made first is returned.
        Assert.Same(a, rt.Find("Spawn"));
        Assert.Null(rt.Find("Hidden"));
        Assert.Null(rt.Find("Template"));
        Assert.Equal(new[] { a, b }, rt.FindGameObjectsWithTag("Respawn"));
        a.SetActive(false);
        // With a inactive, the search moves on to the next object with the tag.
        Assert.Same(b, rt.FindWithTag("Respawn"));

        var mast = rt.CreateObject("mast", b.transform);
        var flag = rt.CreateObject("flag", mast.transform);
        Assert.Same(flag.transform, b.transform.Find("mast/flag"));
        // The path starts at b's direct children, so a grandchild is not found by its bare name.
        Assert.Null(b.transform.Find("flag"));
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_keeps_objects_marked_to_stay_and_then_notifies()
    {
        var rt = new Runtime(1);
        var j = new Journal();
        rt.Scenes.Register("Menu", r => { Make.Probe(r, "menuThing", j); r.DontDestroyOnLoad(Make.Probe(r, "keeper", j).gameObject); });
        rt.Scenes.Register("1", r => Make.Probe(r, "arenaThing", j));
        var loaded = new List<string>();
        // Records the scene name, whether arenaThing can be found and whether it has woken.
        // "1:True:True" therefore shows that the notice comes after the new scene is built and
        // awake, while Menu has no such object.
        rt.SceneLoaded += n => loaded.Add(n + ":" + (rt.Find("arenaThing") != null) + ":" + j.Lines.Contains("arenaThing.Awake"));
        rt.LoadSceneNow("Menu");
        var keeper = rt.Find("keeper")!;
        var host = new GameHost(rt);
        host.Step(1);
        rt.LoadScene("1");
        Assert.Equal("Menu", rt.SceneName); // takes effect at the end of the frame
        host.Step(1);

        Assert.Equal("1", rt.SceneName);
        Assert.Null(rt.Find("menuThing"));
        Assert.Same(keeper, rt.Find("keeper"));
        Assert.Equal(new[] { "Menu:False:False", "1:True:True" }, loaded);
        host.Step(1);
        // One update in each of the three single-frame steps, including the frame of the load, so
        // the kept object misses none and repeats none.
        Assert.Equal(3, j.Lines.Count(l => l == "keeper.Update"));
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_the_current_scene_stays()
    {
        var rt = new Runtime(1);
        rt.Scenes.Register("Menu", r => r.CreateObject("menuThing"));
        rt.LoadSceneNow("Menu");
        // Tries the delayed and the immediate way; the step below gives the delayed one its chance
        // to take effect.
        rt.LoadScene("Nowhere");
        rt.LoadSceneNow("Nowhere");
        new GameHost(rt).Step(1);
        Assert.Equal("Menu", rt.SceneName);
        Assert.NotNull(rt.Find("menuThing"));
        Assert.True(rt.Log.Contains("Nowhere"));
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> got = new();
        public void onAnswer(string json) => got.Add("text " + json);
        public void Ping() => got.Add("ping");
        /// <summary>
        /// Two methods share this name, so the call has to choose by whether an argument was given.
        /// </summary>
        public void Count() => got.Add("count");
        public void Count(int n) => got.Add("count " + n);
        public void Fail(string _) => throw new InvalidOperationException("bad answer");
    }

    [Fact]
    public void SendMessage_calls_by_name_with_one_argument_and_logs_what_it_cannot_deliver()
    {
        var rt = new Runtime(1);
        var go = rt.CreateObject("SDKManager");
        var r = go.AddComponent<Receiver>();
        rt.SendMessage(go, "onAnswer", "{\"type\":1}");
        rt.SendMessage(go, "Ping");
        rt.SendMessage(go, "Count", 3);
        rt.SendMessage(go, "Count");
        rt.SendMessage(go, "NoSuchMethod", "x");
        rt.SendMessage(go, "Fail", "x");
        // A null target must be harmless: it adds neither an answer nor an exception.
        rt.SendMessage(null, "Ping");

        Assert.Equal(new[] { "text {\"type\":1}", "ping", "count 3", "count" }, r.got);
        Assert.True(rt.Log.Contains("NoSuchMethod"));
        Assert.True(rt.Log.Contains("bad answer"));
        // The one exception is the one thrown inside Fail; a missing method is logged without
        // being counted.
        Assert.Equal(1, rt.ExceptionCount);
    }
}
