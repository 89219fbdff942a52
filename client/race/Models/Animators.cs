using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>The animation controllers of the race's models: parameters only, read by the procedural poses.</summary>
public static class Animators
{
    /// <summary>The seated pilot's driving parameters, with the "Pose" layer that a pilot standing beside its kart weighs in.</summary>
    public static AnimatorController Driving { get; } = Controller("Driving",
        [("ForwardAcceleration", AnimatorParameterType.Float), ("LateralAcceleration", AnimatorParameterType.Float),
         ("Steering", AnimatorParameterType.Float), ("HoldingItem", AnimatorParameterType.Bool), ("Finished", AnimatorParameterType.Bool),
         ("Victory", AnimatorParameterType.Trigger), ("Defeat", AnimatorParameterType.Trigger), ("Attack", AnimatorParameterType.Trigger),
         ("Success", AnimatorParameterType.Trigger)],
        "Pose");

    /// <summary>A pilot's own standing animations: the same parameters, posed standing.</summary>
    public static AnimatorController Standing { get; } = Controller("Standing",
        [("ForwardAcceleration", AnimatorParameterType.Float), ("LateralAcceleration", AnimatorParameterType.Float),
         ("Steering", AnimatorParameterType.Float), ("HoldingItem", AnimatorParameterType.Bool), ("Finished", AnimatorParameterType.Bool),
         ("Victory", AnimatorParameterType.Trigger), ("Defeat", AnimatorParameterType.Trigger), ("Attack", AnimatorParameterType.Trigger),
         ("Success", AnimatorParameterType.Trigger)],
        "Pose");

    public static AnimatorController Crown { get; } = Controller("Crown", [("Active", AnimatorParameterType.Bool)]);

    public static AnimatorController BoostPad { get; } = Controller("BoostPad", [("Boost", AnimatorParameterType.Trigger)]);

    public static AnimatorController HeldItem { get; } = Controller("HeldItem", [("Use", AnimatorParameterType.Trigger), ("Hide", AnimatorParameterType.Trigger)]);

    public static AnimatorController ShieldBubble { get; } = Controller("Shield", [("Destroy", AnimatorParameterType.Trigger)]);

    /// <summary>The race camera rig: "Finish" and the "Idle" state.</summary>
    public static AnimatorController CameraRig { get; } = Controller("CameraRig", [("Finish", AnimatorParameterType.Bool)]);

    private static AnimatorController Controller(string name, (string Name, AnimatorParameterType Type)[] parameters, params string[] extraLayers)
    {
        var controller = new AnimatorController(name);
        foreach (var (parameter, type) in parameters)
            controller.Parameters.Add(new AnimatorParameter(parameter, type));
        var layer = new AnimatorLayer("Base", "Idle");
        layer.States.Add(new AnimatorState("Idle"));
        controller.Layers.Add(layer);
        foreach (var extra in extraLayers)
        {
            var more = new AnimatorLayer(extra, "Idle", 0f);
            more.States.Add(new AnimatorState("Idle"));
            controller.Layers.Add(more);
        }
        return controller;
    }

    /// <summary>Reads a trigger and clears it: true once per firing.</summary>
    public static bool Consume(AnimationStateMachine machine, string trigger)
    {
        ArgumentNullException.ThrowIfNull(machine);
        if (!machine.GetBool(trigger))
            return false;
        machine.ResetTrigger(trigger);
        return true;
    }
}
