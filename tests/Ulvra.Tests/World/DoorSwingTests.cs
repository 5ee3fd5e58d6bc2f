using Ulvra.Game;

namespace Ulvra.Tests.World;

public class DoorSwingTests
{
    sealed class Hall : IDisposable
    {
        public readonly TestWorld W = WorldKit.StepWorld();
        public readonly PlayerController Pc = new() { Enabled = false };   // only its look-ray target is read
        public readonly AnimationController Ac;
        public readonly AudioSource Sound = new() { clip = "world-door-open" };
        public readonly SceneObject DoorA, DoorB;

        public Hall()
        {
            W.Spawn("Player", default, Pc);
            Ac = new AnimationController { pc = Pc };
            DoorA = W.Spawn("DoorA", default, new BoxCollider { isTrigger = true }, Sound, Ac);
            DoorB = W.Spawn("DoorB", new Vector3(3, 0, 0));
            DoorA.Tag = DoorB.Tag = "Door";
            W.Step();
        }

        /// <summary>The door tag each handler's button is offered for.</summary>
        public static readonly Dictionary<string, string> TagOf = new()
        {
            ["OnOpen"] = "Door", ["OnOpen1"] = "Door2", ["OnOpen2"] = "Door3", ["OnOpen3"] = "Door4", ["OnOpen4"] = "Door5",
            ["OnOpen5"] = "Door6", ["OnOpen6"] = "Door7", ["OnOpen7"] = "Door9", ["OnH_Door"] = "HouseDoor",
        };

        /// <summary>Presses a handler's button while looking at a door of its tag.</summary>
        public float Press(string handler, SceneObject door)
        {
            door.Tag = TagOf[handler];
            return PressAsMarked(handler, door);
        }

        /// <summary>Presses a handler's button with the door marked as it is.</summary>
        public float PressAsMarked(string handler, SceneObject door)
        {
            Pc.rayCastObj = door;
            typeof(AnimationController).GetMethod(handler)!.Invoke(Ac, null);
            W.Run(0.6f);
            return door == null || door.IsDestroyed ? float.NaN : WorldKit.Roll(door);
        }

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData("OnOpen", "print0", -90f)]
    [InlineData("OnOpen1", "print1", -90f)]
    [InlineData("OnOpen2", "print2", -90f)]
    [InlineData("OnOpen3", "print3", -90f)]
    [InlineData("OnOpen4", "print4", -90f)]
    [InlineData("OnOpen5", "print5", -90f)]
    [InlineData("OnOpen6", "print6", 90f)]
    [InlineData("OnOpen7", "print7", 90f)]
    public void EachHandlerAlternatesBySignFromItsFirstPress(string handler, string line, float first)
    {
        using var h = new Hall();
        for (int n = 1; n <= 3; n++)
        {
            float expected = n % 2 == 1 ? first : -first;
            Assert.Equal(expected, h.Press(handler, h.DoorA), 1);
            Assert.Equal(1, h.W.Log.CountOf($"{line} {n}"));
            Assert.True(h.Sound.isPlaying);
        }
    }

    public enum Mark { OtherThing, OtherDoorTag, Inactive, Destroyed, Nothing }

    /// <summary>A button lingers after the look moves on: its press must not turn what the probe marked since.</summary>
    [Theory]
    [InlineData("OnOpen", Mark.OtherThing)]      // looked at the code file after the study door
    [InlineData("OnOpen", Mark.OtherDoorTag)]    // a door of another button
    [InlineData("OnOpen6", Mark.Inactive)]
    [InlineData("OnOpen2", Mark.Destroyed)]
    [InlineData("OnOpen", Mark.Nothing)]
    [InlineData("OnH_Door", Mark.OtherThing)]
    [InlineData("OnH_Door", Mark.OtherDoorTag)]
    public void AStaleOpenButtonTurnsNothing(string handler, Mark mark)
    {
        using var h = new Hall();
        var thing = h.W.Spawn("File", new Vector3(0, 1, 2));
        thing.Tag = mark switch { Mark.OtherThing => "File", Mark.OtherDoorTag => handler == "OnOpen" ? "Door2" : "Door", _ => Hall.TagOf[handler] };
        if (mark == Mark.Inactive) thing.SetActive(false);
        if (mark == Mark.Destroyed) { h.W.Engine.Destroy(thing); h.W.Step(); }
        var before = thing.Transform.Rotation;
        h.PressAsMarked(handler, mark == Mark.Nothing ? null : thing);
        Assert.True(MathUtil.Angle(before, thing.Transform.Rotation) < 0.01f, $"{handler} turned the {mark}");
        Assert.False(h.Sound.isPlaying);
        // Its counter did not move either: the next real press is still the first.
        float first = handler == "OnOpen6" ? 90f : -90f;
        if (handler == "OnH_Door") { h.Press(handler, h.DoorA); Assert.Equal(-90f, WorldKit.Yaw(h.DoorA), 1); }
        else Assert.Equal(first, h.Press(handler, h.DoorA), 1);
    }

