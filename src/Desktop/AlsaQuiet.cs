using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace YuraneDiary.Desktop;

/// <summary>
/// Keeps the sound library's own complaints (ALSA's "cannot find card" and the like) out of the terminal:
/// when there is no sound device the game says so in one line of its own. Does nothing where ALSA is not there.
/// </summary>
public static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA calls it with printf-style arguments after these; they are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
