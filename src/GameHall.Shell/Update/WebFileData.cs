using System.Text.Json;

namespace GameHall.Shell.Update;

/// <summary>One pack of a web-cache job: its name, its full address and its size.</summary>
public sealed class WebFileData
{
    public string SourceName = string.Empty;

    public string SourcePath = string.Empty;

    public long Size;

    internal void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString(nameof(SourceName), SourceName);
        writer.WriteString(nameof(SourcePath), SourcePath);
        writer.WriteNumber(nameof(Size), Size);
        writer.WriteEndObject();
    }
}
