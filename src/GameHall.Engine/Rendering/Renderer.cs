using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>
/// Base of what draws in the world through a camera (sprites, particles). Renderers draw in
/// <see cref="SortingOrder"/> among the canvases and each other. A renderer draws with its shared
/// material, or with its own copy once <see cref="Material"/> is read, and with its property
/// block's values on top. The components of its object that implement <see cref="IWillRenderHandler"/>
/// hear of every draw just before it.
/// </summary>
public abstract class Renderer : Component, IDrawable
{
    private readonly MaterialPropertyBlock _block = new();
    private Material? _shared;
    private Material? _own;

    public int SortingOrder { get; set; }

    /// <summary>The camera that maps this renderer's world points to the screen; <see cref="Rendering.Camera.Main"/> when unset.</summary>
    public Camera? Camera { get; set; }

    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first use.</summary>
    public Material? Material
    {
        get
        {
            if (_own is null && _shared is not null)
            {
                _own = new Material(_shared);
            }

            return _own;
        }

        set => _own = value;
    }

    /// <summary>The material the renderer draws with.</summary>
    public Material? ActiveMaterial => _own ?? _shared;

    public bool HasPropertyBlock => !_block.IsEmpty;

    /// <summary>The values the renderer draws with on top of its material, as drawn.</summary>
    public MaterialPropertyBlock PropertyBlock => _block;

    /// <summary>Copies the renderer's values into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.CopyFrom(_block);
    }

    /// <summary>Replaces the renderer's values with a copy of <paramref name="block"/> (none when null).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => _block.CopyFrom(block);

    public void Draw(RenderList list)
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IWillRenderHandler handler && components[i].IsActiveAndEnabled)
            {
                try
                {
                    handler.OnWillRenderObject(this);
                }
                catch (Exception ex)
                {
                    Logging.EngineLog.Error($"{components[i].GetType().Name} on \"{SceneObject.Path}\" before drawing: {ex}");
                }
            }
        }

        var camera = Camera is { IsActiveAndEnabled: true } c ? c : Camera.Main;
        if (camera is not null)
        {
            Render(list, camera);
        }
    }

    /// <summary>Adds the renderer's commands for a camera.</summary>
    protected abstract void Render(RenderList list, Camera camera);
}
