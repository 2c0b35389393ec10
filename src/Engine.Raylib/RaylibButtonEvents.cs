using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Brawlfield.Engine.Raylib;

/// <summary>Hears every mouse button event of the window as it arrives, before raylib folds the events of one poll into a
/// single state (a press and release inside one poll leave no trace there). raylib does not export the window library
/// it is built on, so on Linux the button callback's setter is found in the library's own symbol table; where that is not
/// possible (another system, a stripped library) <see cref="Hook"/> says no and the caller falls back to polling often.</summary>
internal static unsafe class RaylibButtonEvents
{
    const int Buttons = 3;

    // One window per process; its callback is static, so its counts are too.
    static readonly int[] _presses = new int[Buttons], _releases = new int[Buttons];
    static readonly bool[] _down = new bool[Buttons];
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _next;
    static bool _hooked;

    public static bool Hooked => _hooked;

    /// <summary>Installs the callback on the open window, keeping raylib's own behind it. Returns whether it is in place.</summary>
    public static bool Hook(out string why)
    {
        why = null;
        if (_hooked) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) { why = "only done on Linux"; return false; }
            var path = LoadedLibraryPath("libraylib");
            if (path == null) { why = "the raylib library is not mapped"; return false; }
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback");
            if (symbols == null || !symbols.TryGetValue("InitWindow", out ulong init) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setter))
            {
                why = "the raylib library keeps no symbol for the button callback";
                return false;
            }
            if (!NativeLibrary.TryLoad(path, out var lib) || !NativeLibrary.TryGetExport(lib, "InitWindow", out var initAddress))
            {
                why = "the raylib library could not be opened again";
                return false;
            }
            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(initAddress + (nint)(setter - init));
            var window = (IntPtr)Rl.GetWindowHandle();
            if (window == IntPtr.Zero) { why = "there is no window"; return false; }
            for (int b = 0; b < Buttons; b++) _down[b] = Rl.IsMouseButtonDown((Raylib_cs.MouseButton)b);
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
            _next = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)set(window, (IntPtr)ours);
            _hooked = true;
            return true;
        }
        catch (Exception e)
        {
            // Best effort: whatever stands in the way, polling still works.
            why = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if ((uint)button < Buttons)
        {
            // GLFW: 1 pressed, 0 released.
            if (action == 1 && !_down[button]) { _presses[button]++; _down[button] = true; }
            else if (action == 0 && _down[button]) { _releases[button]++; _down[button] = false; }
        }
        if (_next != null) _next(window, button, action, mods);
    }

    /// <summary>Adds the events heard since the last call to <paramref name="presses"/> and <paramref name="releases"/> and
    /// gives each button's state after them.</summary>
    public static void Take(int[] presses, int[] releases, bool[] down)
    {
        for (int b = 0; b < Buttons; b++)
        {
            presses[b] += _presses[b];
            releases[b] += _releases[b];
            _presses[b] = _releases[b] = 0;
            down[b] = _down[b];
        }
    }

    static string LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(name + ".so", StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads function symbols from the static symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    const uint SymTab = 2;

    /// <summary>The values (addresses relative to the library's base) of the named function symbols found, or null when the
    /// file is not such an ELF file or its tables do not fit in it.</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        try { return Read(data, names); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    static Dictionary<string, ulong> Read(byte[] data, string[] names)
    {
        var span = data.AsSpan();
        if (data.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            return null;
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shentsize * shnum) > (ulong)data.Length) return null;
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)shoff + i * shentsize;
            if (U32(span, sh + 4) != SymTab) continue;
            ulong symOff = U64(span, sh + 0x18), symSize = U64(span, sh + 0x20), entSize = U64(span, sh + 0x38);
            uint link = U32(span, sh + 0x28);
            if (entSize < 24 || link >= shnum || symOff + symSize > (ulong)data.Length) return null;
            int str = (int)shoff + (int)link * shentsize;
            ulong strOff = U64(span, str + 0x18), strSize = U64(span, str + 0x20);
            if (strOff + strSize > (ulong)data.Length) return null;
            for (ulong s = symOff; s + 24 <= symOff + symSize; s += entSize)
            {
                int at = (int)s;
                uint nameAt = U32(span, at);
                byte info = span[at + 4];
                ulong value = U64(span, at + 8);
                if ((info & 0xF) != 2 || value == 0 || nameAt >= strSize) continue; // functions only
                var rest = span[(int)(strOff + nameAt)..(int)(strOff + strSize)];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
