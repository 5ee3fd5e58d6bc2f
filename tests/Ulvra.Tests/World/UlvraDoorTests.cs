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
        // Unlocked: the padlock has come off, but the door has been pushed shut again.
        { "BedroomDoor", new Vector3(89.5f, 0f, -91f), new Vector3(-2.6f, 3.2f, -0.3f), new Vector3(-2.2f, 3.2f, 3.2f), 1.1f },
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
        if (name == "BedroomDoor") Unlock(w);
        w.Run(1f);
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

    static void Unlock(TestWorld w)
    {
        // The probe shows the button only while the padlock is looked at.
        var b = w.Find("HUD/UnlockKey3Btn");
        b.SetActive(true);
        Assert.True(b.GetComponent<Button>().Press());
    }

    [Fact]
    public void TheBedroomDoorShutsTheDoorwayHerSwingGoesIntoTheBedroomAndTheUnlockSwingIntoTheHall()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(2);
        // Shut, the leaf fills the doorway between the jambs (x -3.45..-2.55 on the wall at z 1.1).
        var leaf = w.Find("BedroomDoor/Leaf").Transform.Position;
        Assert.Equal(-3.0f, leaf.X, 1);
        Assert.Equal(1.1f, leaf.Z, 1);
        Assert.Equal(89.5f, w.Find("BedroomDoor/Padlock").Transform.EulerAngles.X, 1);
        // Where her swing leaves it (roll 0) the leaf stands across the bedroom; the unlock button's
        // swing goes round the other way, through the hall, away from the player at the padlock.
        var door = w.Find("BedroomDoor");
        door.Transform.EulerAngles = new Vector3(89.5f, 0f, 0f);
        Assert.Equal(1.55f, w.Find("BedroomDoor/Leaf").Transform.Position.Z, 1);
        door.Transform.EulerAngles = new Vector3(89.5f, 0f, -91f);
        float mostZ = 0f, leastZ = 9f;
        Unlock(w);
        for (int i = 0; i < 40; i++) { w.Step(); var z = w.Find("BedroomDoor/Leaf").Transform.Position.Z; leastZ = MathF.Min(leastZ, z); mostZ = MathF.Max(mostZ, z); }
        Assert.True(mostZ < 1.15f, $"the leaf swung into the bedroom, to z {mostZ}");
        Assert.True(leastZ < 0.7f, $"the leaf never swung into the hall (z {leastZ})");
        Assert.Equal(-3.9f, w.Find("BedroomDoor/Leaf").Transform.Position.X, 1);
    }
}
