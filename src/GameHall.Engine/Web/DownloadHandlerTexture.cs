using GameHall.Engine.Rendering;

namespace GameHall.Engine.Web;

/// <summary>Keeps the body and decodes it into a texture when it is complete (PNG, JPEG and the like).</summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    /// <summary>The decoded image; null until the body is complete, or when it is no image.</summary>
    public Texture2D? Texture { get; private set; }

    public override bool AcceptsErrorBody => false;

    protected override void CompleteContent() => Texture = Texture2D.Decode(Data);
}
