using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace PillHunt.Desktop;

/// <summary>
/// Counts mouse button presses as the window system reports them, one by one. The window library keeps only each
/// button's state at the frame's poll, so a click whose press and release both arrive between two frames (a touchpad
/// tap, a quick click at a low frame rate) leaves no trace there. The button callback of the window library that
/// raylib carries inside itself is not exported; on Linux it is found by name in the library's own symbol table, and
/// ours is put in front of raylib's, which it calls on. Where that cannot be done (another system, a stripped library)
/// <see cref="Install"/> says so and the counts stay at zero: the per-frame state is all there is then.
/// </summary>
internal static unsafe class MouseClickCounter
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static readonly int[] presses = new int[8];

    public static bool Installed { get; private set; }

    /// <summary>How many times <paramref name="button"/> went down since the window opened.</summary>
    public static int Presses(int button) => button is >= 0 and < 8 ? Volatile.Read(ref presses[button]) : 0;

    /// <summary>Put the counter in front of raylib's button callback (once, after the window is open, on its thread).
    /// Returns null when it is in, else why not.</summary>
    public static string? Install()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "not on this system";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
                || !NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow))
                return "the raylib library is not at hand";
            if (!Locate(initWindow, out var path, out var baseAddress)) return "the raylib library's file is not known";
            var symbols = ReadSymbols(path, ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
            if (symbols.Count < 3) return "the raylib library carries no symbol table";
            // the table's addresses must match where the library was loaded
            if (baseAddress + (nint)symbols["InitWindow"] != initWindow) return "the symbol table does not match the loaded library";
            var current = (delegate* unmanaged[Cdecl]<nint>)(baseAddress + (nint)symbols["glfwGetCurrentContext"]);
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(baseAddress + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = current();
            if (window == 0) return "no window is open";
            previous = set(window, &OnButton);
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == 1 && button is >= 0 and < 8) Interlocked.Increment(ref presses[button]);
        if (previous != null) previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    /// <summary>The file and load address of the library holding <paramref name="address"/>.</summary>
    private static bool Locate(nint address, out string path, out nint baseAddress)
    {
        path = "";
        baseAddress = 0;
        foreach (var lib in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (!NativeLibrary.TryLoad(lib, out var h) || !NativeLibrary.TryGetExport(h, "dladdr", out var dladdr)) continue;
            DlInfo info;
            if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0) return false;
            path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
            baseAddress = info.FileBase;
            return path.Length > 0 && baseAddress != 0;
        }
        return false;
    }

    /// <summary>The values of the named symbols in the 64-bit ELF file's symbol table.</summary>
    private static Dictionary<string, ulong> ReadSymbols(string path, string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2) return found;
        ulong shoff = BitConverter.ToUInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A), shnum = BitConverter.ToUInt16(data, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = (long)shoff + (long)i * shentsize;
            if (sh + 64 > data.Length || BitConverter.ToUInt32(data, (int)sh + 4) != 2) continue; // a symbol table
            long offset = (long)BitConverter.ToUInt64(data, (int)sh + 0x18), size = (long)BitConverter.ToUInt64(data, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(data, (int)sh + 0x28);
            long strSh = (long)shoff + (long)link * shentsize;
            if (strSh + 64 > data.Length) continue;
            long strOffset = (long)BitConverter.ToUInt64(data, (int)strSh + 0x18);
            for (long s = offset; s + 24 <= offset + size && s + 24 <= data.Length; s += 24)
            {
                long nameAt = strOffset + BitConverter.ToUInt32(data, (int)s);
                if (nameAt >= data.Length) continue;
                int end = Array.IndexOf(data, (byte)0, (int)nameAt);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(data, (int)nameAt, end - (int)nameAt);
                if (Array.IndexOf(names, name) >= 0) found[name] = BitConverter.ToUInt64(data, (int)s + 8);
            }
        }
        return found;
    }
}
