using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// Keeps every press and release of the window's primary button and the Escape, Enter, R and Backspace key presses in the
/// order they happen. Raylib only keeps each button's state per frame, so a press and release within one
/// frame (a quick touchpad tap) leaves no trace there. The bundled raylib links GLFW in without exporting it,
/// but its symbol table names GLFW's functions: the hook finds them there, puts its own callbacks in front
/// of raylib's and passes every event on to them, so raylib sees exactly what it saw before.
/// </summary>
internal static unsafe class GlfwEventHook
{
    // Far more than a frame can hold; a stalled frame keeps the first ones rather than growing without end.
    private const int Capacity = 1024;

    private const int GlfwRelease = 0;
    private const int GlfwPress = 1;
    private const int GlfwRepeat = 2;
    private const int GlfwMouseButtonLeft = 0;
    private const int GlfwKeyEscape = 256;
    private const int GlfwKeyEnter = 257;
    private const int GlfwKeyBackspace = 259;
    private const int GlfwKeyR = 82;
    private const int GlfwKeyKpEnter = 335;

    private static readonly List<WindowInputEvent> Pending = new(64);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKey;

    /// <summary>Whether the callbacks are in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callbacks in place for the window raylib opened on this thread; false (and raylib untouched) where that cannot be done.</summary>
    public static bool TryInstall()
    {
        if (Installed)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux() || !Raylib.IsWindowReady())
        {
            return false;
        }

        try
        {
            var functions = FindGlfw();
            if (functions is null)
            {
                return false;
            }

            var (currentContext, setMouseButton, setKey) = functions.Value;
            var window = ((delegate* unmanaged[Cdecl]<nint>)currentContext)();
            if (window == 0)
            {
                return false;
            }

            var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setMouseButton;
            var setKeys = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setKey;
            _raylibMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
            _raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKeys(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or OverflowException or ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Moves the events kept since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<WindowInputEvent> into)
    {
        into.Clear();
        into.AddRange(Pending);
        Pending.Clear();
    }

    // The addresses of GLFW's functions in the loaded raylib: its load address plus each symbol's value,
    // checked against an exported function so a library built differently is never called blindly.
    private static (nint CurrentContext, nint SetMouseButton, nint SetKey)? FindGlfw()
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var initWindow = NativeLibrary.GetExport(library, "InitWindow");
        var isWindowReady = NativeLibrary.GetExport(library, "IsWindowReady");
        if (dladdr(initWindow, out var info) == 0 || info.FileName == 0 || Marshal.PtrToStringUTF8(info.FileName) is not { } path)
        {
            return null;
        }

        var names = new[] { "InitWindow", "IsWindowReady", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback" };
        var symbols = ElfSymbolTable.Find(path, names);
        if (symbols.Count != names.Length
            || info.Base + (nint)symbols["InitWindow"] != initWindow
            || info.Base + (nint)symbols["IsWindowReady"] != isWindowReady)
        {
            return null;
        }

        return (info.Base + (nint)symbols["glfwGetCurrentContext"], info.Base + (nint)symbols["glfwSetMouseButtonCallback"], info.Base + (nint)symbols["glfwSetKeyCallback"]);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_raylibMouseButton != null)
        {
            _raylibMouseButton(window, button, action, mods);
        }

        if (button == GlfwMouseButtonLeft && action is GlfwPress or GlfwRelease)
        {
            // Raylib's cursor callback has run for every move before this event, so this is where it happened.
            var point = Raylib.GetMousePosition();
            Add(action == GlfwPress ? WindowInputEvent.Press(point) : WindowInputEvent.Release(point));
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_raylibKey != null)
        {
            _raylibKey(window, key, scancode, action, mods);
        }

        // A held Backspace repeats, as it does in any text field.
        if (action != GlfwPress && !(action == GlfwRepeat && key == GlfwKeyBackspace))
        {
            return;
        }

        switch (key)
        {
            case GlfwKeyEscape:
                Add(WindowInputEvent.KeyPress(InputKey.Escape));
                break;
            case GlfwKeyEnter or GlfwKeyKpEnter:
                Add(WindowInputEvent.KeyPress(InputKey.Enter));
                break;
            case GlfwKeyR:
                Add(WindowInputEvent.KeyPress(InputKey.R));
                break;
            case GlfwKeyBackspace:
                Add(WindowInputEvent.KeyPress(InputKey.Backspace));
                break;
        }
    }

    private static void Add(WindowInputEvent e)
    {
        if (Pending.Count < Capacity)
        {
            Pending.Add(e);
        }
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(nint address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
