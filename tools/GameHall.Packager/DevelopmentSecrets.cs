using System.Text.Json.Nodes;

namespace GameHall.Packager;

/// <summary>
/// The deployment fields that are secrets (keys, salts, the contract code) and the check that a
/// player's deployment file does not carry the repository's development values of them.
/// </summary>
public static class DevelopmentSecrets
{
    /// <summary>Keys and salts: whoever has them can read the bundles, decrypt the address list or forge logins and server checks.</summary>
    public static readonly IReadOnlyList<string> SecretFields =
        ["PlatformName", "EncryptedStr", "ContractCode", "DesKeys", "ServiceSalt", "LoginSalt", "LoginCheckSecret"];

    /// <summary>The secret fields whose value in the deployment file equals the one in the development file.</summary>
    public static List<string> SharedWith(string deploymentFile, string developmentFile)
    {
        var given = Read(deploymentFile);
        var development = Read(developmentFile);
        return [.. SecretFields.Where(field =>
            given.TryGetValue(field, out var value) && development.TryGetValue(field, out var dev) && value.Length > 0 && value == dev)];
    }

    private static Dictionary<string, string> Read(string file)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip }) is JsonObject root)
        {
            foreach (var (key, node) in root)
            {
                if (node is JsonValue v && v.TryGetValue(out string? text))
                {
                    fields[key] = text;
                }
            }
        }

        return fields;
    }
}
