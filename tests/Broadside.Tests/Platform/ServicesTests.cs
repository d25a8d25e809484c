/*
 * Tests the runtime's services: input edges, the sound queue, the device and the loading of stored
 * records and objects. Each test builds its own runtime or resource store, so no state passes
 * between them. The input tests set a key by hand and let the host step frames, then read the
 * counters of a small component. The record tests write files to a temporary folder, load them,
 * check the log for what was skipped, and delete the folder at the end.
 */
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public class ServicesTests
{
    /// <summary>
    /// Counts the same press from both callbacks, as the fixed step and the frame update read it
    /// through different calls and must each see it once.
    /// </summary>
    private sealed class Gunner : Behaviour
    {
        public int stepShots, frameShots, stepReleases;
        protected override void FixedUpdate()
        {
            if (Input.StepKeyDown(Key.Space)) stepShots++;
            if (Input.StepPointerReleased) stepReleases++;
        }
        protected override void Update() { if (Input.GetKeyDown(Key.Space)) frameShots++; }
    }

    [Theory]
    [InlineData(0.05f)]  // several steps in the frame: only the first sees the edge
    [InlineData(0.005f)] // no step in the frame: the next frame's first step still sees it
    public void A_key_press_reaches_one_fixed_step_and_the_frames_update_exactly_once(float dt)
    {
        var rt = new Runtime(1);
        var g = rt.CreateObject("ship").AddComponent<Gunner>();
        var host = new GameHost(rt);
        host.Step(1, 0.02f);
        rt.Input.SetKeyDown(Key.Space);
        rt.Input.PointerReleased = true;
        // After the 0.005 frame no fixed step has run yet, so only the update's count can be
        // checked here; the step counts wait for the ten frames below.
        host.Step(1, dt);
        Assert.Equal(1, g.frameShots);
        host.Step(10, 0.02f);
        // The extra frames give a waiting press its step, and also show that it is not seen a
        // second time.
        Assert.Equal(1, g.stepShots);
        Assert.Equal(1, g.stepReleases);
        Assert.Equal(1, g.frameShots);
        Assert.False(rt.Input.GetKeyDown(Key.Space));
    }

    [Fact]
    public void A_press_while_paused_does_not_fire_on_resume()
    {
        var rt = new Runtime(1);
        var g = rt.CreateObject("ship").AddComponent<Gunner>();
        var host = new GameHost(rt);
        host.Step(1, 0.02f);
        rt.Time.timeScale = 0f;
        rt.Input.SetKeyDown(Key.Space);
        // A paused frame drops the press for the fixed steps, unlike a frame that is merely too
        // short for a step, which keeps it for the next.
        host.Step(1);
        rt.Time.timeScale = 1f;
        host.Step(5, 0.02f);
        Assert.Equal(0, g.stepShots);
    }

    [Fact]
    public void Sound_sources_queue_their_clip_and_volume_and_silent_ones_queue_nothing()
    {
        var rt = new Runtime(1);
        var src = rt.CreateObject("gun").AddComponent<AudioSource>();
        src.Play(); // no clip yet
        src.clip = new AudioClip("cannon");
        src.volume = 0.4f;
        src.Play();
        src.enabled = false;
        src.Play();
        rt.Audio.GlobalVolume = 0.5f;
        // Of three plays only the middle one had both a clip and an enabled source.
        var played = Assert.Single(rt.Audio.Pending);
        // The queued volume is the source's own 0.4; the global 0.5 set afterwards does not alter
        // it.
        Assert.Equal(("cannon", 0.4f), (played.Clip.name, played.Volume));
        Assert.Equal(1, src.PlayCount);
        rt.Audio.Clear();
        Assert.Empty(rt.Audio.Pending);
    }

    [Fact]
    public void The_desktop_device_is_not_android_and_reports_its_language_and_screen()
    {
        var d = new Runtime(1).Device;
        Assert.False(d.IsAndroid);
        Assert.Equal("ChineseSimplified", d.SystemLanguage);
        Assert.Equal((1280, 720), (d.ScreenWidth, d.ScreenHeight));
    }

    /// <summary>
    /// The loader fills these fields from JSON keys of the same names, so renaming one breaks the
    /// match with the files.
    /// </summary>
    public sealed class Placement
    {
        public string key = "";
        public int param;
        public bool enabled;
        public float[] weights = Array.Empty<float>();
    }

    [Fact]
    public void Records_of_a_folder_load_in_name_order_skipping_malformed_ones_with_a_log_line()
    {
        var root = Directory.CreateTempSubdirectory("broadside-res-").FullName;
        try
        {
            var dir = Directory.CreateDirectory(Path.Combine(root, "Ad", "Req", "VIVO")).FullName;
            // Written before a.json, so the expected order cannot come from the order of creation.
            // Quoted numbers and booleans are converted, and the unknown key is ignored.
            File.WriteAllText(Path.Combine(dir, "b.json"), "{\"key\":\"res\",\"param\":\"7\",\"enabled\":\"true\",\"unknown\":3,\"weights\":[\"0.25\"]}");
            File.WriteAllText(Path.Combine(dir, "a.json"), "{\"key\":\"main\",\"param\":3,\"enabled\":true,\"weights\":[0.5,1]}");
            // Three ways to be malformed: cut off in the middle, text where a number belongs, and
            // an array in place of an object.
            File.WriteAllText(Path.Combine(dir, "c.json"), "{\"key\":\"game\",");
            File.WriteAllText(Path.Combine(dir, "d.json"), "{\"key\":\"ban\",\"param\":\"many\"}");
            File.WriteAllText(Path.Combine(dir, "e.json"), "[1,2]");
            File.WriteAllText(Path.Combine(root, "secret.json"), "{\"key\":\"outside\"}");
            var log = new GameLog();
            var store = new ResourceStore(root, log);

            var recs = store.LoadAll<Placement>("Ad/Req/VIVO");
            Assert.Equal(new[] { ("main", 3, true), ("res", 7, true) }, recs.Select(r => (r.key, r.param, r.enabled)));
            Assert.Equal(new[] { 0.5f, 1f }, recs[0].weights);
            Assert.Equal(new[] { 0.25f }, recs[1].weights);
            foreach (var bad in new[] { "c.json", "d.json", "e.json" }) Assert.True(log.Contains(bad), bad);

            Assert.Empty(store.LoadAll<Placement>("Ad/Req/NONE"));
            Assert.True(log.Contains("Ad/Req/NONE"));
            // This path leaves the root but begins with the root's own name, so comparing only the
            // start of the full paths would take it for a folder inside.
            Assert.Empty(store.LoadAll<Placement>("../" + Path.GetFileName(root) + "x"));
            Assert.Empty(store.LoadAll<Placement>(".."));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_fifo_or_a_device_link_among_the_records_is_skipped_with_a_line_and_the_rest_load()
    {
        // On other systems the test passes without checking anything.
        if (!OddFiles.Supported) return;
        var root = Path.Combine(Path.GetTempPath(), "broadside-res-" + Guid.NewGuid().ToString("N"));
        try
        {
            var dir = Directory.CreateDirectory(Path.Combine(root, "Ad", "Req", "VIVO")).FullName;
            File.WriteAllText(Path.Combine(dir, "a.json"), "{\"key\":\"main\",\"param\":3}");
            OddFiles.Make(Path.Combine(dir, "b.json"), "fifo");
            OddFiles.Make(Path.Combine(dir, "c.json"), "link to /dev/zero");
            // The JSON is valid, but the spaces alone equal the size limit and the rest takes the
            // file past it, so size is the only reason to skip it.
            File.WriteAllText(Path.Combine(dir, "d.json"), "{\"key\":\"res\",\"param\":7" + new string(' ', (int)ResourceStore.MaxRecordBytes) + "}");
            var log = new GameLog();
            List<Placement>? recs = null;
            // The load runs on another thread. True means it ended within the guard, so the list
            // has been set by the time it is read below.
            Assert.True(OddFiles.FinishesWithoutBlocking(() => recs = new ResourceStore(root, log).LoadAll<Placement>("Ad/Req/VIVO"), Path.Combine(dir, "b.json")));
            Assert.Equal(new[] { "main" }, recs!.Select(r => r.key));
            foreach (var skipped in new[] { "b.json", "c.json", "d.json" }) Assert.Single(log.Lines, l => l.Contains(skipped, StringComparison.Ordinal));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Stored_objects_are_made_by_name_and_an_unknown_name_gives_none()
    {
        var rt = new Runtime(1);
        // The maker is given the runtime passed to Make, so the object is created there.
        rt.Resources.RegisterStored("ZEBTools", r => r.CreateObject("ZEBTools"));
        Assert.Equal("ZEBTools", rt.Resources.Make(rt, "ZEBTools")!.name);
        Assert.Null(rt.Resources.Make(rt, "Nothing"));
        Assert.True(rt.Log.Contains("Nothing"));
    }
}
