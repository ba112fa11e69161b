using System.Runtime.InteropServices;
using Raylib_cs;

namespace Grimhold.Desktop;

/// <summary>
/// Opens the audio device without the sound library's chatter: on a machine without a sound card ALSA writes
/// a few dozen "ALSA lib ..." lines to stderr and raylib adds a warning, while the game's own one line
/// ("no audio device: running silent") is all that matters. ALSA's error handler is replaced by one that drops
/// its messages (when libasound is there at all), and raylib's log is held to errors while the device opens.
/// </summary>
internal static unsafe class QuietAudioStart
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // ALSA's handler is variadic; the fixed arguments are all it passes in registers that we read, and we read none
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Drop(nint file, int line, nint function, int err, nint fmt) { }

    public static bool Open()
    {
        if (OperatingSystem.IsLinux())
        {
            try { SetAlsaErrorHandler(&Drop); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }
}
