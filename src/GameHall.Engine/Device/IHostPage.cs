namespace GameHall.Engine.Device;

/// <summary>
/// The web page that hosts the browser build. The page answers requests by calling the app's
/// entry operation with a JSON message; these are the calls the app makes to the page.
/// </summary>
public interface IHostPage
{
    /// <summary>Sends a named message with a JSON value to the page.</summary>
    void AppCallJs(string typeName, string value);

    string GetCurrentPlatform();

    /// <summary>"1" when the page can play video.</summary>
    string GetIsSupportPlayVideo();

    void SetCaptureAllKeyboardInput(bool capture);
}
