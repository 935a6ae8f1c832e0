using System.Numerics;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// Mesh groups in the real window (hidden): a group of three renderers is one draw call, a translucent
/// group in front of an opaque box lets the box show through, even though the group comes first in the scene,
/// and a joint placed by the GPU looks as it does placed on the CPU.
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

    [WindowFact]
    public void AJointPlacedByTheGpu_LooksAsOnePlacedOnTheCpu()
    {
        using var t = new RenderTestEngine(new Dictionary<string, string> { ["Ghost"] = Scene });
        Assert.True(t.Load("Ghost"));
        using var window = HiddenWindow.Attach(t.Engine, 320, 240);
        var group = t.Get<MeshGroup>("Ghost");
        var part = group.Transform.Find("B")!;
        var home = part.LocalPosition;
        // Merged with the part at home, then the part turned and shifted: the GPU's placing or the CPU's.
        Raylib_cs.Color[] Drawn(bool gpu, bool moved)
        {
            part.LocalPosition = home;
            part.LocalRotation = Quaternion.Identity;
            group.Joint = gpu ? part : null;
            t.Frames(1);
            if (moved)
            {
                part.LocalPosition = new Vector3(0.35f, 0.6f, -0.3f);
                part.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0.6f);
                t.Frames(1);
            }
            Assert.Equal(gpu, group.HasJoint);
            return HiddenWindow.Shot(window, () => t.Frames(1), out _, out _);
        }

        var still = Drawn(gpu: false, moved: false);
        var cpu = Drawn(gpu: false, moved: true);
        var gpu = Drawn(gpu: true, moved: true);
        static int Apart(Raylib_cs.Color a, Raylib_cs.Color b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
        Assert.True(Enumerable.Range(0, cpu.Length).Count(i => Apart(cpu[i], still[i]) > 40) > 200, "the part did not move in the picture");
        int differing = Enumerable.Range(0, cpu.Length).Count(i => Apart(cpu[i], gpu[i]) > 2);
        Assert.True(differing <= 20, differing + " pixels differ by more than 2 levels between the GPU's joint and the CPU's");
        Assert.Empty(t.Errors);
    }
}
