/*
 * Runs a host-mode download against a real nginx instead of the kit's own server. The test finds
 * or installs nginx, builds a package of two bundles, writes a configuration that keeps logs and
 * temporary files under the kit's root, and waits for the port before it opens the package. It
 * ends by reading the access log, which shows how the server answered the resumed download. The
 * process sits in a field so that Dispose can stop it when an assertion fails.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvel.Assets.Tests;

/// <summary>A built package is plain static files: the same run works against Debian's nginx.</summary>
[Collection(AssetsCollection.Name)]
public sealed class NginxTests : IDisposable
{
    private readonly AssetTestKit _kit = new();
    private Process? _nginx;

    public void Dispose()
    {
        // The pattern also covers null, when the test was skipped before nginx started. nginx
        // serves and logs under the kit's directories, so it is stopped before the kit is
        // disposed, and killing the tree takes its worker along.
        if (_nginx is { HasExited: false })
        {
            _nginx.Kill(entireProcessTree: true);
            _nginx.WaitForExit(5000);
        }
        _nginx?.Dispose();
        _kit.Dispose();
    }

    [SkippableFact]
    public void HostModeRunsAgainstNginx()
    {
        string? nginx = FindOrInstallNginx();
        Skip.If(nginx == null, "nginx is not installed and could not be installed with apt-get (nginx-light); skipping the nginx run.");

        var manifest = new TestPackageBuilder(AssetTestKit.Package, "5")
            .RandomBundle("a", "Assets/A.bytes", 400_000, 1)
            .RandomBundle("b", "Assets/B.bytes", 70_000, 2)
            .Build(_kit.PackageFolder, _kit.Key);
        int port = FreePort();
        string dir = Path.Combine(_kit.Root, "nginx");
        Directory.CreateDirectory(dir);
        // Started as root, nginx hands its workers to an unprivileged account unless told
        // otherwise, and that account may be unable to read the kit's folders.
        string user = Environment.UserName == "root" ? "user root;" : string.Empty;
        // Only double braces are filled in here, so nginx's single braces stay literal. With the
        // daemon off, the started process remains nginx itself, which HasExited and Kill rely on.
        File.WriteAllText(Path.Combine(dir, "nginx.conf"), $$"""
            {{user}}
            worker_processes 1;
            daemon off;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log;
            events { worker_connections 64; }
            http {
              access_log {{dir}}/access.log;
              client_body_temp_path {{dir}}/body;
              proxy_temp_path {{dir}}/proxy;
              fastcgi_temp_path {{dir}}/fastcgi;
              uwsgi_temp_path {{dir}}/uwsgi;
              scgi_temp_path {{dir}}/scgi;
              types { application/octet-stream bundle manifest; text/plain version; }
              server { listen 127.0.0.1:{{port}}; root {{_kit.CdnRoot}}; }
            }
            """);
        _nginx = Process.Start(new ProcessStartInfo(nginx!, $"-p {dir} -c {dir}/nginx.conf")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        WaitForPort(port);

        // An interrupted file left from an earlier run is resumed with a range request.
        var first = manifest.Bundles[0];
        Directory.CreateDirectory(_kit.CacheBundles);
        File.WriteAllBytes(Path.Combine(_kit.CacheBundles, first.FileName + ".part"), File.ReadAllBytes(Path.Combine(_kit.PackageFolder, first.FileName))[..100_000]);

        var package = _kit.OpenHost(AssetTestKit.PackageUrl($"http://127.0.0.1:{port}/"));
        var downloader = package.CreateDownloader(10, 3);
        Assert.Equal(2, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        AssetTestKit.Succeeded(_kit.Run(downloader));
        AssetTestKit.Succeeded(package.LoadAsset("Assets/A.bytes"));
        AssetTestKit.Succeeded(package.LoadAsset("Assets/B.bytes"));
        string access = File.ReadAllText(Path.Combine(dir, "access.log"));
        // Status 206 with the file size less the 100,000 bytes already on disk proves the resume;
        // a download from the start would be logged as 200 with the full size.
        Assert.Contains($"GET /Linux/main/{first.FileName} HTTP/1.1\" 206 {first.FileSize - 100_000}", access);
    }

    private static string? FindOrInstallNginx()
    {
        foreach (string candidate in new[] { "/usr/sbin/nginx", "/usr/bin/nginx" })
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        if (Environment.UserName != "root")
        {
            return null;
        }
        try
        {
            // The exit code is not consulted: whether the install worked is judged below by the
            // binary being there. The catch covers a system where apt-get cannot be started.
            using var apt = Process.Start(new ProcessStartInfo("apt-get", "install -y nginx-light") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            apt.StandardOutput.ReadToEnd();
            apt.WaitForExit(300_000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        return File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : null;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; the listener is stopped so that nginx can bind
        // it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void WaitForPort(int port)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 10)
        {
            Assert.False(_nginx!.HasExited, "nginx exited: " + _nginx.StandardError.ReadToEnd());
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        Assert.Fail("nginx did not start listening");
    }
}
