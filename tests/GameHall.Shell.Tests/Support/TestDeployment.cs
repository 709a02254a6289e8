using GameHall.Shell.Core;

namespace GameHall.Shell.Tests.Support;

/// <summary>Deployment values for tests, independent of the development file, in the test's own shell context; restores the previous ones.</summary>
public sealed class TestDeployment : IDisposable
{
    public const string DesKeys = "IvTest01";
    /// <summary>
    /// The digests in ServerUtilTests were computed with this text, so changing it means computing
    /// them again.
    /// </summary>
    public const string ServiceSalt = "SaltSaltSaltSaltSaltSalt12";
    public const string LoginSalt = "JwSalt123456";
    public const string LoginCheckSecret = "secret";

    // 112 characters of "0" and "1", like the real key text.
    public const string EncryptedStr =
        "0110100101010011001101000101100011001010011101010100110010101011010010110010101101001010100101101011010010110001";

    private readonly DeploymentSettings _previous;
    private readonly string _previousServerCode;

    /// <param name="freshContext">False when the caller made the test's shell context already (a harness).</param>
    public TestDeployment(bool freshContext = true)
    {
        if (freshContext)
        {
            ShellState.ResetForTests();
        }

        _previous = DeploymentSettings.Current;
        _previousServerCode = GameHall.Shell.Common.ServerUtil.ServerCode;
        Settings = new DeploymentSettings
        {
            PlatformName = "GHts",
            EncryptedStr = EncryptedStr,
            DesKeys = DesKeys,
            ServiceSalt = ServiceSalt,
            LoginSalt = LoginSalt,
            LoginCheckSecret = LoginCheckSecret,
        };
        DeploymentSettings.Current = Settings;
        AppConst.IsDebug = true;
    }

    public DeploymentSettings Settings { get; }

    public void Dispose()
    {
        DeploymentSettings.Current = _previous;
        GameHall.Shell.Common.ServerUtil.ServerCode = _previousServerCode;
    }
}