    [Fact]
    public void DoorsServedByOneHandlerShareItsCounterAndOtherHandlersKeepTheirOwn()
    {
        using var h = new Hall();
        Assert.Equal(-90f, h.Press("OnOpen", h.DoorA), 1);
        Assert.Equal(90f, h.Press("OnOpen", h.DoorB), 1);    // B's first press continues A's parity
        Assert.Equal(-90f, h.Press("OnOpen1", h.DoorB), 1);  // a different handler starts afresh
        Assert.Equal(-90f, h.Press("OnOpen", h.DoorA), 1);
    }

    [Fact]
    public void HerSwingOpensTheVolumesDoorWithSoundAndLeavesTheCountersAlone()
    {
        using var h = new Hall();
        Assert.Equal(-90f, h.Press("OnOpen", h.DoorA), 1);
        h.Sound.Stop();
        WorldKit.Enter(h.W, h.DoorA, WorldKit.Body(h.W, "Player", "Player"));
        Assert.False(h.Sound.isPlaying);
        WorldKit.Enter(h.W, h.DoorA, WorldKit.Body(h.W, "Ulvra", "Enemy"));
        Assert.True(h.Sound.isPlaying);
        h.W.Run(0.6f);
        Assert.Equal(0f, WorldKit.Roll(h.DoorA), 1);
        Assert.Equal(90f, h.Press("OnOpen", h.DoorA), 1);    // the second press, as if she had not come
        Assert.Equal(0, h.W.Log.CountOf("print0 3"));
    }

    [Fact]
    public void HouseDoorPressesGoToMinusNinetyThenBackToZero()
    {
        using var h = new Hall();
        h.Pc.rayCastObj = h.DoorB;
        h.DoorB.Tag = "HouseDoor";
        h.DoorB.Transform.EulerAngles = new Vector3(10, 0, 0);
        h.Ac.OnH_Door();
        h.W.Run(0.6f);
        Assert.Equal(-90f, WorldKit.Yaw(h.DoorB), 1);
        Assert.False(h.Ac.unlocked);
        Assert.Equal(1, h.W.Log.CountOf("unlocked in if = False"));
        h.Ac.OnH_Door();
        h.W.Run(0.6f);
        Assert.Equal(0f, WorldKit.Yaw(h.DoorB), 1);
        Assert.Equal(10f, MathUtil.WrapSigned(h.DoorB.Transform.EulerAngles.X), 1);   // x kept from the door
        Assert.True(h.Ac.unlocked);
        Assert.Equal(1, h.W.Log.CountOf("unlocked in else = True"));
        Assert.False(h.Sound.isPlaying);                     // the house door makes no sound
    }

    [Theory]
    [InlineData(0f, true)]      // shut: her arrival pushes it 40 degrees, and while she stays it is sent back
    [InlineData(15f, false)]    // not exactly at rest: her arrival does nothing
    public void HouseDoorOnHerArrivalAndWhileSheStays(float startYaw, bool opens)
    {
        using var w = WorldKit.StepWorld();
        var hd = new HouseDoor();
        var door = w.Spawn("GuestRoomDoor", default, new BoxCollider { isTrigger = true }, hd);
        door.Transform.EulerAngles = new Vector3(0, startYaw, 0);
        w.Step();
        WorldKit.Enter(w, door, WorldKit.Body(w, "Player", "Player"));
        Assert.False(hd.isopen);
        Assert.Equal(startYaw, WorldKit.Yaw(door), 1);

        var ulvra = WorldKit.Body(w, "Ulvra", "Enemy");
        WorldKit.Enter(w, door, ulvra);
        Assert.Equal(opens, hd.isopen);
        w.Step();                     // she is still inside: the door goes back to where it rested
        Assert.False(hd.isopen);
        w.Run(3.5f);
        Assert.Equal(startYaw, WorldKit.Yaw(door), 1);
        Assert.False(hd.isopen);
        WorldKit.Exit(w, ulvra);
        w.Run(1f);
        Assert.Equal(startYaw, WorldKit.Yaw(door), 1);
    }
}
