/*
 * Runs an installed nginx as a reference server for comparison with the project's own. Start picks
 * a free port, writes a config into a new temp folder, launches the process and polls until the
 * port answers, with up to five attempts. The returned instance owns both the process and the
 * folder, so the caller must dispose it. If no attempt succeeds, Start throws with the output and
 * error logs collected from them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vorn.Content.Tests;

/// <summary>nginx serving a folder on loopback, as a foreground child process with its own config in a temp folder.</summary>
internal sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly TempDir _prefix;

    private Nginx(Process process, TempDir prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    /// <summary>
    /// Null when neither path exists, in which case Start throws before creating anything.
    /// </summary>
    public static string? Executable => new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public static Nginx Start(string root)
    {
        string exe = Executable ?? throw new InvalidOperationException("nginx is not installed (scripts/apt-packages.txt lists it)");
        string errors = "";
        // FreePort releases its port before nginx binds it, so another program can take it in
        // between. Each attempt therefore uses a new port and a new folder.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            TempDir prefix = new();
            int port = FreePort();
            string conf = Path.Combine(prefix.Path, "nginx.conf");
            // With two dollar signs only double braces are filled in, so nginx's own single braces
            // stay literal. Turning off the daemon and master modes keeps nginx in the one process
            // started here, so HasExited and Kill act on the server itself. The temp paths point
            // into the prefix so that nginx needs no write access to system folders.
            File.WriteAllText(conf, $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{prefix.Path}}/nginx.pid;
                error_log {{prefix.Path}}/error.log warn;
                events { worker_connections 64; }
                http {
                  access_log off;
                  client_body_temp_path {{prefix.Path}}/body;
                  proxy_temp_path {{prefix.Path}}/proxy;
                  fastcgi_temp_path {{prefix.Path}}/fastcgi;
                  uwsgi_temp_path {{prefix.Path}}/uwsgi;
                  scgi_temp_path {{prefix.Path}}/scgi;
                  default_type application/octet-stream;
                  gzip off;
                  server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    location / { }
                  }
                }
                """);
            // The -e option sets the error log used before the config is read, so early failures
            // land in the prefix as well.
            ProcessStartInfo start = new(exe)
            {
                ArgumentList = { "-p", prefix.Path, "-c", conf, "-e", Path.Combine(prefix.Path, "error.log") },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            Process process = Process.Start(start)!;
            if (WaitUntilListening(process, port))
            {
                return new Nginx(process, prefix, port);
            }
            process.WaitForExit(5000);
            string log = Path.Combine(prefix.Path, "error.log");
            errors += process.StandardError.ReadToEnd() + (File.Exists(log) ? File.ReadAllText(log) : "");
            if (!process.HasExited)
            {
                process.Kill();
            }
            process.Dispose();
            prefix.Dispose();
        }
        throw new InvalidOperationException("nginx did not start: " + errors);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The number is read before the
    /// listener is disposed on return.
    /// </summary>
    private static int FreePort()
    {
        using TcpListener listener = new(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // Polls until the port accepts a connection or the process has ended (a port taken meanwhile).
    private static bool WaitUntilListening(Process process, int port)
    {
        Stopwatch clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Checked before each connection attempt, so a process that ended early leads to the
            // next try at once and not after 20 seconds.
            if (process.HasExited)
            {
                return false;
            }
            try
            {
                using TcpClient client = new();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                // A refused connection means that nginx is not listening yet.
                Thread.Sleep(20);
            }
        }
        return false;
    }

    public void Dispose()
    {
        // The process is stopped before its folder is deleted, because its config, pid file and
        // logs live there.
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        _prefix.Dispose();
    }
}
