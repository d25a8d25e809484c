using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Broadside.Platform;

namespace Broadside.Desktop.Audio;

/// <summary>
/// ALSA prints its own complaints ("cannot find card '0'", "Unknown PCM") straight to standard error
/// while the sound device is looked for, on every start of a machine without a sound card. Its error
/// handler is set to one of ours that writes them to the game's log instead; the game's own messages
/// keep going where they went. Where there is no ALSA (Windows, macOS, a Linux without the library)
/// nothing changes.
/// </summary>
public static unsafe class AlsaMessages
{
    private const string Library = "libasound.so.2";
    private static GameLog? log;
    private static bool installed;

    /// <summary>The most lines one run passes to the log: a device that keeps failing repeats itself.</summary>
    public const int MaxLogged = 20;
    private static int logged;

    [DllImport(Library, EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    /// <summary>Routes ALSA's messages to the log; true when the handler is in place.</summary>
    public static bool RouteTo(GameLog gameLog)
    {
        log = gameLog;
        if (installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            installed = SetHandler(&OnMessage) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here: it prints nothing either.
            installed = false;
        }
        return installed;
    }

    /// <summary>The log line for one message: where it came from and its text as ALSA wrote it (unformatted).</summary>
    public static string Line(string? file, int line, string? function, int err, string? format) =>
        $"ALSA: {function ?? "?"} ({file ?? "?"}:{line}){(err != 0 ? $" error {err}" : "")}: {format?.TrimEnd() ?? ""}";

    // ALSA's handler is variadic; the arguments after the format are left unread, which the C calling
    // convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(nint file, int line, nint function, int err, nint format)
    {
        try
        {
            if (log == null || Interlocked.Increment(ref logged) > MaxLogged) return;
            log.Debug(Line(Marshal.PtrToStringUTF8(file), line, Marshal.PtrToStringUTF8(function), err, Marshal.PtrToStringUTF8(format)));
        }
        catch (Exception)
        {
            // Nothing may cross back into native code.
        }
    }
}
