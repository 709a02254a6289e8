namespace GameHall.Engine.Content;

/// <summary>An encoded sound file; <see cref="Format"/> is its file extension without the dot ("wav", "ogg", "mp3").</summary>
public sealed class AudioClipAsset : ContentAsset
{
    public AudioClipAsset(string name, string format, byte[] data)
        : base(name)
    {
        Format = format;
        Data = data;
    }

    public override AssetType Type => AssetType.AudioClip;

    public string Format { get; }

    public byte[] Data { get; private set; }

    protected override void ReleaseData() => Data = [];
}
