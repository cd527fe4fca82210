using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// Every left-button press and release, in order, caught by our own mouse-button callback in the window library
/// (GLFW) inside raylib, which then hands each one on to raylib's callback. raylib by itself keeps only the button's
/// latest state, so a click pressed and released between two frames (a quick click, a touchpad tap) would vanish.
/// <para>Linux only: raylib's library keeps GLFW's functions unexported, so <c>glfwSetMouseButtonCallback</c> is found
/// in the library file's symbol table, and used only when two exported functions sit exactly where that table says.
/// Anywhere else, or when something does not check out, there is no hook and the platform falls back to reading the
/// button once per frame.</para>
/// <para>The same way a key callback goes in front of raylib's and keeps F12 from it: raylib would otherwise write a
/// "screenshotNNN.png" of its own into the working folder on every F12, beside the game's screenshot that F12 takes.
/// F12's presses and releases come out of <see cref="Drain"/> with the mouse's.</para>
/// </summary>
internal sealed unsafe class GlfwMouseButtons : IDisposable
{
    private const int LeftButton = 0, Release = 0, Press = 1;
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const string SetKeyCallback = "glfwSetKeyCallback";
    private const int GlfwKeyF12 = 301;
    private static readonly string[] Checks = ["GetWindowHandle", "PollInputEvents"];

    private static GlfwMouseButtons? _installed;

    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _set;
    private readonly nint _window;
    private readonly nint _raylibCallback;
    private readonly Func<Vector2> _pointer;
    private readonly List<InputEvent> _events = new();
    private delegate* unmanaged[Cdecl]<nint, nint, nint> _setKey;
    private nint _raylibKeyCallback;

    private GlfwMouseButtons(delegate* unmanaged[Cdecl]<nint, nint, nint> set, nint window, nint raylibCallback, Func<Vector2> pointer)
    {
        _set = set;
        _window = window;
        _raylibCallback = raylibCallback;
        _pointer = pointer;
    }

    /// <summary>
    /// Puts our callback in front of raylib's on the open window. <paramref name="pointer"/> gives the pointer position
    /// (pixels from the bottom-left) at the moment of a press or release. Null, with the reason, when it cannot.
    /// </summary>
    public static GlfwMouseButtons? TryInstall(Func<Vector2> pointer, out string reason)
    {
        reason = "";
        if (_installed != null) { reason = "already hooked"; return null; }
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) { reason = "only on 64-bit Linux"; return null; }
        try
        {
            nint raylib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            var exports = new Dictionary<string, nint>();
            foreach (string name in Checks)
            {
                if (!NativeLibrary.TryGetExport(raylib, name, out nint at)) { reason = $"raylib does not export {name}"; return null; }
                exports[name] = at;
            }
            if (!LibraryOf(exports[Checks[0]], out string path, out nint loadBase)) { reason = "dladdr found no library"; return null; }

            Dictionary<string, ulong> symbols = ElfSymbols.Find(File.ReadAllBytes(path), new HashSet<string>(Checks.Append(SetCallback).Append(SetKeyCallback)));
            if (!symbols.TryGetValue(SetCallback, out ulong setAt)) { reason = $"{SetCallback} is not in {path}'s symbol table"; return null; }
            foreach (string name in Checks)
            {
                if (!symbols.TryGetValue(name, out ulong value) || loadBase + (nint)value != exports[name])
                {
                    reason = $"{path} on disk does not match the loaded library";
                    return null;
                }
            }

            var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(loadBase + (nint)setAt);
            nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
            if (window == 0) { reason = "no window"; return null; }
            // No events arrive between these two lines: GLFW calls back only while raylib polls for events.
            nint previous = set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
            if (previous == 0)
            {
                // Not the raylib window we know (it always sets a callback): put things back as they were.
                set(window, 0);
                reason = "raylib's mouse-button callback was not there";
                return null;
            }
            _installed = new GlfwMouseButtons(set, window, previous, pointer);
            if (symbols.TryGetValue(SetKeyCallback, out ulong setKeyAt))
            {
                var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(loadBase + (nint)setKeyAt);
                nint previousKey = setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
                if (previousKey == 0) setKey(window, 0);
                else
                {
                    _installed._setKey = setKey;
                    _installed._raylibKeyCallback = previousKey;
                }
            }
            return _installed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>Moves the presses and releases caught since the last call, oldest first, into <paramref name="into"/>.</summary>
    public void Drain(List<InputEvent> into)
    {
        into.AddRange(_events);
        _events.Clear();
    }

    /// <summary>Gives raylib its callback back; call before the window closes.</summary>
    public void Dispose()
    {
        if (_installed != this) return;
        _set(_window, _raylibCallback);
        if (_setKey != null) _setKey(_window, _raylibKeyCallback);
        _installed = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        GlfwMouseButtons? hook = _installed;
        if (hook == null) return;
        if (button == LeftButton && action is Press or Release)
        {
            try
            {
                Vector2 at = hook._pointer();
                hook._events.Add(action == Press ? InputEvent.PointerDown(at) : InputEvent.PointerUp(at));
            }
            catch (Exception e)
            {
                // Nothing may leave a native callback; the state read each frame still sees the button.
                Log.Error($"Mouse button callback: {e.Message}");
            }
        }
        if (hook._raylibCallback != 0)
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)hook._raylibCallback)(window, button, action, mods);
    }

    /// <summary>True while F12 is kept from raylib (and comes through <see cref="Drain"/> instead).</summary>
    public bool FiltersF12 => _setKey != null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        GlfwMouseButtons? hook = _installed;
        if (hook == null) return;
        if (key == GlfwKeyF12)
        {
            if (action == Press) hook._events.Add(InputEvent.KeyDown(Key.F12));
            else if (action == Release) hook._events.Add(InputEvent.KeyUp(Key.F12));
            return;
        }
        if (hook._raylibKeyCallback != 0)
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)hook._raylibKeyCallback)(window, key, scancode, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    /// <summary>The file and load address of the library holding <paramref name="address"/>.</summary>
    private static bool LibraryOf(nint address, out string path, out nint loadBase)
    {
        path = "";
        loadBase = 0;
        if (!NativeLibrary.TryLoad("libc.so.6", out nint libc)) return false;
        if (!NativeLibrary.TryGetExport(libc, "dladdr", out nint dladdrAt)
            && !(NativeLibrary.TryLoad("libdl.so.2", out nint libdl) && NativeLibrary.TryGetExport(libdl, "dladdr", out dladdrAt))) return false;
        var dladdr = (delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdrAt;
        DlInfo info;
        if (dladdr(address, &info) == 0 || info.FileName == 0) return false;
        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        loadBase = info.FileBase;
        return path.Length > 0 && File.Exists(path);
    }
}
