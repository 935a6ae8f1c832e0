/*
 * Tests the display check on two levels: display names are split into host and number or refused,
 * and a missing or dead display is reported with its reason. The parsing tests call only the
 * parser. The last test changes the process's environment variables, then follows the reason from
 * the check into the exception thrown when a window is opened, and puts the variables back.
 */
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// Asking for a display before opening a window: without one the native library would crash the
/// process, so the answer and its reason must be right.
/// </summary>
[Collection(ProcessWide.Name)]
public class RenderDisplayCheckTests
{
    /// <summary>
    /// A screen suffix is dropped (":99.0" gives 99), and a host that is a socket path or missing
    /// comes back empty.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("/private/tmp/com.example.launchd/org.xquartz:0", "", 0)]
    public void DisplayName_IsSplitIntoHostAndNumber(string display, string host, int number)
    {
        Assert.True(DisplayCheck.TryParseX11(display, out string parsedHost, out int parsedNumber));
        Assert.Equal((host, number), (parsedHost, parsedNumber));
    }

    [Theory]
    [InlineData("nodisplay")]
    [InlineData(":")]
    [InlineData(":x")]
    [InlineData(":-1")]
    public void BadDisplayName_IsRefused(string display)
    {
        Assert.False(DisplayCheck.TryParseX11(display, out _, out _));
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":9753", "no X server answers at DISPLAY=:9753")]
    [InlineData("garbage", "DISPLAY=garbage is not a display name")]
    public void NoUsableDisplay_IsReported_AndOpeningAWindowSaysRunHeadless(string? display, string reason)
    {
        // Elsewhere the test returns here, before it touches the environment.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string? savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        string? savedWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            // Null removes the variable, so DISPLAY alone decides the answer.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(DisplayCheck.IsUsable(out string actual));
            Assert.Equal(reason, actual);

            using var engine = new Engine(new ContentStore(RenderTestEngine.FixtureRoot, RenderTypes.RegisterTypes(new TypeRegistry())));
            var e = Assert.Throws<DisplayUnavailableException>(() => WindowRenderer.Open(engine));
            Assert.Equal("No display available (" + reason + "); run with --headless", e.Message);
        }
        finally
        {
            // Environment variables belong to the whole process, so they are restored even when an
            // assertion throws.
            Environment.SetEnvironmentVariable("DISPLAY", savedDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", savedWayland);
        }
    }
}
