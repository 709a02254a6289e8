namespace GameHall.Shell.Assets;

/// <summary>A bundle whose loading failed, with the requests to repeat.</summary>
public sealed class ABRequestErrorInfo
{
    public int ErrorCount;

    public List<LoadABRequest> LoadABRequestList = [];
}
