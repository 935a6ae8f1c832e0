using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// Mesh groups in the real window (hidden): a group of three renderers is one draw call, and a translucent
/// group in front of an opaque box lets the box show through, even though the group comes first in the scene.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class MeshGroupWindowTests
{
    // The translucent group is enabled before the red box behind it: drawn in that order with depth writes, it
    // would hide the box and show the black background through itself.
    private const string Scene = """
        { "objects": [
          { "name": "Camera", "position": [0, 0, -4], "components": [
            { "type": "Camera", "fieldOfView": 50, "background": "SolidColor", "clearColor": "#000000", "depth": 1 } ] },
          { "name": "Sun", "rotation": [20, 10, 0], "components": [ { "type": "DirectionalLight", "intensity": 0.6, "ambientSky": [0.6, 0.6, 0.6], "ambientGround": [0.6, 0.6, 0.6] } ] },
          { "name": "Ghost", "components": [ { "type": "MeshGroup" } ], "children": [
            { "name": "A", "components": [ { "type": "MeshRenderer", "color": "#ffffff80", "shape": { "kind": "Box", "size": [1, 1, 0.2] } } ] },
            { "name": "B", "position": [0, 0.8, 0], "components": [ { "type": "MeshRenderer", "color": "#ffffff80", "shape": { "kind": "Box", "size": [0.3, 0.3, 0.2] } } ] },
            { "name": "C", "position": [0, -0.8, 0], "components": [ { "type": "MeshRenderer", "color": "#ffffff80", "shape": { "kind": "Box", "size": [0.3, 0.3, 0.2] } } ] }
          ] },
          { "name": "Behind", "position": [0, 0, 2], "components": [ { "type": "MeshRenderer", "color": "#ff0000", "shape": { "kind": "Box", "size": [3, 3, 0.2] } } ] }
        ] }
        """;

    [WindowFact]
    public void TranslucentGroup_IsOneDraw_AndShowsWhatStandsBehindIt()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Ghost"] = Scene });
        Assert.True(t.Load("Ghost"));
        using var window = HiddenWindow.Attach(t.Engine, 320, 240);
        var group = t.Get<MeshGroup>("Ghost");
        group.Enabled = false;
        t.Frames(2);
        int apart = window.LastDrawCalls;
        group.Enabled = true;
        t.Frames(2);
        Assert.Equal(apart - 2, window.LastDrawCalls);

        var pixels = HiddenWindow.Shot(window, () => t.Frames(1), out int w, out int h);
        var centre = pixels[h / 2 * w + w / 2];
        // White at half strength over red: red stays strong, green and blue come from the white alone.
        Assert.True(centre.R > 180 && centre.G is > 60 and < 180 && centre.R - centre.G > 50, $"the centre is {centre}: the red box behind the ghost does not show through");
        Assert.Empty(t.Errors);
    }
}
