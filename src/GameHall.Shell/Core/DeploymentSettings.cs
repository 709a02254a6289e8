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

    /// <summary>Runs the action with these settings in force (the crypto helpers read them), then puts the previous ones back.</summary>
    internal static T With<T>(DeploymentSettings settings, Func<T> action)
    {
        var context = ShellContext.Current;
        var previous = context.Deployment;
        context.Deployment = settings;
        try
        {
            return action();
        }
        finally
        {
            context.Deployment = previous;
        }
    }

    /// <summary>Reads a deployment file; every way it can fail is a <see cref="DeploymentFileException"/> with one line saying why.</summary>
    public static DeploymentSettings Load(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return JsonSerializer.Deserialize<DeploymentSettings>(stream, ReadOptions)
                ?? throw new DeploymentFileException(path, "holds JSON null; expected an object with the deployment fields");
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new DeploymentFileException(path, "does not exist", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DeploymentFileException(path, "cannot be read: " + ex.Message, ex);
        }
        catch (JsonException ex)
        {
            throw new DeploymentFileException(path, JsonProblem(ex), ex);
        }
    }

    /// <summary>What is wrong with the JSON, without the parser's type names.</summary>
    private static string JsonProblem(JsonException ex)
    {
        var line = ex.LineNumber is { } n ? " (line " + (n + 1) + ")" : string.Empty;
        var member = ex.Path is { Length: > 2 } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : null;
        if (member is not null && ex.Message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
        {
            return "has a field \"" + member + "\" that is not text" + line + "; expected a JSON string";
        }

        if (ex.Path == "$" && ex.Message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
        {
            return "is not a JSON object; expected an object with the deployment fields";
        }

        var message = ex.Message;
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        var reason = (cut >= 0 ? message[..cut] : message).TrimEnd('.');
        if (reason.StartsWith("The input does not contain any JSON tokens", StringComparison.Ordinal))
        {
            return "is empty; expected a JSON object with the deployment fields";
        }

        return "is not valid JSON" + line + ": " + reason;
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
