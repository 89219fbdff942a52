/*
 * Checks the look of pilots generated by RaceModels, with no race running. One test drives the
 * animation state machine with a steering value and reads the tilt of the body; the other compares
 * mesh widths. Both find parts by their path under the pilot, so renaming a node of the rig breaks
 * them.
 */
using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Race;

/// <summary>A generated pilot leans into the turn it steers to, and its shoulders stand wider than its head.</summary>
public sealed class PilotLookTests : ClientFixture
{
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_pilot_leans_into_the_turn(float steering)
    {
        var pilot = SceneObject.Instantiate(new ObjectTemplate("pilot", () => RaceModels.PilotModel("pilot_fox", new Colour(0.9f, 0.5f, 0.1f))));
        var machine = pilot.GetComponentInChildren<AnimationStateMachine>()!;
        machine.Controller = Animators.Driving;
        machine.SetFloat("Steering", steering);
        Test.Frames(2);
        // Multiplying by the steering lets one check serve both sides: at -1 the up vector's X
        // must be below -0.2.
        var body = pilot.Transform.Find("Rig/Body")!;
        // Steering right (+X) tips the top of the body towards +X.
        Assert.True(body.Up.X * steering > 0.2f, $"up {body.Up} while steering {steering}");
    }

    [Theory]
    [InlineData("pilot_red")]
    [InlineData("Pilot 01")]
    [InlineData("pilot_fox")]
    [InlineData("pilot_robot")]
    [InlineData("pilot_frog")]
    [InlineData("pilot_ace")]
    public void Shoulders_are_wider_than_the_head_so_the_pilot_reads_from_behind(string model)
    {
        var pilot = SceneObject.Instantiate(new ObjectTemplate("pilot", () => RaceModels.PilotModel(model, new Colour(0.9f, 0.5f, 0.1f))));
        // Width is the X extent of the mesh's own vertices, so scale or rotation on the part's
        // transform does not count.
        float Width(string part) => pilot.Transform.Find(part)!.Object.GetComponent<MeshRenderer>()!.Mesh!.Vertices is var v ? v.Max(p => p.X) - v.Min(p => p.X) : 0;
        Assert.True(Width("Rig/Body/Torso") > Width("Rig/Body/Head") * 1.3f, $"{model}: shoulders {Width("Rig/Body/Torso")}, head {Width("Rig/Body/Head")}");
    }
}
