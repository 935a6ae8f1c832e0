using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// The window's clear in the real window (hidden): colour, depth and stencil at once through the GL's own call
/// (a plain fill for a software renderer, where depth alone keeps every word's stencil bits), and each frame
/// starts from cleared depths: a box moved away from the camera shows, not hidden by the last frame's nearer one.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class WindowClearWindowTests
{
    private const int Width = 160;
    private const int Height = 90;

    [WindowFact]
    public void EveryFrame_StartsFromClearedDepths_WithTheStencilClearedAlongside()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Box"] = Scene });
        t.Load("Box");
        using var window = HiddenWindow.Attach(t.Engine, Width, Height);
        Assert.True(WindowClear.ClearsStencil);
        var box = t.Get<MeshRenderer>("Box").Transform;
        t.Frames(2);
        var near = HiddenWindow.Shot(window, () => t.Frames(1), out _, out _);
        box.Position = new System.Numerics.Vector3(0, 0, 8);
        var far = HiddenWindow.Shot(window, () => t.Frames(1), out _, out _);
        foreach (var pixels in new[] { near, far })
        {
            var middle = pixels[Height / 2 * Width + Width / 2];
            Assert.True(middle.R > 2 * middle.B, $"the box's red is missing from the middle: {middle}");
        }
        // The far box is smaller: the corner the near one filled is the clear colour again.
        var corner = far[Height / 4 * Width + Width / 4];
        Assert.True(corner.B > corner.R, $"the corner kept the near box: {corner}");
        Assert.Empty(t.Errors);
    }

    // A camera at the origin looking along +z at a red box 2 m ahead, over a blue clear colour.
    private const string Scene = """
        { "objects": [
          {"name": "Camera", "components": [{"type": "Camera", "fieldOfView": 60, "background": "SolidColor", "clearColor": "#2040c0"}]},
          {"name": "Box", "position": [0, 0, 2], "components": [{"type": "MeshRenderer", "shape": {"kind": "Box", "size": [1, 1, 1]}, "color": "#e03020"}]}
        ] }
        """;
}
