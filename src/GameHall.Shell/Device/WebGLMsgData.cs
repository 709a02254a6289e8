using System.Text.Json;

namespace GameHall.Shell.Device;

/// <summary>The envelope of a message to the hosting page: a name and a text.</summary>
public sealed class WebGLMsgData
{
    public string type = string.Empty;

    public string msg = string.Empty;

    public WebGLMsgData()
    {
    }

    public WebGLMsgData(string type, string msg)
    {
        this.type = type ?? string.Empty;
        this.msg = msg ?? string.Empty;
    }

    /// <summary>{"type": …, "msg": …} in this order.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("type", type);
            writer.WriteString("msg", msg);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
