using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>
/// Counts left-button presses as the window system reports them. raylib keeps only the button's state
/// after each poll, so a press and its release that arrive together (a touchpad tap, a synthetic click)
/// leave no trace there. GLFW, built into raylib's library, hears every event: its mouse-button callback
/// is found in the library's symbol table, checked against an exported raylib function, and chained in
/// front of raylib's own. When any of that cannot be done the hook stays off and the window still
/// samples input between frames, which catches all but those simultaneous pairs.
/// </summary>
internal static unsafe class GlfwMouseHook
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    private static int s_presses;

    public static bool IsInstalled { get; private set; }

    /// <summary>Presses of the left button since the last call.</summary>
    public static int TakePresses() => IsInstalled ? Interlocked.Exchange(ref s_presses, 0) : 0;

    /// <summary>Installs the hook on the open window; false (and nothing changed) when it cannot be done safely.</summary>
    public static bool Install()
    {
        if (IsInstalled || !OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return IsInstalled;
        }
        try
        {
            nint raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint initWindow = NativeLibrary.GetExport(raylib, "InitWindow");
            if (!TryModule(initWindow, out string file, out nint bas))
            {
                return false;
            }
            var symbols = ElfSymbols.Read(file, "InitWindow", "glfwSetMouseButtonCallback");
            ulong setter = symbols.GetValueOrDefault("glfwSetMouseButtonCallback");
            // The table must describe the library as loaded: an exported function sits where it says.
            if (setter == 0 || symbols.GetValueOrDefault("InitWindow") is not > 0 || bas + (nint)symbols["InitWindow"] != initWindow)
            {
                return false;
            }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(bas + (nint)setter);
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                return false;
            }
            s_previous = set(window, &OnMouseButton);
            IsInstalled = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action == Press)
        {
            Interlocked.Increment(ref s_presses);
        }
        if (s_previous != null)
        {
            s_previous(window, button, action, mods);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);

    private static bool TryModule(nint address, out string file, out nint bas)
    {
        file = "";
        bas = 0;
        if (DlAddr(address, out var info) == 0 || info.FileName == 0 || info.Base == 0)
        {
            return false;
        }
        file = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        bas = info.Base;
        return File.Exists(file);
    }

    /// <summary>Function symbols of a 64-bit little-endian ELF file, from its full symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, params string[] wanted)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            byte[] elf = File.ReadAllBytes(path);
            var span = elf.AsSpan();
            if (span.Length < 64 || !span[..4].SequenceEqual("\u007fELF"u8) || span[4] != 2 || span[5] != 1)
            {
                throw new InvalidDataException("not a 64-bit little-endian ELF file");
            }
            long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            for (int s = 0; s < sectionCount; s++)
            {
                var header = Slice(span, sectionsAt + (long)s * sectionSize, 64);
                const uint SymbolTable = 2;
                if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
                {
                    continue;
                }
                var table = Slice(span, (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
                var stringsHeader = Slice(span, sectionsAt + (long)link * sectionSize, 64);
                var text = Slice(span, (long)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
                for (int at = 0; at + 24 <= table.Length; at += 24)
                {
                    var symbol = table.Slice(at, 24);
                    const int Function = 2;
                    int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                    if ((symbol[4] & 0xF) != Function || nameAt >= text.Length)
                    {
                        continue;
                    }
                    int end = text[nameAt..].IndexOf((byte)0);
                    if (end > 0 && Array.IndexOf(wanted, System.Text.Encoding.ASCII.GetString(text.Slice(nameAt, end))) is >= 0 and var i)
                    {
                        found[wanted[i]] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    }
                }
            }
            return found;
        }

        private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> span, long at, long length)
        {
            if (at < 0 || length < 0 || at + length > span.Length)
            {
                throw new InvalidDataException("a section lies outside the file");
            }
            return span.Slice((int)at, (int)length);
        }
    }
}
