using Broadside.Platform;
using Raylib_cs;

namespace Broadside.Desktop.Windowing;

/// <summary>Keeps the window's fullscreen, vsync and volume in step with the settings.</summary>
public sealed class WindowSettings(GameSettings settings)
{
    private bool? fullscreen, vsync;
    private float master = -1f;
    private bool hadFocus;

    public void Apply()
    {
        if (fullscreen != settings.Fullscreen)
        {
            // Borderless at the desktop's resolution: no video mode change, so switching back is safe.
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
            fullscreen = settings.Fullscreen;
        }
        if (vsync != settings.VSync)
        {
            if (settings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            vsync = settings.VSync;
        }
        if (master != settings.MasterVolume && Raylib.IsAudioDeviceReady())
        {
            Raylib.SetMasterVolume(settings.MasterVolume);
            master = settings.MasterVolume;
        }
    }

    /// <summary>
    /// True while the game should stand still because the window lost focus. Only a window that has had
    /// focus can lose it: a display without a window manager never gives focus, and must not freeze the game.
    /// </summary>
    public bool PausedByFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) hadFocus = true;
        return settings.PauseOnFocusLoss && hadFocus && !focused;
    }
}
