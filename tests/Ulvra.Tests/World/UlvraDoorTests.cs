using Ulvra.Game;
using Ulvra.Platform;

namespace Ulvra.Tests.World;

/// <summary>Shut doors on the upper floor that Ulvra swings open as she reaches them.</summary>
public class UlvraDoorTests
{
    // door, its shut angles, where she starts in the hall (feet on the floor), where she is sent,
    // and the z of the doorway's wall, the line she crosses.
    public static TheoryData<string, Vector3, Vector3, Vector3, float> Doors => new()
    {
        { "StudyDoor", new Vector3(89.5f, 180f, 89f), new Vector3(2.5f, 3.2f, -0.2f), new Vector3(3.0f, 3.2f, 3.2f), 1.1f },
        { "BathroomDoor", new Vector3(0f, 270f, 0f), new Vector3(-2.5f, 3.2f, 0.3f), new Vector3(-4.0f, 3.2f, -3.0f), -1.1f },
    };

    [Theory]
    [MemberData(nameof(Doors))]
    public void AShutDoorSwingsBeforeSheWalksThroughIt(string name, Vector3 shut, Vector3 from, Vector3 to, float wallZ)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(5);
        w.Find("Player").Transform.Position = new Vector3(0f, 60f, 30f);
        var door = w.Find(name);
        door.Transform.EulerAngles = shut;
        var ulvra = w.Find("Ulvra");
        var enemy = ulvra.GetComponent<EnemyController>();
        enemy.lookRadius = 0f;
        ulvra.SetActive(true);
        w.Step();
        var agent = ulvra.GetComponent<NavAgent>();
        agent.Warp(from);
        w.Step();
        agent.destination = to;
        var before = door.Transform.Rotation;
        float side = MathF.Sign(from.Z - wallZ);
        bool swung = false;
        for (int i = 0; i < 60 * 20 && MathF.Sign(ulvra.Transform.Position.Z - wallZ) == side; i++)
        {
            w.Step();
            if (!swung && Quaternion.Dot(before, door.Transform.Rotation) is var d && MathF.Abs(d) < 0.999f) swung = true;
        }
        Assert.True(MathF.Sign(ulvra.Transform.Position.Z - wallZ) != side, $"she never went through, stuck at {MathUtil.Format(ulvra.Transform.Position)}");
        Assert.True(swung, $"{name} was still at {MathUtil.Format(door.Transform.EulerAngles)} when she went through");
    }
}
