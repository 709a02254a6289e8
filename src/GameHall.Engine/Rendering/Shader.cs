using System.Collections.Concurrent;

namespace GameHall.Engine.Rendering;

/// <summary>
/// A shader known by name. The running engine registers its shaders; content loaded later carries
/// shader references by name, which <see cref="Find"/> maps back to the engine's own copies.
/// </summary>
public sealed class Shader
{
    private static ConcurrentDictionary<string, Shader> Registered => EngineContext.Current.Shaders;

    public Shader(string name, string? vertexSource = null, string? fragmentSource = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }

    /// <summary>GLSL sources; null means the default stage.</summary>
    public string? VertexSource { get; }

    public string? FragmentSource { get; }

    /// <summary>The engine's shader of that name, or null.</summary>
    public static Shader? Find(string name) => name is not null && Registered.TryGetValue(name, out var s) ? s : null;

    /// <summary>Makes a shader findable by its name; a later one of the same name replaces it.</summary>
    public static Shader Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Registered[shader.Name] = shader;
        return shader;
    }

    public static bool Unregister(string name) => Registered.TryRemove(name, out _);

    public override string ToString() => "Shader " + Name;
}
