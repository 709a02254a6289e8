/*
 * Builds a command-line verb and runs it: Create wires the arguments to Run, which checks the
 * addresses, loads the deployment settings, makes them current and prints the encoded list. The
 * result goes to standard output and problems go to standard error, so the output can be captured
 * by itself. Run returns 0 on success and 1 for a rejected address or one of the exception types
 * it catches; other exceptions pass through.
 */
using System.CommandLine;
using GameHall.Shell.Core;
using GameHall.Shell.Web;

namespace GameHall.App;

/// <summary>
/// "make-res-address": prints the ResDownAddress value (the packed, encrypted list) for a list of
/// resource server bases, made with the PlatformName and DesKeys of a deployment file.
/// </summary>
internal static class ResAddressCommand
{
    public const string Name = "make-res-address";

    public static Command Create()
    {
        var addresses = new Argument<string[]>("addresses")
        {
            Description = "Resource server base addresses (http or https), in the order the app tries them.",
            Arity = ArgumentArity.OneOrMore,
        };
        var deployment = new Option<string?>("--deployment") { Description = "The deployment file whose PlatformName and DesKeys are used (default: the one beside the executable)." };
        var command = new Command(Name, "Print the ResDownAddress value of deployment.json for a list of resource server addresses.")
        {
            addresses, deployment,
        };
        command.SetAction(result => Run(result.GetValue(addresses) ?? [], result.GetValue(deployment)));
        return command;
    }

    public static int Run(IReadOnlyList<string> addresses, string? deploymentFile)
    {
        try
        {
            foreach (var address in addresses)
            {
                if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    Console.Error.WriteLine("\"" + address + "\" is not an http or https address.");
                    return 1;
                }
            }

            var settings = deploymentFile is null
                ? DeploymentSettings.Load(Path.Combine(Engine.Storage.AppPaths.DataPath, DeploymentSettings.FileName))
                : DeploymentSettings.Load(deploymentFile);
            // Must come before Encode, which is handed the platform name but no keys; the settings
            // are otherwise available to it only through this static.
            DeploymentSettings.Current = settings;
            Console.Out.WriteLine(ResDownAddressCodec.Encode(addresses, settings.PlatformName));
            return 0;
        }
        catch (Exception ex) when (ex is DeploymentFileException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or InvalidDataException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine(Name + ": " + ex.Message);
            return 1;
        }
    }
}
