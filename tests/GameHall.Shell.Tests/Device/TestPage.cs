using GameHall.Engine.Device;
using GameHall.Shell.Device;

namespace GameHall.Shell.Tests.Device;

/// <summary>
/// A hosting page that answers like the real one: it calls the app's entry operation with
/// {"type", "msg"} JSON. The video answer carries <see cref="VideoUrl"/>.
/// </summary>
internal sealed class TestPage : IHostPage
{
    public string SupportsVideo { get; set; } = "1";

    public string? VideoUrl { get; set; }

    public bool AnswerVideoRequests { get; set; } = true;

    public List<(string Type, string Value)> Requests { get; } = [];

    public void AppCallJs(string typeName, string value)
    {
        Requests.Add((typeName, value));
        if (typeName == "GetLocalWebCacheVideoUrl" && AnswerVideoRequests)
        {
            var msg = new System.Text.Json.Nodes.JsonObject { ["data"] = VideoUrl ?? string.Empty };
            var message = new System.Text.Json.Nodes.JsonObject { ["type"] = typeName, ["msg"] = msg };
            PhoneManager.Instance!.JsCallApp(message.ToJsonString());
        }
    }

    public string GetCurrentPlatform() => "TestBrowser";

    public string GetIsSupportPlayVideo() => SupportsVideo;

    public void SetCaptureAllKeyboardInput(bool capture) => Requests.Add(("capture", capture ? "1" : "0"));
}
