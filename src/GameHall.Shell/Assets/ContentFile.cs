using GameHall.Engine.Routines;

namespace GameHall.Shell.Assets;

/// <summary>Reads a file of the game tree ("file://" address or plain path) off the main thread.</summary>
internal static class ContentFile
{
    public static TaskOperation<byte[]> Read(string address)
    {
        var path = address.StartsWith("file://", StringComparison.Ordinal) ? address["file://".Length..] : address;
        return new TaskOperation<byte[]>(() => File.ReadAllBytes(path));
    }
}
