/*
 * Builds the registry that decides what data files may name, and defines the physics layers.
 * CreateRegistry runs DefineLayers, then fills a new TypeRegistry in two stages: component and
 * asset types first, then the lists of names that data may use as values. Some entries are added
 * directly, others by helpers such as PhysicsTypes and SoundPresets, which receive the same
 * registry. The layers go to the static Layers, not into the registry, so they are shared by the
 * whole process.
 */
using Rollout.Analytics;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Flow;
using Rollout.Goals;
using Rollout.Platform.Animation;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Physics;
using Rollout.Platform.Render;
using Rollout.Sandbox;
using Rollout.Settings;
using Rollout.Tools;

namespace Rollout;

/// <summary>
/// The closed list of types that scenes, templates and assets may name, and the game's physics layers.
/// A type not registered here cannot be created from a data file.
/// </summary>
public static class GameTypes
{
    /// <summary>
    /// Takes both the name and the number of a layer from the enum, so a member Foo = 3 would
    /// become layer "Foo" with number 3. Renaming or renumbering a member therefore changes the
    /// layer itself.
    /// </summary>
    public static void DefineLayers()
    {
        foreach (var layer in Enum.GetValues<PhysicsLayer>())
        {
            Layers.Define(layer.ToString(), (int)layer);
        }
    }

    /// <summary>
    /// Returns a separate, filled registry on each call, and defines the layers again each time.
    /// </summary>
    public static TypeRegistry CreateRegistry()
    {
        DefineLayers();
        var r = new TypeRegistry();
        // Platform components.
        r.RegisterComponent<AnimationController>();
        r.RegisterComponent<SurfaceTilt>();
        r.RegisterComponent<CameraShake>();
        // UiTypes and RenderTypes add their own entries to this registry, so a type absent from
        // the lines below may still be registered through them.
        Platform.UI.UiTypes.RegisterTypes(r);
        RenderTypes.RegisterTypes(r);

        // Game components and assets (one line each).
        r.RegisterComponent<EntryPoint>();
        r.RegisterComponent<SettingsManager>();
        r.RegisterComponent<SettingsPanelUI>();
        r.RegisterComponent<DeveloperToolsGate>();
        r.RegisterComponent<FpsCounter>();
        r.RegisterComponent<PauseController>();
        r.RegisterComponent<PauseMenuUI>();
        r.RegisterComponent<VersionLabel>();
        r.RegisterComponent<LevelManager>();
        r.RegisterComponent<CareerRun>();
        r.RegisterComponent<SandboxStats>();
        r.RegisterComponent<HintZone>();
        r.RegisterComponent<HintDisplay>();
        r.RegisterComponent<GhostRider>();
        r.RegisterComponent<AnalyticsManager>();
        r.RegisterComponent<ProjectFX>();
        r.RegisterComponent<MainMenuUI>();
        r.RegisterComponent<SoundManager>();
        r.RegisterComponent<CameraControllerCareer>();
        r.RegisterComponent<FallPopupPlacement>();
        r.RegisterComponent<CameraControllerSandbox>();
        r.RegisterComponent<MovementControllerSandbox>();
        // Assets go through RegisterAsset even where they stand among components.
        r.RegisterAsset<SkateConfig3D>();
        r.RegisterComponent<FloatingTextManager>();
        r.RegisterComponent<FloatingText>();
        r.RegisterAsset<KeyboardConfig>();
        r.RegisterAsset<GamepadConfig>();
        r.RegisterComponent<ControlsPanel>();
        r.RegisterComponent<MenuNavigation>();
        r.RegisterComponent<KeyboardInputCareer>();
        r.RegisterComponent<KeyboardInputSandbox>();
        r.RegisterComponent<UIHandlerCareer>();
        r.RegisterComponent<UIHandlerSandbox>();
        r.RegisterComponent<Joystick>();
        r.RegisterComponent<FixedJoystick>();
        r.RegisterComponent<JoystickController>();
        r.RegisterComponent<RadialJoystick>();
        r.RegisterComponent<RadialButton>();
        PhysicsTypes.RegisterTypes(r);
        r.RegisterComponent<MovementControllerCareer>();
        r.RegisterComponent<GrindArea>();
        r.RegisterAsset<SkateConfig2D>();
        r.RegisterComponent<FinishTrigger>();
        r.RegisterComponent<RestartTrigger>();
        r.RegisterComponent<FinishLevelPopup>();
        r.RegisterComponent<UISkateConfigDisplay>();
        r.RegisterComponent<TuningPanelTarget>();
        r.RegisterComponent<VerticalRowLayout>();
        r.RegisterComponent<FloatingSway>();
        r.RegisterComponent<LightFlicker>();
        r.RegisterComponent<SimpleBounceRot>();
        r.RegisterComponent<SimpleRotateObject>();
        r.RegisterComponent<CamCullDissolve>();

        // Names that data files may use, checked when a file loads.
        SoundPresets.Register(r);
        ControlWording.Register(r);
        // The permitted names come from the constants the code itself uses, so changing a constant
        // changes the list too, and a data file with the old text no longer matches it.
        r.RegisterNames(RadialButton.TrickNames, CareerStateGraph.OllieTrick, CareerStateGraph.GrindDropTrick);
        // One list serves both movement controllers, so each contributes its own pump and fakie
        // constants. A new parameter must be added here before data may name it.
        r.RegisterNames(AnimationController.ParameterNames,
            MovementControllerCareer.PumpParameter, MovementControllerCareer.FakieParameter,
            MovementControllerSandbox.PumpParameter, MovementControllerSandbox.FakieParameter,
            RiderPose.TurnLeft, RiderPose.TurnRight, RiderPose.Air);
        // Uses the same enum as DefineLayers, which keeps the accepted layer names equal to the
        // defined ones.
        r.RegisterNames(SurfaceTilt.LayerNames, Enum.GetNames<PhysicsLayer>());
        r.RegisterNames(FloatingTextManager.TextNames, FloatingTextManager.PerfectJumpText, FloatingTextManager.FallText,
            CareerAirTurns.HalfTurnText, CareerAirTurns.FullTurnText);

        return r;
    }
}
