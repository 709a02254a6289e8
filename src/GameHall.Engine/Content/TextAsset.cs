using System.Text;

namespace GameHall.Engine.Content;

/// <summary>Raw bytes of a text or data file (Lua chunks, tables, JSON).</summary>
public sealed class TextAsset : ContentAsset
{
    private byte[] _bytes;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        _bytes = bytes;
    }

    public override AssetType Type => AssetType.TextAsset;

    public byte[] Bytes => _bytes;

    /// <summary>The bytes read as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(_bytes);

    protected override void ReleaseData() => _bytes = [];
}
