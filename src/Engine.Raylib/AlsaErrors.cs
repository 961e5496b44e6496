using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Keeps the sound library's own error printing off the console: without a sound card it writes dozens of lines
/// while the audio device opens, where the engine says once that audio plays silently.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    private static bool _silenced;

    /// <summary>Installs a handler that drops the messages; does nothing where the library is absent.</summary>
    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux())
            return;
        _silenced = true;
        try
        {
            _ = SetErrorHandler(&Drop);
            // The library may still report while the process ends, after managed code can no longer run.
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Restore();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here, so nothing prints either.
        }
    }

    /// <summary>Gives the library its own handler back.</summary>
    public static void Restore()
    {
        if (!_silenced)
            return;
        _silenced = false;
        try
        {
            _ = SetErrorHandler(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Never installed.
        }
    }

    // The handler is variadic in C; the fixed arguments are all it reads, which the calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
