using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using GameHall.Engine.Logging;
using Raylib_cs;

namespace GameHall.Engine.Hosting;

/// <summary>
/// Sees every press and release of the left mouse button as GLFW reports it. raylib keeps only the
/// last button state of each poll, so a press and its release delivered together (a tool's instant
/// click, a fast tap on a touchpad) cancel out there. raylib's library links GLFW in without
/// exporting it; its symbol table still names the functions, so on Linux we find
/// glfwSetMouseButtonCallback there, put our callback in front of raylib's and pass every call on.
/// Anywhere this cannot be done the host falls back to polling between frames.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    private const int ElfSymbolTable = 2;

    private static readonly List<bool> Changes = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;

    public static bool Installed { get; private set; }

    /// <summary>Moves the left button's changes since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<bool> into, int max)
    {
        foreach (var down in Changes)
        {
            if (into.Count < max)
            {
                into.Add(down);
            }
        }

        Changes.Clear();
    }

    /// <summary>The window is closing: the next window needs the hook put in again.</summary>
    public static void Forget()
    {
        Installed = false;
        Changes.Clear();
    }

    /// <summary>Puts the hook in front of raylib's button callback of the current window; false where that is not possible.</summary>
    public static bool Install()
    {
        if (Installed)
        {
            return true;
        }

        try
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
                || !NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow)
                || !NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out var dladdrAddress))
            {
                return false;
            }

            var dladdr = (delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdrAddress;
            DlInfo info;
            if (dladdr(initWindow, &info) == 0 || info.FileName == 0)
            {
                return false;
            }

            var file = Marshal.PtrToStringUTF8(info.FileName);
            if (file is null || !File.Exists(file))
            {
                return false;
            }

            var symbols = ReadSymbols(File.ReadAllBytes(file), ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
            if (symbols.Count != 3 || info.Base + (nint)symbols["InitWindow"] != initWindow)
            {
                return false;
            }

            var current = (delegate* unmanaged[Cdecl]<nint>)(info.Base + (nint)symbols["glfwGetCurrentContext"]);
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(info.Base + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = current();
            if (window == 0)
            {
                return false;
            }

            _raylibCallback = set(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            EngineLog.Warning("Mouse buttons are polled once per poll only: " + ex.Message);
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Runs inside glfwPollEvents on the main thread; nothing may escape into native code.
        try
        {
            if (button == 0 && Changes.Count < 256)
            {
                Changes.Add(action != 0);
            }
        }
        catch (Exception)
        {
            // A full list only drops the change; raylib still sees it below.
        }

        if (_raylibCallback is not null)
        {
            _raylibCallback(window, button, action, mods);
        }
    }

    /// <summary>The values of the named symbols in an ELF64 little-endian file's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(ReadOnlySpan<byte> elf, string[] names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }

        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (sectionSize < 64 || sectionsAt + ((ulong)sectionSize * sectionCount) > (ulong)elf.Length)
        {
            return found;
        }

        for (var i = 0; i < sectionCount; i++)
        {
            var header = elf.Slice((int)sectionsAt + (i * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != ElfSymbolTable)
            {
                continue;
            }

            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (link >= sectionCount)
            {
                continue;
            }

            var strings = elf.Slice((int)sectionsAt + (link * sectionSize), 64);
            var strAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]);
            var strSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]);
            var symAt = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            var symSize = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            if (strAt + strSize > (ulong)elf.Length || symAt + symSize > (ulong)elf.Length)
            {
                continue;
            }

            var table = elf.Slice((int)strAt, (int)strSize);
            for (var at = (int)symAt; at + 24 <= (int)(symAt + symSize); at += 24)
            {
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(elf[at..]);
                if (nameAt >= table.Length)
                {
                    continue;
                }

                var rest = table[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (Array.IndexOf(names, name) >= 0 && !found.ContainsKey(name))
                {
                    var value = BinaryPrimitives.ReadUInt64LittleEndian(elf[(at + 8)..]);
                    if (value != 0)
                    {
                        found[name] = value;
                    }
                }
            }
        }

        return found;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
