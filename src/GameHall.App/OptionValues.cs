/*
 * Turns option text into checked numbers for the command line and holds its help text. Both
 * parsers read the first token culture-independently; on a bad value they add an error to the
 * result and return null, and the start-up code prints such errors and exits before anything runs.
 */
using System.CommandLine.Parsing;
using System.Globalization;
using GameHall.Shell.Web;

namespace GameHall.App;

/// <summary>Parsers that say what a bad option value should have been, and the help text of the command line.</summary>
internal static class OptionValues
{
    public static readonly string RootDescription =
        "GameHall: the native shell of the game hall.\n\n"
        + "Without --config, --deployment or --packaged a development build runs the demo on its own servers.\n"
        + "Otherwise the app runs against the servers of the deployment file and needs a configuration line,\n"
        + "given with --config or as {\"ConfigInfo\": \"...\"} in ConfigInfo.json of the packaged folder:\n"
        + "  " + ConfigLine.Format + "\n"
        + "  sub-path   appended to every resource server address of the deployment file (may be empty)\n"
        + "  agent      decimal agent number; the hall's phone pack is Phone_<agent>\n"
        + "  channel    decimal channel number (optional, default 1)\n"
        + "  pack code  text sent with the login (optional)\n"
        + "Example: --config \"|1|1|demo\".";

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, as does 2147483648 by
    /// overflow. "0" parses but fails the range test.
    /// </summary>
    public static int? PositiveInt(ArgumentResult result)
    {
        var text = Token(result);
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0)
        {
            return value;
        }

        result.AddError(OptionName(result) + " expects a whole number above 0, got \"" + text + "\".");
        return null;
    }

    /// <summary>
    /// Accepts "0.5" but not "-1" or "1e3". The finite test refuses "Infinity", which TryParse
    /// accepts.
    /// </summary>
    public static double? PositiveSeconds(ArgumentResult result)
    {
        var text = Token(result);
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && value > 0 && double.IsFinite(value))
        {
            return value;
        }

        result.AddError(OptionName(result) + " expects a number of seconds above 0, got \"" + text + "\".");
        return null;
    }

    /// <summary>
    /// Without a token the empty string fails both parses, so the error quotes "".
    /// </summary>
    private static string Token(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;

    /// <summary>
    /// The name comes from the parent result, which lets several options share one parser.
    /// </summary>
    private static string OptionName(ArgumentResult result) => result.Parent is OptionResult option ? option.Option.Name : "the value";
}
