using System.Runtime.InteropServices;

namespace GameHall.Engine.Scripting;

/// <summary>The few entry points of the native Lua library that KeraLua does not hand out as raw pointers.</summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    public const int MaskCount = 1 << 3;

    private static IntPtr _errorFunction;

    /// <summary>
    /// The address of lua_error. Installed as a count hook it raises a Lua error from native code on the
    /// next instruction, which is how a script that ran past its budget is stopped: no managed frame is
    /// ever crossed by the native unwinding (lua_Hook receives one argument more, which the C calling
    /// conventions ignore).
    /// </summary>
    public static IntPtr ErrorFunction
    {
        get
        {
            if (_errorFunction == IntPtr.Zero)
            {
                var library = NativeLibrary.Load(Library, typeof(KeraLua.Lua).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories);
                _errorFunction = NativeLibrary.GetExport(library, "lua_error");
            }

            return _errorFunction;
        }
    }

    [LibraryImport(Library)]
    public static partial void lua_sethook(IntPtr state, IntPtr hook, int mask, int count);

    [LibraryImport(Library)]
    public static partial IntPtr lua_getallocf(IntPtr state, out IntPtr userData);

    [LibraryImport(Library)]
    public static partial void lua_setallocf(IntPtr state, IntPtr alloc, IntPtr userData);
}
