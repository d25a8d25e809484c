using System.Numerics;
using Broadside.Desktop.Rendering;
using Broadside.Platform;

namespace Broadside.Desktop.Audio;

/// <summary>
/// Everything that decides what is heard: the scene's sound requests, the sounds of new effects
/// (splashes, hits, sinkings) by how close they are to the view, the music for the scene, the
/// ducking and the volumes. Headless and allocation-free per frame; the device only plays.
/// </summary>
public sealed class SoundDirector(VolumeSettings volumes)
{
    public readonly VolumeSettings Volumes = volumes;
    public readonly Ducker Ducker = new();
    public readonly MusicFader Fader = new();
    private readonly Dictionary<string, Synth.Kind> byName = new(StringComparer.Ordinal);
    private readonly int[] perKind = new int[Enum.GetValues<Synth.Kind>().Length];

    /// <summary>Sounds of one kind started in one frame at most: more would only cut each other's voices off.</summary>
    public const int MaxPerKindPerFrame = 4;
    /// <summary>Of those, at most this many from effects: a volley of splashes is one wash, not twenty.</summary>
    public const int MaxEffectsPerKindPerFrame = 2;

    public void Update(Runtime rt, float dt, IAudioOut output)
    {
        var audio = rt.Audio;
        float listener = Volumes.Muted ? 0f : Math.Clamp(audio.GlobalVolume, 0f, 1f);
        float fx = listener * Math.Clamp(audio.EffectsVolume, 0f, 1f);
        Array.Clear(perKind);

        var pending = audio.Pending;
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (!byName.TryGetValue(r.Clip.name, out var kind)) byName[r.Clip.name] = kind = Synth.KindFor(r.Clip.name);
            Start(output, kind, r.Volume, Math.Clamp(r.Pitch, 0.25f, 4f), fx);
        }
        audio.Clear();
        ListenToEffects(rt, output, fx);

        Ducker.Step(dt);
        Fader.Step(Music.For(rt.SceneName), dt);
        float music = listener * VolumeSettings.MusicLevel * Math.Clamp(Volumes.Music, 0f, 1f) * Ducker.Gain;
        foreach (var theme in Themes) output.SetMusic(theme, Fader.Level(theme) * music);
    }

    private static readonly Music.Theme[] Themes = Enum.GetValues<Music.Theme>();

    private void Start(IAudioOut output, Synth.Kind kind, float volume, float pitch, float fx)
    {
        float v = Math.Clamp(volume * fx, 0f, 1f);
        if (v <= 0.001f) return;
        if (perKind[(int)kind]++ >= MaxPerKindPerFrame) return;
        output.PlayEffect(kind, v, pitch);
        Ducker.Duck(DuckDepth(kind) * MathF.Min(1f, volume * 1.6f));
    }

    /// <summary>How far an effect pulls the music down: big bangs most, interface sounds a little.</summary>
    public static float DuckDepth(Synth.Kind kind) => kind switch
    {
        Synth.Kind.Explosion or Synth.Kind.LevelUp => 1f,
        Synth.Kind.Cannon or Synth.Kind.Hit => 0.5f,
        Synth.Kind.Coins or Synth.Kind.Select or Synth.Kind.Pickup or Synth.Kind.Step => 0.45f,
        Synth.Kind.Splash => 0.25f,
        _ => 0.1f,
    };

    /// <summary>The sound an effect makes when it appears; muzzle flashes and pickups have theirs played by the game.</summary>
    public static (Synth.Kind kind, float volume)? EffectSound(EffectKind kind) => kind switch
    {
        EffectKind.Splash => (Synth.Kind.Splash, 0.35f),
        EffectKind.Hit => (Synth.Kind.Hit, 0.6f),
        EffectKind.Blast => (Synth.Kind.Explosion, 0.9f),
        _ => null,
    };

    /// <summary>
    /// 1 within about half a view of the point the camera looks at on the sea, fading to 0 a little
    /// beyond the screen's edge: what is off screen is barely heard, far away not at all.
    /// </summary>
    public static float DistanceGain(Vector3 at, Vector3 cameraPos, Vector3 cameraForward)
    {
        var focus = cameraPos;
        if (cameraForward.Y < -0.05f) focus += cameraForward * (-cameraPos.Y / cameraForward.Y);
        float d = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(focus.X, focus.Z));
        const float full = 28f, silent = 70f;
        return d <= full ? 1f : d >= silent ? 0f : 1f - (d - full) / (silent - full);
    }

    private void ListenToEffects(Runtime rt, IAudioOut output, float fx)
    {
        var list = rt.Render.Effects;
        var cam = rt.Render.MainCamera;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // Marked on the effect itself: a reused effect object is a new effect, and is heard again.
            if (e.destroyed || e.heard || !e.gameObject.activeInHierarchy) continue;
            e.heard = true;
            if (cam == null || EffectSound(e.kind) is not { } s) continue;
            var ct = cam.transform;
            float g = DistanceGain(e.transform.position, ct.position, ct.forward);
            if (g <= 0f || perKind[(int)s.kind] >= MaxEffectsPerKindPerFrame) continue;
            // A little pitch spread so a row of splashes does not sound like one sample repeated.
            float pitch = 0.92f + 0.16f * Particles.Hash(e.GetHashCode(), 3);
            Start(output, s.kind, s.volume * g, pitch, fx);
        }
    }
}
