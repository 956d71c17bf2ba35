/*
 * Runs a private nginx for the benchmark and owns its process until disposal. Start picks a port,
 * writes a configuration under the work folder, launches nginx and returns an instance only once a
 * TCP connection succeeds. Callers build URLs from BaseUrl, which ends in a slash, and must
 * dispose the instance before deleting the work folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vorn.Bench.Web;

/// <summary>nginx serving a folder on a free loopback port, as a foreground child process.</summary>
internal sealed class BenchNginx : IDisposable
{
    private readonly Process _process;

    private BenchNginx(Process process, int port)
    {
        _process = process;
        BaseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";
    }

    public string BaseUrl { get; }

    public static BenchNginx Start(string root, string work)
    {
        string exe = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed");
        string prefix = Path.Combine(work, "nginx");
        Directory.CreateDirectory(prefix);
        int port;
        // Port 0 makes the system choose a free port; the probe is closed before nginx starts so
        // that nginx can bind it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        string conf = Path.Combine(prefix, "nginx.conf");
        // Without daemon and master process, the child started below is the server itself, so
        // HasExited and Kill act on it. Doubled braces interpolate; single ones are nginx's own.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
              access_log off;
              client_body_temp_path {{prefix}}/body;
              proxy_temp_path {{prefix}}/proxy;
              fastcgi_temp_path {{prefix}}/fastcgi;
              uwsgi_temp_path {{prefix}}/uwsgi;
              scgi_temp_path {{prefix}}/scgi;
              default_type application/octet-stream;
              sendfile on;
              gzip off;
              server { listen 127.0.0.1:{{port}}; root {{root}}; location / { } }
            }
            """);
        // With -e, errors raised before the configuration is read also reach the log quoted on
        // early exit.
        var start = new ProcessStartInfo(exe) { ArgumentList = { "-p", prefix, "-c", conf, "-e", Path.Combine(prefix, "error.log") }, UseShellExecute = false };
        Process process = Process.Start(start)!;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException("nginx exited: " + File.ReadAllText(Path.Combine(prefix, "error.log")));
            }
            // A refused connection means nginx is not listening yet, so it retries every 20 ms for
            // up to 20 seconds.
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return new BenchNginx(process, port);
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        process.Kill();
        throw new InvalidOperationException("nginx did not start listening");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill only requests termination; waiting up to 5 seconds lets nginx release its files
            // first.
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
