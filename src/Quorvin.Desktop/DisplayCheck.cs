using System.Runtime.InteropServices;

namespace Quorvin.Desktop;

/// <summary>
/// Whether a window can be opened at all. Without a display the window library cannot start, and everything drawn
/// after that would crash the process; the program says so and ends instead.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplay =
        "No display found: set DISPLAY (X11) or WAYLAND_DISPLAY, or run under Xvfb (see the README).";

    public const string CannotOpen = "No display found: the window could not be opened on DISPLAY '{0}'.";

    /// <summary>Exit code of a start without a display.</summary>
    public const int ExitCode = 1;

    /// <summary>
    /// The message when no display is named in <paramref name="environment"/>, or the X display named does not
    /// answer (on X11/Wayland systems); else null. <paramref name="opens"/> tries an X display by name.
    /// </summary>
    public static string? Missing(Func<string, string?> environment, Func<string, bool>? opens = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = environment("DISPLAY");
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        if (string.IsNullOrEmpty(x)) return NoDisplay;
        return (opens ?? X11.CanOpen)(x) ? null : string.Format(CannotOpen, x);
    }

    /// <summary>Asks the X library itself, as the window library will; true when the library is not there to ask.</summary>
    private static class X11
    {
        public static bool CanOpen(string display)
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
            try
            {
                var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(lib, "XOpenDisplay"));
                var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(lib, "XCloseDisplay"));
                var d = open(display);
                if (d == IntPtr.Zero) return false;
                close(d);
                return true;
            }
            finally
            {
                NativeLibrary.Free(lib);
            }
        }

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate int XCloseDisplay(IntPtr display);
    }
}

/// <summary>The window could not be opened (a display is named but does not answer).</summary>
public sealed class NoDisplayException(string message) : Exception(message);
