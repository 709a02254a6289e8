namespace GameHall.Engine.Content;

/// <summary>
/// A texture decoded to RGBA pixel data (4 bytes per pixel, rows top to bottom). It knows nothing of
/// the GPU: the drawing side makes a GPU texture from <see cref="Pixels"/> when it needs one.
/// </summary>
public sealed class TextureAsset : ContentAsset
{
    public TextureAsset(string name, int width, int height, byte[] pixels)
        : base(name)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public override AssetType Type => AssetType.Texture;

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; private set; }

    protected override void ReleaseData() => Pixels = [];
}
