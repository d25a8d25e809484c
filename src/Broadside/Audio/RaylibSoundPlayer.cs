using System.Runtime.InteropServices;
using Broadside.Platform;
using Raylib_cs;

namespace Broadside.Desktop.Audio;

/// <summary>The device side: synthesised effects with a few voices each so repeats overlap, and streamed music loops.</summary>
public sealed unsafe class RaylibSoundPlayer : ISoundPlayer, IAudioOut
{
    private const int Voices = 4;
    private readonly SoundDirector director;
    private readonly Sound[][] voices;
    private readonly int[] next;
    private readonly Raylib_cs.Music[] music;
    private readonly bool[] playing, loaded;
    private readonly nint[] musicData;
    private readonly Task<byte[]>?[] rendering;
    private readonly GameLog log;

    public RaylibSoundPlayer(SoundDirector director, GameLog log)
    {
        this.director = director;
        this.log = log;
        var kinds = Enum.GetValues<Synth.Kind>();
        voices = new Sound[kinds.Length][];
        next = new int[kinds.Length];
        foreach (var kind in kinds)
        {
            var samples = Synth.Make(kind);
            Sound main;
            fixed (short* p = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = p };
                main = Raylib.LoadSoundFromWave(wave);
            }
            var set = new Sound[Voices];
            set[0] = main;
            for (int i = 1; i < Voices; i++) set[i] = Raylib.LoadSoundAlias(main);
            voices[(int)kind] = set;
        }

        // The loops take a moment to render, so they are made off the main thread and start once ready.
        var themes = Enum.GetValues<Music.Theme>();
        music = new Raylib_cs.Music[themes.Length];
        playing = new bool[themes.Length];
        loaded = new bool[themes.Length];
        musicData = new nint[themes.Length];
        rendering = new Task<byte[]>[themes.Length];
        foreach (var theme in themes) rendering[(int)theme] = Task.Run(() => Wav.Encode(Music.Make(theme), Music.Rate));
    }

    /// <summary>Makes the stream of a rendered loop; false while it is still rendering or if it failed.</summary>
    private bool Ready(int i)
    {
        if (loaded[i]) return true;
        var task = rendering[i];
        if (task == null || !task.IsCompleted) return false;
        rendering[i] = null;
        if (!task.IsCompletedSuccessfully)
        {
            log.Debug($"Music is off: {task.Exception?.GetBaseException().Message}");
            return false;
        }
        // The stream reads the WAV in place for as long as it plays, so it lives in native memory.
        var bytes = task.Result;
        var mem = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(mem, bytes.Length));
        musicData[i] = (nint)mem;
        // Larger stream buffers ride out a slow frame (a scene load) without a gap.
        Raylib.SetAudioStreamBufferSizeDefault(Music.Rate / 5);
        Raylib_cs.Music m;
        fixed (byte* type = ".wav\0"u8) m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, mem, bytes.Length);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        m.Looping = true;
        music[i] = m;
        loaded[i] = true;
        return true;
    }

    public void Update(Runtime rt, float dt) => director.Update(rt, dt, this);

    public void PlayEffect(Synth.Kind kind, float volume, float pitch)
    {
        var set = voices[(int)kind];
        int v = next[(int)kind];
        next[(int)kind] = (v + 1) % set.Length;
        var s = set[v];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void SetMusic(Music.Theme theme, float volume)
    {
        int i = (int)theme;
        if (volume <= 0.0005f)
        {
            if (playing[i]) { Raylib.StopMusicStream(music[i]); playing[i] = false; }
            return;
        }
        if (!Ready(i)) return;
        var m = music[i];
        if (!playing[i]) { Raylib.PlayMusicStream(m); playing[i] = true; }
        Raylib.SetMusicVolume(m, volume);
        Raylib.UpdateMusicStream(m);
    }

    public void Dispose()
    {
        foreach (var set in voices)
        {
            for (int i = 1; i < set.Length; i++) Raylib.UnloadSoundAlias(set[i]);
            Raylib.UnloadSound(set[0]);
        }
        for (int i = 0; i < music.Length; i++)
        {
            if (!loaded[i]) continue;
            Raylib.UnloadMusicStream(music[i]);
            NativeMemory.Free((void*)musicData[i]);
        }
    }
}
