using Ulvra.Game;

namespace Ulvra.Tests.Qa;

/// <summary>
/// The code file dropped over the rail of the stair well from the upper hall: it falls to the lower
/// flight below, inside the house, lies on a step and is taken again from there. It used to hang in
/// the air over the well at eye height.
/// </summary>
public class DropOverTheWellTests
{
    public static TheoryData<string, float, float, float> Places => new()
    {
        // place, x, z in the upper hall, yaw
        { "middle of the rail", 1.0f, -0.6f, 180f },
        { "east end, turned a little", 1.7f, -0.6f, 200f },
        { "west end, turned a little", 0.35f, -0.6f, 160f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void TheFileFallsToTheLowerFlightAndIsTakenAgain(string place, float x, float z, float yaw)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(0.5f);
        var player = w.Find("Player");
        var pc = player.GetComponent<PlayerController>();
        var rig = player.GetComponent<AutomationPlayer>();
        var file = w.Find("File");
        pc.rayCastObj = file;
        pc.OnPickUpCodeFile();
        Assert.True(pc.hasFile);
        rig.Teleport(new Vector3(x, 4.51f, z), yaw);
        rig.Look(yaw, 0f);
        w.Step(20);
        w.Find("HUD/codedropbtn").GetComponent<Button>().Press();
        w.Step(2);
        Assert.False(pc.hasFile);

        var p = file.Transform.Position;
        Assert.True(p.X > 0.05f && p.X < 1.95f && p.Z > -3.5f && p.Z < -1.0f && p.Y < 1.7f, $"{place}: the file is at {p}, not on the lower flight");
        file.SetActive(false);
        bool rests = w.Engine.Physics.Raycast(p, -Vector3.UnitY, out _, 0.2f, Layers.All & ~(1 << player.Layer), TriggerQuery.Ignore);
        file.SetActive(true);
        Assert.True(rests, $"{place}: the file hangs in the air at {p}");

        // Down on the flight, a step above it: look at it and take it.
        rig.Teleport(new Vector3(1.0f, p.Y + 1.5f, p.Z + 1.1f), 180f);
        w.Step(30);
        var eye = w.Find("Player/Camera").Transform.Position;
        var d = Vector3.Normalize(p - eye);
        rig.Look(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, -MathF.Asin(d.Y) * MathUtil.Rad2Deg);
        w.Step(3);
        Assert.Same(file, pc.rayCastObj);
        w.Find("HUD/pickUpFileBtn").GetComponent<Button>().Press();
        w.Step();
        Assert.True(pc.hasFile, $"{place}: not taken again");
    }
}
