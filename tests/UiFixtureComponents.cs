using System.Globalization;
using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Input;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>Handlers the fixture canvas binds its controls to; each call is one journal line.</summary>
public sealed class UiRecorder : Component
{
    /// <summary>The current engine's journal: tests running at once never mix their notes.</summary>
    public static List<string> Journal => FixtureNotes.Current.Journal;

    private void UIOnOkPress() => Journal.Add("ok-press");

    private void UIOnOkRelease() => Journal.Add("ok-release");

    private void UIOnOkClick() => Journal.Add("ok-click");

    private void UIOnHiddenPress() => Journal.Add("hidden-press");

    private void UIOnFieldChanged(string text) => Journal.Add("field:" + text);
}

/// <summary>Takes every pointer notification and writes it down with its positions.</summary>
public sealed class PointerProbe : Component, IPointerDownReceiver, IPointerDragReceiver, IPointerUpReceiver
{
    public void OnPointerDown(PointerEvent e) => UiRecorder.Journal.Add(Name + ":down " + Show(e.Position));

    public void OnPointerDrag(PointerEvent e) => UiRecorder.Journal.Add(Name + ":drag " + Show(e.Position) + " by " + Show(e.Delta));

    public void OnPointerUp(PointerEvent e) => UiRecorder.Journal.Add(Name + ":up " + Show(e.Position) + " from " + Show(e.PressPosition));

    private static string Show(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.##},{v.Y:0.##}");
}

/// <summary>A keyboard that types the given text in the given frames (scripts have no typing command).</summary>
public sealed class TypingDevice : IInputDevice
{
    private readonly Dictionary<long, string> byFrame = [];

    public TypingDevice At(long frame, string text)
    {
        byFrame[frame] = text;
        return this;
    }

    public void Poll(InputState state)
    {
        if (byFrame.TryGetValue(state.Frame, out var text))
        {
            foreach (char c in text)
            {
                state.Type(c);
            }
        }
    }
}

/// <summary>The headless engine with the fixture canvas loaded, at a window size of 1920x1080.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        var registry = Rollout.GameTypes.CreateRegistry();
        UiTypes.RegisterTypes(registry).RegisterComponent<UiRecorder>().RegisterComponent<PointerProbe>();
        Game = new GameHarness(Path.Combine(AppContext.BaseDirectory, "fixtures", "ui"), registry);
        Game.Engine.Input.ScreenSize = new Vector2(1920, 1080);
        Assert.True(Game.Engine.Scenes.LoadNow("UiFixture"), string.Join("\n", Game.Errors));
    }

    public GameHarness Game { get; }

    public Engine Engine => Game.Engine;

    public SceneObject Find(string path)
    {
        int slash = path.IndexOf('/');
        var root = Engine.Scenes.ActiveScene.Find(slash < 0 ? path : path[..slash])!;
        return slash < 0 ? root : root.Find(path[(slash + 1)..])!;
    }

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>()!;

    /// <summary>Runs <paramref name="script"/> (window pixels, origin top left) for <paramref name="frames"/> frames.</summary>
    public void Run(string script, int frames, IInputDevice? device = null)
    {
        Engine.Input.Script = InputScript.Parse(script, "test");
        Engine.InputDevice = device;
        Game.Frames(frames);
    }

    public void Dispose() => Game.Dispose();
}
