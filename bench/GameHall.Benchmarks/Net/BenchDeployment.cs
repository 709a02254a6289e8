using GameHall.Shell.Core;

namespace GameHall.Benchmarks.Net;

/// <summary>Deployment values of the same shape as the real ones, so the benchmarks need no file.</summary>
internal static class BenchDeployment
{
    public static void Install()
    {
        DeploymentSettings.Current = new DeploymentSettings
        {
            EncryptedStr = "0000010101001011001110010100101111000100011101110111011011001000010001110111001010001011000001100101010010011101",
            DesKeys = "usAZbomG",
            ServiceSalt = "qVyJQvMLKNXpoXvf2aKrMYmLSw",
            LoginSalt = "JwGVdcJfPGUR",
        };
        Shell.Common.ServerUtil.ServerCode = "GHDEV-7F3A-21";
        AppConst.IsDebug = false;
    }
}
