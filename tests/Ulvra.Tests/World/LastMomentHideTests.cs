using System.Numerics;
using Ulvra.Game;
using Ulvra.Platform;

namespace Ulvra.Tests.World;

/// <summary>
/// Hiding at the last moment works in every hiding place of the lower house: with Ulvra coming at
/// the player standing at the place, the hide button pressed when she is a few metres off (down to
/// just outside her reach) puts the player out of her sight, she is not caught, she walks on, and the
/// player gets out again onto the floor.
/// </summary>
public class LastMomentHideTests
{
    public static TheoryData<string, float, float, float, float> Places()
    {
        var data = new TheoryData<string, float, float, float, float>();
        // place, her start (x, y, z), her distance when the button is pressed
        var places = new (string place, float x, float y, float z)[]
        {
            ("PantryCupboard", 3.0f, 0f, 3.6f),
            ("LivingRoomWardrobe", -3.0f, 0f, -4.2f),
            ("WorkshopCupboard", 1.0f, -2.6f, -5.9f),
            ("StorageBed", 2.35f, -2.6f, -1.5f),
        };
        foreach (var p in places)
            foreach (float d in new[] { 4.0f, 2.6f })
                data.Add(p.place, p.x, p.y, p.z, d);
        return data;
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void SheDoesNotCatchAPlayerWhoHidesJustInTime(string place, float x, float y, float z, float at)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(3);
        foreach (var c in w.Engine.FindComponents<Component>().ToList())
            if (c is CheckPoint1 or CheckPoint2 or CheckPoint3 or LevelEndTrigger or LockDoor or DoorLocker or BasementDoorLocker or PrefSetTrigger) c.Enabled = false;
        // Every door on her way stands open, as the player's buttons leave them.
        var pc = w.Engine.FindWithTag("Player").GetComponent<PlayerController>();
        var open = new Dictionary<string, string> { ["Door2"] = "HUD/openBtn1", ["Door3"] = "HUD/openBtn2", ["Door4"] = "HUD/openBtn3", ["Door5"] = "HUD/openBtn4", ["Door6"] = "HUD/openBtn5", ["Door7"] = "HUD/openBtn6", ["Door9"] = "HUD/openBtn7" };
        foreach (var door in w.Engine.AllObjects().Where(o => open.ContainsKey(o.Tag) && o.Transform.Root.SceneObject != pc.SceneObject).ToList())
        {
            var b = w.Find(open[door.Tag]);
            b.SetActive(true);
            pc.rayCastObj = door;
            Assert.True(b.GetComponent<Button>().Press());
        }
        w.Run(1f);

        var hiding = w.Find(place + "/Approach").GetComponent<HidingScript>();
        var player = pc.SceneObject;
        var motor = player.GetComponent<FirstPersonController>();
        var approach = hiding.Transform.Position;
        player.Transform.Position = new Vector3(approach.X, y + 1.3f, approach.Z);
        w.Step(3);
        Assert.True(hiding.hideBtn1.ActiveSelf, $"{place}: the hide button is not shown at its approach");

        var ulvra = w.Find("Ulvra");
        var enemy = ulvra.GetComponent<EnemyController>();
        ulvra.SetActive(true);
        w.Step();
        ulvra.GetComponent<NavAgent>().Warp(new Vector3(x, y, z));
        enemy.SetDestinationUlvra(player.Transform);
        var agent = ulvra.GetComponent<NavAgent>();
        w.RunUntil(() => enemy.distance > 0f && enemy.distance <= at, 30f, $"Ulvra coming within {at} m of the player at {place} (she is at {MathUtil.Format(agent.nextPosition)}, making for {MathUtil.Format(agent.pathEndPosition)}, the player at {MathUtil.Format(player.Transform.Position)})");
        Assert.False(motor.isCaught, $"{place}: caught before the button was pressed");

        hiding.hideBtn1.GetComponent<Button>().Press();
        float nearest = float.MaxValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            w.Step();
            nearest = MathF.Min(nearest, enemy.distance);
            Assert.False(motor.isCaught, $"{place}: caught {i / 60f:F2} s after hiding with her {at} m off (nearest {nearest:F2} m)");
        }
        Assert.True(pc.isHidden, $"{place}: the player is not hidden");
        // She has gone on; out again, on the floor beside the place.
        w.RunUntil(() => enemy.distance > 5f, 40f, $"Ulvra walking on from {place}");
        hiding.unhideBtn.GetComponent<Button>().Press();
        w.Step(10);
        Assert.False(pc.isHidden, $"{place}: still hidden after the unhide button");
        Assert.True(w.Engine.Navigation.SamplePosition(player.Transform.Position - new Vector3(0f, 1.3f, 0f), out var floor, 0.4f),
            $"{place}: out at {MathUtil.Format(player.Transform.Position)}, off the floor");
    }
}
