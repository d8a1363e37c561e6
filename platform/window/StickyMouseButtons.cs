using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvel.Engine.Window;

/// <summary>
/// Catches a mouse button pressed and released again between two polls of the window, which raylib's per-frame
/// button state cannot show (a quick tap, or xdotool's plain click). raylib keeps only each button's state at the
/// end of the poll; GLFW, which raylib links in, can keep a press "sticky" until it is read. Its two functions for
/// that are not exported, so they are found in the library file's own symbol table, and used only when that table
/// also gives the true address of a function that is exported. Linux only; elsewhere, or when the lookup fails,
/// the window keeps raylib's state alone.
/// </summary>
internal sealed unsafe class StickyMouseButtons
{
    private const int StickyMouseButtonsMode = 0x00033003;
    private const int Pressed = 1;
    private const string Anchor = "InitWindow";

    private readonly nint _window;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> _getMouseButton;

    private StickyMouseButtons(nint window, delegate* unmanaged[Cdecl]<nint, int, int> getMouseButton)
    {
        _window = window;
        _getMouseButton = getMouseButton;
    }

    /// <summary>Turns sticky buttons on for the open window; null, with the reason, when they cannot be had.</summary>
    public static StickyMouseButtons? TryEnable(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux())
        {
            reason = "only the Linux build is looked into";
            return null;
        }
        try
        {
            nint library = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
            nint anchor = NativeLibrary.GetExport(library, Anchor);
            if (!TryFindMapping(anchor, out string path, out nint start))
            {
                reason = "the library's mapping was not found";
                return null;
            }
            var symbols = ElfSymbols.Find(path, [Anchor, "glfwGetCurrentContext", "glfwSetInputMode", "glfwGetMouseButton"]);
            if (symbols == null || symbols.Count != 4)
            {
                reason = "the library's symbol table lacks the GLFW input functions";
                return null;
            }
            if (start + (nint)symbols[Anchor] != anchor)
            {
                reason = "the library's symbol table does not match the loaded library";
                return null;
            }
            var currentContext = (delegate* unmanaged[Cdecl]<nint>)(start + (nint)symbols["glfwGetCurrentContext"]);
            var setInputMode = (delegate* unmanaged[Cdecl]<nint, int, int, void>)(start + (nint)symbols["glfwSetInputMode"]);
            var getMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int>)(start + (nint)symbols["glfwGetMouseButton"]);
            // raylib makes its window's context current on the main thread, so this is its window.
            nint window = currentContext();
            if (window == 0)
            {
                reason = "no GLFW window is current";
                return null;
            }
            setInputMode(window, StickyMouseButtonsMode, 1);
            return new StickyMouseButtons(window, getMouseButton);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>Whether the button is down now, or went down since the last call; each call reads one press.</summary>
    public bool PressedSinceLastRead(MouseButton button) => _getMouseButton(_window, (int)button) == Pressed;

    /// <summary>The file mapped at <paramref name="address"/>, and where its first page is mapped (the library's base).</summary>
    private static bool TryFindMapping(nint address, out string path, out nint start)
    {
        path = string.Empty;
        start = 0;
        string[] lines = File.ReadAllLines("/proc/self/maps");
        ulong target = (ulong)address;
        foreach (string line in lines)
        {
            string[] parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 6 && Range(parts[0], out ulong from, out ulong to) && target >= from && target < to)
            {
                path = parts[5].Trim();
                break;
            }
        }
        if (path.Length == 0)
        {
            return false;
        }
        foreach (string line in lines)
        {
            string[] parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 6 && parts[5].Trim() == path && parts[2] == "00000000" && Range(parts[0], out ulong from, out _))
            {
                start = (nint)from;
                return true;
            }
        }
        return false;
    }

    private static bool Range(string text, out ulong from, out ulong to)
    {
        from = to = 0;
        int dash = text.IndexOf('-', StringComparison.Ordinal);
        return dash > 0
            && ulong.TryParse(text.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out from)
            && ulong.TryParse(text.AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out to);
    }
}
