using Raylib_cs;
using EngineShader = GameHall.Engine.Rendering.Shader;
using RaylibShader = Raylib_cs.Shader;

namespace GameHall.Engine.Rendering.Gpu;

/// <summary>
/// GPU programs of the engine's shaders, compiled on first use; a shader that does not compile is
/// logged once and its commands draw with the plain pipeline. Uniform locations are looked up once.
/// </summary>
internal sealed class ShaderCache
{
    private readonly Dictionary<EngineShader, RaylibShader?> _programs = [];
    private readonly Dictionary<(uint Program, string Name), int> _locations = [];

    public RaylibShader? Get(EngineShader shader)
    {
        if (_programs.TryGetValue(shader, out var program))
        {
            return program;
        }

        program = null;
        if (shader.FragmentSource is not null || shader.VertexSource is not null)
        {
            var loaded = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
            if (Raylib.IsShaderValid(loaded) && loaded.Id != Rlgl.GetShaderIdDefault())
            {
                program = loaded;
            }
            else
            {
                Logging.EngineLog.Error("Shader \"" + shader.Name + "\" does not compile; its draws use the plain pipeline");
            }
        }

        _programs[shader] = program;
        return program;
    }

    public int Location(RaylibShader program, string name)
    {
        if (!_locations.TryGetValue((program.Id, name), out var location))
        {
            location = Raylib.GetShaderLocation(program, name);
            _locations[(program.Id, name)] = location;
        }

        return location;
    }

    public void Release()
    {
        foreach (var p in _programs.Values)
        {
            if (p is { } program)
            {
                Raylib.UnloadShader(program);
            }
        }

        _programs.Clear();
        _locations.Clear();
    }
}
