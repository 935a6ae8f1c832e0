using System.Globalization;
using System.Net.Sockets;

namespace Rollout.Platform.Render;

/// <summary>
/// Whether a window can be opened at all. Opening one without a display server crashes the process
/// inside the native library, where nothing can catch it, so the game asks first.
/// </summary>
public static class DisplayCheck
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    /// <summary>True when a display server answers; otherwise false and why ("DISPLAY is not set").</summary>
    public static bool IsUsable(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Windows and macOS always have their own window system.
            reason = "";
            return true;
        }
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland) && WaylandAnswers(wayland))
        {
            reason = "";
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(wayland) ? "DISPLAY is not set" : "no Wayland compositor at WAYLAND_DISPLAY=" + wayland + " and DISPLAY is not set";
            return false;
        }
        if (!TryParseX11(display, out string host, out int number))
        {
            reason = "DISPLAY=" + display + " is not a display name";
            return false;
        }
        if (X11Answers(host, number))
        {
            reason = "";
            return true;
        }
        reason = "no X server answers at DISPLAY=" + display;
        return false;
    }

    /// <summary>Splits "[host]:number[.screen]" ("unix" and an empty host mean the local socket).</summary>
    internal static bool TryParseX11(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }
        host = display[..colon];
        if (host.StartsWith('/'))
        {
            // A launchd-style socket path ("/private/tmp/...:0"): local.
            host = "";
        }
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
        {
            rest = rest[..dot];
        }
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number is >= 0 and < 10000;
    }

    private static bool X11Answers(string host, int number)
    {
        if (host.Length == 0 || host == "unix")
        {
            string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
            // Linux X servers also listen on an abstract socket of the same name.
            return ConnectUnix(path) || (OperatingSystem.IsLinux() && ConnectUnix("\0" + path)) || (host.Length == 0 && ConnectTcp("localhost", 6000 + number));
        }
        return ConnectTcp(host, 6000 + number);
    }

    private static bool WaylandAnswers(string name)
    {
        string path = name.StartsWith('/') ? name : Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "", name);
        return path.StartsWith('/') && ConnectUnix(path);
    }

    private static bool ConnectUnix(string path)
    {
        if (!path.StartsWith('\0') && !File.Exists(path))
        {
            return false;
        }
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static bool ConnectTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(ConnectTimeout) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException or ArgumentException)
        {
            return false;
        }
    }
}
