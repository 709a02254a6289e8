namespace GameHall.Engine.Scripting;

/// <summary>Compiles a Lua chunk without running it, to find syntax errors before content ships.</summary>
public static class LuaSyntax
{
    /// <summary>The compiler's message for a chunk that does not compile, or null when it does.</summary>
    public static string? Check(byte[] chunk, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        using var state = new KeraLua.Lua(openLibs: false);
        state.Encoding = System.Text.Encoding.UTF8;
        return state.LoadBuffer(chunk, "@" + chunkName, "t") == KeraLua.LuaStatus.OK ? null : state.ToString(-1);
    }
}
