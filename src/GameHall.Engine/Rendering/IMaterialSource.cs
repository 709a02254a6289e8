namespace GameHall.Engine.Rendering;

/// <summary>
/// Anything that draws with materials: renderers (their shared materials), text components and
/// font assets (their font material). Shader re-binding walks these.
/// </summary>
public interface IMaterialSource
{
    IEnumerable<Material> Materials { get; }
}
