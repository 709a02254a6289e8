using System.Globalization;

namespace GameHall.Shell.Web;

/// <summary>
/// The deployment configuration line: "sub-path|agent[|channel[|pack code]]". The sub-path (may be
/// empty) is appended to every resource server base address, the agent number names the hall's
/// phone pack ("Phone_" + agent), channel and pack code go into the login. Fields after the fourth
/// are ignored.
/// </summary>
public sealed record ConfigLine(string SubPath, int AgentId, int? ChannelId, string? PackCode)
{
    public const string Format = "sub-path|agent[|channel[|pack code]]";

    /// <summary>The fields of a line, or false with what is wrong with it.</summary>
    public static bool TryParse(string? text, out ConfigLine line, out string error)
    {
        line = null!;
        var fields = (text ?? string.Empty).Split('|');
        if (fields.Length < 2)
        {
            error = "the configuration line needs at least two fields separated by \"|\" (" + Format + "), got \"" + text + "\"";
            return false;
        }

        if (!TryParseDecimal(fields[1], out var agent))
        {
            error = "the agent field \"" + fields[1] + "\" is not a decimal number (" + Format + ")";
            return false;
        }

        int? channel = null;
        if (fields.Length > 2)
        {
            if (!TryParseDecimal(fields[2], out var value))
            {
                error = "the channel field \"" + fields[2] + "\" is not a decimal number (" + Format + ")";
                return false;
            }

            channel = value;
        }

        line = new ConfigLine(fields[0], agent, channel, fields.Length > 3 ? fields[3] : null);
        error = string.Empty;
        return true;
    }

    private static bool TryParseDecimal(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
