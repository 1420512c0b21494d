namespace Aloft.Platform.Window;

/// <summary>
/// Whether a window can be opened. Opening one with no display crashes the process in native code where
/// no exception can catch it, so every path to the window asks here first. Nothing here touches the
/// native library.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Set ALOFT_HEADLESS=1 to refuse windows even where a display exists.</summary>
    public const string HeadlessVariable = "ALOFT_HEADLESS";

    public static bool IsAvailable(out string reason)
    {
        var headless = Environment.GetEnvironmentVariable(HeadlessVariable);
        if (!string.IsNullOrEmpty(headless) && headless != "0")
        {
            reason = $"{HeadlessVariable} is set, so no window is opened";
            return false;
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
                string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (start an X server such as Xvfb and set DISPLAY, or run headless)";
                return false;
            }
        }
        reason = "";
        return true;
    }
}
