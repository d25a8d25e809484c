using System.Diagnostics;
using Broadside.Desktop.Rendering;

namespace Broadside.Desktop.Run;

/// <summary>What the run measured, for the report.</summary>
public sealed class RunResult
{
    /// <summary>The seed the run's random numbers started from.</summary>
    public int Seed;
    public int Frames;
    public bool Windowed;
    /// <summary>Frame-to-frame times of the window, in milliseconds.</summary>
    public readonly List<float> FrameMs = new(1 << 14);
    /// <summary>Time spent in input, update and drawing (without the wait for the frame rate).</summary>
    public readonly List<float> WorkMs = new(1 << 14);
    /// <summary>The work of the frames after the warm-up and after the first second of their scene: play as it runs once everything is ready.</summary>
    public readonly List<float> SteadyWorkMs = new(1 << 14);
    /// <summary>The same work split by part: the game's tick, sound, the start of drawing, the sea, meshes, effects, texts, the HUD and the UI.</summary>
    public FrameParts Parts = new(0);

    /// <summary>Room for the frames a run is limited to, so the lists never grow (and never allocate) while it plays.</summary>
    public void Reserve(int frames)
    {
        int n = Math.Clamp(frames + 1, 1, 1 << 20);
        FrameMs.EnsureCapacity(n);
        WorkMs.EnsureCapacity(n);
        SteadyWorkMs.EnsureCapacity(n);
        Parts = new FrameParts(n);
    }
    public string? Screenshot;
    /// <summary>Managed bytes allocated per frame after warm-up (the first 60 frames are left out).</summary>
    public long AllocStart = -1;
    public int AllocStartFrame;
    public double AllocPerFrame;
    /// <summary>Collections per generation when the warm-up ended, so the report can tell start-up's from the play's.</summary>
    public readonly int[] GcAtStart = new int[GC.MaxGeneration + 1];

    public void CountFrame()
    {
        Frames++;
        if (Frames == 1 && !Windowed) { NoteFirstFrame(); NoteFirstGameFrame(); }
        if (Frames == 60)
        {
            Parts.ResetBytes();
            AllocStart = GC.GetAllocatedBytesForCurrentThread();
            AllocStartFrame = Frames;
            for (int g = 0; g < GcAtStart.Length; g++) GcAtStart[g] = GC.CollectionCount(g);
        }
        else if (AllocStart >= 0) AllocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - AllocStart) / (double)(Frames - AllocStartFrame);
    }
    /// <summary>The longest frame of work after the warm-up and the first second of its scene, so a hitch can be found from the report alone.</summary>
    public Hitch Longest;
    /// <summary>The longest frame within the first second of a scene loaded after the run's start (a scene change).</summary>
    public Hitch LongestSceneChange;
    private int sceneLoads = -1, sceneFrames;
    private bool changeCounts;

    public struct Hitch
    {
        public float WorkMs;
        public int Frame;
        public string? Scene;
        public string? Part;
    }

    /// <summary>Notes a frame's work against the longest ones; parts are read from the frame just closed.</summary>
    public void NoteWork(float workMs, int sceneLoadCount, string scene)
    {
        if (sceneLoadCount != sceneLoads)
        {
            sceneLoads = sceneLoadCount;
            sceneFrames = 0;
            // Scenes loaded in the run's first second belong to the start, which first_frame_ms covers.
            changeCounts = Frames > 60;
        }
        sceneFrames++;
        if (sceneFrames <= 60) { if (changeCounts) Keep(ref LongestSceneChange, workMs, scene); }
        else if (Frames > 60)
        {
            Keep(ref Longest, workMs, scene);
            SteadyWorkMs.Add(workMs);
        }
    }

    private void Keep(ref Hitch h, float workMs, string scene)
    {
        if (workMs <= h.WorkMs) return;
        h.WorkMs = workMs;
        h.Frame = Frames;
        h.Scene = scene;
        h.Part = Parts.LongestPartOfLastFrame();
    }

    public int DrawCalls, Triangles;
    /// <summary>Milliseconds from the start of the process to the end of the first frame (drawn, in a window).</summary>
    public double FirstFrameMs = -1;
    public string? StateHash;
    /// <summary>The viewings of the last battle from the results screen.</summary>
    public readonly List<Broadside.Desktop.Replays.ViewingRecord> Viewings = new();
    public string? CrashFile;

    /// <summary>Milliseconds from the start of the process to the end of the game's first frame (in a window the first frame is drawn before the scene is ready).</summary>
    public double FirstGameFrameMs = -1;

    public void NoteFirstFrame()
    {
        if (FirstFrameMs < 0) FirstFrameMs = SinceStart();
    }

    public void NoteFirstGameFrame()
    {
        if (FirstGameFrameMs < 0) FirstGameFrameMs = SinceStart();
    }

    private static double SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
