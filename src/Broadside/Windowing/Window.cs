using System.Diagnostics;
using Broadside.Desktop.Audio;
using Broadside.Desktop.Files;
using Broadside.Desktop.Rendering;
using Broadside.Desktop.Replays;
using Broadside.Desktop.Run;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Scenes;
using Raylib_cs;

namespace Broadside.Desktop.Windowing;

/// <summary>The game window: input, frame step, drawing, sound, screenshots.</summary>
public sealed class Window(Runtime rt, Options o, string dataDir, RunResult run, Session session, GalleryDriver? gallery = null)
{
    public const string NoDisplay = "broadside: could not open a window (is a display available?). Try --headless.";

    public int Run()
    {
        run.Windowed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var settings = rt.Settings;
        if (!GameWindow.Open(settings.Window, settings.VSync ? ConfigFlags.VSyncHint : 0))
        {
            Console.Error.WriteLine(NoDisplay);
            return 1;
        }
        // Escape is the game's back key, and F12 is our own screenshot: keep raylib's hands off both.
        Raylib.SetExitKey(KeyboardKey.Null);
        DisableBuiltInCapture();
        // A frame at once, so the window never shows what was on the screen before it while fonts,
        // sounds and the first scene finish loading.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(LoadingColor);
        Raylib.EndDrawing();
        run.NoteFirstFrame();
        Raylib.SetTargetFPS(60);

        var volumes = new VolumeSettings { Muted = o.Mute };
        ISoundPlayer sound = OpenSound(volumes);

        var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), GameWindow.Scale(), [.. StartTexts()]);
        var renderer = new Renderer();
        // Shader and font problems show above; from here on raylib's warnings would only repeat
        // the failed built-in capture.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var ui = new UiDrawer(fonts, renderer);
        // The fields take only what these fonts draw, so a name is stored as it is seen.
        rt.Ui.CanDraw = fonts.CanDraw;
        var hud = new HudDrawer(fonts);
        var input = new DesktopInput();
        var notice = new SaveNotice(rt.Prefs as SqlitePreferenceStore);
        int shotFrames = o.Frames ?? Options.DefaultScreenshotFrames;
        // Frame times only feed the report; kept without one, a long session would grow them without end.
        bool timed = o.Report != null;
        if (timed) run.Reserve(o.Frames ?? 1 << 14);
        var parts = run.Parts;
        parts.On = timed;
        int code = 0;

        // --fullscreen and --windowed set the fullscreen setting, so the game comes back the same way.
        if (o.Fullscreen is { } full) settings.Fullscreen = full;
        var shown = new WindowSettings(settings);
        shown.Apply();
        var windowPlace = new WindowTracker(settings);
        // A replay shows the game at the size it was recorded at: the layout and the clicks depend on it.
        if (session.Replay != null) Raylib.SetWindowSize(session.Replay.Start.ScreenWidth, session.Replay.Start.ScreenHeight);
        if (gallery != null) Raylib.SetWindowSize(gallery.Width, gallery.Height);
        rt.Device.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        rt.Device.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalMilliseconds;
        // The last battle watched again from the results screen: drawn and heard instead of the game, which waits.
        BattleViewer? viewer = session.Playback != null ? new BattleViewer(rt, session.Playback) : null;
        var viewerControls = new ReplayControls();
        Runtime? notedRt = null;
        int notedLoads = -1;
        try
        {
            session.Begin();
            while (!Raylib.WindowShouldClose())
            {
                double start = clock.Elapsed.TotalMilliseconds;
                if (timed && run.Frames > 0) run.FrameMs.Add((float)(start - last));
                last = start;

                if (input.TakeFullscreen()) settings.Fullscreen = !settings.Fullscreen;
                shown.Apply();
                // Unattended runs never pause: nobody is there to bring the window back.
                bool paused = !session.Unattended && shown.PausedByFocus();
                parts.Begin();
                if (!paused && viewer != null)
                {
                    bool back = viewerControls.Read(viewer);
                    viewer.Step();
                    // A battle played back from the command line is the whole run: going back ends it.
                    if (!viewer.HasGame && back) break;
                    if (viewer.HasGame && (back || viewer.Done))
                    {
                        run.Viewings.Add(viewer.Finish());
                        viewer = null;
                    }
                }
                else if (!paused)
                {
                    if (session.Replay == null)
                    {
                        rt.Device.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
                        rt.Device.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
                        input.Update(rt, rt.Autoplay);
                    }
                    rt.Tick(session.FrameTime(run.Frames == 0 ? GameHost.DefaultFrame : Raylib.GetFrameTime()));
                    session.AfterFrame();
                    rt.Audio.EffectsVolume = settings.EffectsVolume;
                    viewer = session.TakeWatch();
                    if (viewer != null && rt.Autoplay) viewer.RunUnattended();
                }
                else rt.Audio.Clear();
                var shownRt = viewer?.View ?? rt;
                if (viewer != null) shownRt.Audio.EffectsVolume = settings.EffectsVolume;
                parts.End(FrameParts.Part.Tick);
                // The music streams on while the game stands still.
                volumes.Music = settings.MusicVolume;
                sound.Update(shownRt, Raylib.GetFrameTime());
                windowPlace.Track();
                run.CountFrame();
                parts.End(FrameParts.Part.Sound);

                Raylib.BeginDrawing();
                var sky = shownRt.Render.MainCamera != null ? Renderer.ToRl(shownRt.Environment.sky) : LoadingColor;
                Raylib.ClearBackground(sky);
                // Starting to draw waits while the last frame is still being put on the screen.
                parts.End(FrameParts.Part.Clear);
                if (gallery != null) notice.Shown = gallery.Notice;
                // The notice's characters join the frame's before anything is drawn: a font rebuilt
                // halfway through the frame would garble what was drawn before it.
                notice.Note(fonts, rt.Strings, (float)clock.Elapsed.TotalSeconds);
                NoteSceneTexts(shownRt, fonts, ref notedRt, ref notedLoads);
                ui.NoteTexts(shownRt);
                parts.End(FrameParts.Part.Texts);
                if (viewer != null) viewerControls.PlaceCamera(viewer, renderer, Raylib.GetFrameTime());
                if (renderer.SetupView(shownRt)) renderer.Draw(shownRt, parts);
                ui.DrawWorldTexts(shownRt);
                parts.End(FrameParts.Part.Texts);
                hud.Draw(shownRt);
                if (viewer != null) viewerControls.Restore(viewer, renderer);
                parts.End(FrameParts.Part.Hud);
                ui.Draw(shownRt);
                if (viewer != null) viewerControls.Draw(viewer, fonts, rt.Strings);
                else
                {
                    FocusRing.Draw(rt);
                    input.DrawStick();
                }
                notice.Draw(fonts, rt.Strings, (float)clock.Elapsed.TotalSeconds);
                int fps = settings.ShowFps ? Raylib.GetFPS() : -1;
                ui.DrawOverlay(rt, fps, paused);
                if (gallery?.ShotDue != null)
                    gallery.Take(p => Save(p) == null, DrawnRects.Collect(rt, ui, fonts, notice, (float)clock.Elapsed.TotalSeconds, fps));
                parts.End(FrameParts.Part.Ui);
                parts.EndFrame();
                run.DrawCalls = renderer.DrawCalls;
                run.Triangles = renderer.Triangles;

                bool shotNow = o.Screenshot != null && run.Frames >= shotFrames;
                if (shotNow)
                {
                    // Asked for on the command line, a screenshot not written is a failed run, as a report is.
                    if (Save(o.Screenshot!) is { } why)
                    {
                        Console.Error.WriteLine($"broadside: cannot write the screenshot '{TextClip.Path(o.Screenshot)}': {why}");
                        code = 1;
                    }
                    else run.Screenshot = Path.GetFullPath(o.Screenshot!);
                }
                else if (input.TakeScreenshot()) _ = Save(Path.Combine(dataDir, "screenshots", $"broadside-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
                if (timed)
                {
                    float work = (float)(clock.Elapsed.TotalMilliseconds - start);
                    run.WorkMs.Add(work);
                    run.NoteWork(work, rt.LoadedScenes.Count, rt.SceneName);
                }
                Raylib.EndDrawing();
                if (run.Frames == 1) run.NoteFirstGameFrame();

                if (shotNow || session.Done(run.Frames) || gallery?.Finished == true) break;
            }
        }
        catch (Exception e)
        {
            run.CrashFile = session.WriteCrash(e);
            ShowCrash(run.CrashFile);
            code = Crash.ExitCode;
        }

        if (gallery == null) windowPlace.Save();
        sound.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return code;
    }

    /// <summary>
    /// Texts the fonts load with at start, beyond their own and the string tables': the HUD's, the replay
    /// controls', the loading card's and the tutorial's panels in every language they have. A font reload
    /// takes several milliseconds, felt as a stutter when a card or a panel opens in play.
    /// </summary>
    internal static IEnumerable<string> StartTexts() =>
        HudDrawer.Texts.Concat(ReplayControls.Texts).Concat(LoadingHint.Texts())
            .Concat(TutorialScene.Panels.SelectMany(p => p.Title.Concat(p.Body)));

    /// <summary>
    /// On a scene's first frame, the characters of all its texts, hidden ones too (a button shown
    /// later, a panel still closed): the font then reloads under the scene change, not in the middle of play.
    /// </summary>
    private static void NoteSceneTexts(Runtime rt, FontSet fonts, ref Runtime? notedRt, ref int notedLoads)
    {
        if (ReferenceEquals(rt, notedRt) && rt.LoadedScenes.Count == notedLoads) return;
        notedRt = rt;
        notedLoads = rt.LoadedScenes.Count;
        var objects = rt.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].GetComponent<Text>() is { } t) fonts.Note(t.text);
            if (objects[i].GetComponent<InputField>() is { } f) { fonts.Note(f.text); fonts.Note(f.placeholder); }
        }
    }

    /// <summary>The window's colour before a scene shows (and in scenes without a camera).</summary>
    private static readonly Raylib_cs.Color LoadingColor = new(24, 30, 44, 255);

    /// <summary>A short note in the window that the game has stopped, until a key or click (or a few seconds) closes it.</summary>
    private void ShowCrash(string? file)
    {
        bool unattended = o.Frames != null || o.Matches != null || o.Screenshot != null || session.Replay != null;
        var shown = Stopwatch.StartNew();
        double limit = unattended ? 1500 : 15000;
        // The error may have come in the middle of drawing the 3D view: back to the screen's own projection.
        Raylib.EndMode3D();
        while (!Raylib.WindowShouldClose() && shown.Elapsed.TotalMilliseconds < limit)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(LoadingColor);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            int size = Math.Max(16, h / 30), x = w / 12, y = h / 3;
            Raylib.DrawText("Broadside has stopped because of an error.", x, y, size * 3 / 2, Raylib_cs.Color.RayWhite);
            Raylib.DrawText("Your saved progress is safe.", x, y + size * 3, size, Raylib_cs.Color.LightGray);
            if (file != null) Raylib.DrawText("Details: " + file, x, y + size * 5, Math.Max(12, size * 2 / 3), Raylib_cs.Color.LightGray);
            Raylib.DrawText("Press any key to close.", x, y + size * 7, size, Raylib_cs.Color.Gray);
            Raylib.EndDrawing();
            if (shown.Elapsed.TotalMilliseconds > 300 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
        }
    }

    /// <summary>
    /// Raylib saves its own F12 capture under the folder it read at start-up, which it keeps in the
    /// buffer that GetWorkingDirectory fills. Pointing that buffer at a folder that no longer exists
    /// makes its capture fail quietly, so only ours, in the data folder, is written.
    /// </summary>
    private void DisableBuiltInCapture()
    {
        var cwd = Directory.GetCurrentDirectory();
        var gone = Path.Combine(Path.GetTempPath(), "broadside-no-capture-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(gone);
            Directory.SetCurrentDirectory(gone);
            unsafe { _ = Raylib.GetWorkingDirectory(); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Debug($"Could not redirect the built-in F12 capture: {e.Message}");
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
            try { Directory.Delete(gone); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The sound device, or silence: with --mute the device is never opened, and without a working
    /// device no native sound object is made at all.
    /// </summary>
    private ISoundPlayer OpenSound(VolumeSettings volumes)
    {
        if (volumes.Muted) return new NullSoundPlayer();
        // The sound library's own complaints about a missing device go to the log, not to the terminal;
        // the line below says the same in the game's words.
        AlsaMessages.RouteTo(rt.Log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            rt.Log.Debug("No audio device; sound is off.");
            return new NullSoundPlayer();
        }
        try { return new RaylibSoundPlayer(new SoundDirector(volumes), rt.Log); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            rt.Log.Debug($"Sound is off: {e.Message}");
            return new NullSoundPlayer();
        }
    }

    /// <summary>
    /// Saves what has been drawn this frame as a PNG at a full path (never the working directory);
    /// null when it was written, otherwise why not. The file is written by us, not by raylib, whose
    /// writer does not see a failed write (a full disk, /dev/full).
    /// </summary>
    private string? Save(string path)
    {
        string? why;
        try
        {
            var full = Path.GetFullPath(path);
            OutputFile.MakeFolderFor(full);
            Rlgl.DrawRenderBatchActive();
            var img = GameWindow.CaptureFrame();
            byte[]? png;
            try { png = GameWindow.Png(img); }
            finally { Raylib.UnloadImage(img); }
            if (png == null) why = "the frame could not be encoded";
            else
            {
                using (var f = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read)) f.Write(png);
                rt.Log.Debug($"Screenshot saved: {full}");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = TextClip.Quote(e.Message, 120);
        }
        rt.Log.Debug($"Screenshot could not be saved: {why}");
        return why;
    }
}
