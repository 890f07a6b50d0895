/*
 * Runs nginx as a child process with a configuration and working files in a temporary directory. A
 * test calls SkipUnlessAvailable first, because StartAsync takes it for granted that Binary finds
 * something. StartAsync wraps the text from Site in a complete configuration, starts nginx and
 * returns once its port accepts connections. Dispose ends the process and then removes the
 * directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace CashoutServer.Tests;

/// <summary>
/// A throwaway nginx terminating TLS in front of some upstream servers, configured as
/// docs/deploy.md says, on 127.0.0.1 with a free port; stopped on dispose.
/// </summary>
public sealed class NginxProxy : IDisposable
{
    /// <summary>Set (to 1) where nginx must be there: a test that cannot start it then fails instead of being skipped.</summary>
    public const string RequiredVariable = "MERGERING_REQUIRE_NGINX";

    private readonly Process _process;
    /// <summary>
    /// Holds the configuration, pid file, error log and nginx's temporary files; deleted on
    /// dispose.
    /// </summary>
    private readonly string _dir;

    private NginxProxy(Process process, string dir, int port)
    {
        _process = process;
        _dir = dir;
        Port = port;
    }

    public int Port { get; }

    /// <summary>
    /// The address is an IP over HTTPS, so clients must accept the certificate given to StartAsync
    /// for 127.0.0.1.
    /// </summary>
    public string BaseUrl => $"https://127.0.0.1:{Port}";

    /// <summary>
    /// The fixed paths come first because /usr/sbin is often missing from an ordinary user's PATH.
    /// Returns null when nginx is found in neither place.
    /// </summary>
    public static string? Binary() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
        ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "nginx")).FirstOrDefault(File.Exists);

    /// <summary>Skips the test with the reason when there is no nginx, unless it is required here.</summary>
    public static void SkipUnlessAvailable()
    {
        if (Binary() is not null) return;
        const string reason = "nginx was not found; install Debian's nginx package";
        // Only the exact values 1 and true count; anything else, or no value, leads to the skip
        // below.
        if (Environment.GetEnvironmentVariable(RequiredVariable) is "1" or "true")
            throw new InvalidOperationException($"nginx is required here ({RequiredVariable}) but {reason}.");
        Skip.If(true, reason);
    }

    /// <summary>The proxy part of docs/deploy.md's nginx site, with the test's addresses and files.</summary>
    public static string Site(int port, string certificate, string key, IEnumerable<string> upstreams) => $$"""
        upstream cashout {
            {{string.Concat(upstreams.Select(u => $"server {u};\n    "))}}keepalive 16;
        }
        server {
            listen 127.0.0.1:{{port}} ssl;
            ssl_certificate {{certificate}};
            ssl_certificate_key {{key}};
            client_max_body_size 64k;
            location / {
                proxy_pass http://cashout;
                proxy_http_version 1.1;
                proxy_set_header Connection "";
                proxy_set_header Host $http_host;
                proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
                proxy_set_header X-Forwarded-Proto $scheme;
                proxy_set_header X-Forwarded-Host $http_host;
                proxy_next_upstream error timeout;
            }
        }
        """;

    /// <summary>
    /// The certificate and key are file paths that go into the configuration as they are, and each
    /// upstream is an address as nginx's server directive takes it. The proxy returned is already
    /// listening.
    /// </summary>
    public static async Task<NginxProxy> StartAsync(string certificate, string key, IEnumerable<string> upstreams)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cashout-nginx-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        // Picked here and not by nginx, since the number must be written into the configuration
        // before it starts.
        int port = LoopbackPort.Free();
        string conf = Path.Combine(dir, "nginx.conf");
        // With the daemon off nginx stays the process started here, so HasExited and Kill act on
        // the right one. The temporary paths point into the directory because the built-in ones
        // may not be writable for this user. When started by root the workers stay root too, so
        // they can reach the same files.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process on;
            worker_processes 1;
            {{(Environment.UserName == "root" ? "user root;" : "")}}
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                client_body_temp_path {{dir}}/body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
            {{Site(port, certificate, key, upstreams)}}
            }
            """);
        var info = new ProcessStartInfo(Binary()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The -e option sends errors that occur before the configuration is read to the same log
        // file.
        foreach (string a in (string[])["-p", dir, "-e", Path.Combine(dir, "error.log"), "-c", conf]) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var proxy = new NginxProxy(process, dir, port);
        // Tries to connect until nginx listens: up to 100 retries 50 ms apart, about five seconds,
        // and fewer when the process has already exited.
        for (int i = 0; ; i++)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return proxy;
            }
            catch (SocketException) when (i < 100 && !process.HasExited)
            {
                await Task.Delay(50);
            }
            catch (SocketException)
            {
                // The log is read before Dispose, which deletes the directory it lies in.
                string log = File.Exists(Path.Combine(dir, "error.log")) ? File.ReadAllText(Path.Combine(dir, "error.log")) : "";
                proxy.Dispose();
                throw new InvalidOperationException("nginx did not start: " + log + process.StandardError.ReadToEnd());
            }
        }
    }


    public void Dispose()
    {
        // The master has a worker process, so the whole tree is ended, and waited for before its
        // files are deleted.
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
