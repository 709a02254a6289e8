using System.Text.Json;

namespace GameHall.Shell.Core;

/// <summary>
/// The deployment values and secrets, read from "deployment.json" beside the executable (or the
/// file given with --deployment). They are never written into code or logs.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "deployment.json";

    private static readonly JsonSerializerOptions ReadOptions = new() { ReadCommentHandling = JsonCommentHandling.Skip };

    public string PlatformName { get; set; } = string.Empty;

    public string ResDownAddress { get; set; } = string.Empty;

    public string EncryptedStr { get; set; } = string.Empty;

    public string ContractCode { get; set; } = string.Empty;

    public string DesKeys { get; set; } = string.Empty;

    public string ServiceSalt { get; set; } = string.Empty;

    public string LoginSalt { get; set; } = string.Empty;

    public string LoginCheckSecret { get; set; } = string.Empty;

    /// <summary>
    /// The public key that signs the server's publications (base64 of the P-256 key's
    /// SubjectPublicKeyInfo, as "keygen" of the content builder prints it). Empty: publications are not checked.
    /// </summary>
    public string PublicationKey { get; set; } = string.Empty;

    /// <summary>The settings in force: loaded from the default file on first use unless set.</summary>
    public static DeploymentSettings Current
    {
        get => ShellContext.Current.Deployment ??= LoadDefault();
        set => ShellContext.Current.Deployment = value;
    }

    public static DeploymentSettings Load(string path)
    {
        using var stream = File.OpenRead(path);
        return JsonSerializer.Deserialize<DeploymentSettings>(stream, ReadOptions)
            ?? throw new InvalidDataException("The deployment file \"" + path + "\" is empty.");
    }

    private static DeploymentSettings LoadDefault()
    {
        var path = Path.Combine(Engine.Storage.AppPaths.DataPath, FileName);
        if (!File.Exists(path))
        {
            Debuger.LogError("--- The deployment file \"" + path + "\" is missing; deployment values are empty.");
            return new DeploymentSettings();
        }

        return Load(path);
    }
}
