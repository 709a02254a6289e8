/*
 * Starts a real nginx for tests and returns once it has answered an HTTP request. The first
 * StartAsync overload wraps a folder in a single server block and passes it to the second, which
 * picks a port, writes the configuration, starts the process, waits for the pid file and then
 * sends a probe request. The pid watcher has to be in place before the process starts. The
 * returned host owns the process, so the caller must dispose it; the work folder is left on disk.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace GameHall.Tools.Tests.Support;

/// <summary>
/// A real nginx serving a folder on a free loopback port, with its configuration, pid file and logs
/// in a work folder of its own. Disposing kills it.
/// </summary>
public sealed class NginxHost : IDisposable
{
    private readonly Process _process;

    private NginxHost(Process process, Uri baseAddress, string workDir)
    {
        _process = process;
        BaseAddress = baseAddress;
        WorkDir = workDir;
    }

    public Uri BaseAddress { get; }

    public string WorkDir { get; }

    /// <summary>
    /// Looks the file up on each read, taking the first path that exists in the order listed, and
    /// throws when none does.
    /// </summary>
    public static string Executable =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx" }.FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException("nginx is not installed (apt-get install -y nginx).");

    /// <summary>
    /// In a $$ raw string single braces are literal, so only the doubled ones are filled in. The
    /// root is made absolute because nginx would resolve a relative one against its -p prefix,
    /// which is the work folder. The empty types block leaves default_type to label the files,
    /// whatever their extension.
    /// </summary>
    public static Task<NginxHost> StartAsync(string root, string workDir, int workers = 1) =>
        StartAsync(workDir, workers, port => string.Create(CultureInfo.InvariantCulture, $$"""
                types { }
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port}};
                    root "{{Path.GetFullPath(root)}}";
                    location / { }
                }
            """));

    /// <summary>nginx with the given server blocks (made for the free port) in its http block.</summary>
    public static async Task<NginxHost> StartAsync(string workDir, int workers, Func<int, string> servers)
    {
        Directory.CreateDirectory(workDir);
        var port = FreePort();
        var conf = Path.Combine(workDir, "nginx.conf");
        var pid = Path.Combine(workDir, "nginx.pid");
        var q = (string p) => "\"" + p + "\"";

        // Workers drop to an unprivileged user when started as root; our temporary folders are
        // private to this user, so keep the workers on it.
        var user = Environment.IsPrivilegedProcess ? "user root;\n" : string.Empty;
        File.WriteAllText(conf, user + string.Create(CultureInfo.InvariantCulture, $$"""
            worker_processes {{workers}};
            error_log {{q(Path.Combine(workDir, "error.log"))}} warn;
            pid {{q(pid)}};
            events { worker_connections 1024; }
            http {
                access_log {{q(Path.Combine(workDir, "access.log"))}};
                client_body_temp_path {{q(Path.Combine(workDir, "client_body"))}};
                proxy_temp_path {{q(Path.Combine(workDir, "proxy"))}};
                fastcgi_temp_path {{q(Path.Combine(workDir, "fastcgi"))}};
                uwsgi_temp_path {{q(Path.Combine(workDir, "uwsgi"))}};
                scgi_temp_path {{q(Path.Combine(workDir, "scgi"))}};
            {{servers(port)}}
            }
            """));

        // Watching begins before nginx starts, so a pid file written very quickly still raises an
        // event.
        using var watcher = new FileSystemWatcher(workDir, "nginx.pid") { EnableRaisingEvents = true };
        // Keeps the awaiting code from running inside the watcher's event callback when the result
        // is set.
        var pidWritten = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        watcher.Created += (_, _) => pidWritten.TrySetResult();
        watcher.Changed += (_, _) => pidWritten.TrySetResult();

        var start = new ProcessStartInfo(Executable)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // With "daemon off" the started process stays the nginx master, so its exit and its kill
        // concern the real server. The -e option directs errors that occur before the
        // configuration is read into the work folder too.
        foreach (var arg in new[] { "-e", Path.Combine(workDir, "error.log"), "-p", workDir, "-c", conf, "-g", "daemon off;" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        var host = new NginxHost(process, new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/"), workDir);
        try
        {
            // nginx writes its pid file once its listening socket is open.
            if (!File.Exists(pid))
            {
                var exited = process.WaitForExitAsync();
                // Three outcomes race: pid event, early exit, 20 seconds. The file is checked once
                // more afterwards, so a start whose event did not arrive still counts.
                var done = await Task.WhenAny(pidWritten.Task, exited, Task.Delay(TimeSpan.FromSeconds(20))).ConfigureAwait(false);
                if (done != pidWritten.Task && !File.Exists(pid))
                {
                    throw new InvalidOperationException("nginx did not start: " + (process.HasExited ? await process.StandardError.ReadToEndAsync().ConfigureAwait(false) : "no pid file after 20 s"));
                }
            }

            // The status code is not checked: a 404 also proves that nginx answers. Only a failed
            // connection or the timeout throws.
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var probe = await client.GetAsync(host.BaseAddress).ConfigureAwait(false);
            return host;
        }
        catch
        {
            // The caller gets no host on failure, so the process has to be ended here.
            host.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Workers are child processes of the master, hence the whole tree is killed.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a port. The listener is closed on return so that nginx can
        // bind the same number.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
