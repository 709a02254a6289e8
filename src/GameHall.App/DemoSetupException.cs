namespace GameHall.App;

/// <summary>The demo's content source holds something it cannot run with; the message says what and where.</summary>
public sealed class DemoSetupException : Exception
{
    public DemoSetupException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }

    public DemoSetupException()
    {
    }

    public DemoSetupException(string message)
        : base(message)
    {
    }
}
