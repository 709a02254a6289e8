using System.Net;
using System.Net.Security;
using System.Security.Authentication;

namespace GameHall.Engine.Web;

/// <summary>
/// The one HttpClient of the process. Time-outs are per request (cancellation), so the client
/// itself never times out. https negotiates TLS 1.2 or newer and validates the server certificate
/// by the platform's rules (chain of trust and host name); there is no override. The client does
/// not follow redirects: <see cref="WebRequest"/> does, to the same scheme, host and port only.
/// </summary>
public static class HttpTransport
{
    public const SslProtocols AllowedProtocols = SslProtocols.Tls12 | SslProtocols.Tls13;

    private static readonly Lazy<HttpClient> Shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => Shared.Value;

    /// <summary>True once an https address asked for the secure settings (they are fixed at creation).</summary>
    public static bool SecureTransportRequested { get; private set; }

    /// <summary>Makes sure the shared client exists with the https settings before an https request.</summary>
    public static void UseSecureTransport()
    {
        SecureTransportRequested = true;
        _ = Shared.Value;
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed by the request itself, only within the same origin.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            SslOptions = new SslClientAuthenticationOptions
            {
                EnabledSslProtocols = AllowedProtocols,
            },
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
