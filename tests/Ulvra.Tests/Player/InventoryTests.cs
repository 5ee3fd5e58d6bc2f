/*
 * Checks picking up and dropping the carried items in a small built world with a PlayerRig instead
 * of the level. The Items table names each item's handlers, flag, carried model and button as
 * strings, and Flag and Call reach them on PlayerController by reflection, so one test body serves
 * all rows. Tests mark an object through rayCastObj, call the pick-up handler, then pass the same
 * object to the drop handler. Others cover where a drop lands, the enemy being called to the
 * golden lock key, the button binding and the log lines.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Player;

/// <summary>
/// Names in the table and the helpers are looked up at run time, so renaming a handler, flag or rig
/// object breaks these tests when they run, not when they are built.
/// </summary>
public class InventoryTests
{
    /// <summary>
    /// Tests that spawn here without a floor have nothing under the drop, so the item stays at the
    /// point InFront works out.
    /// </summary>
    static readonly Vector3 Spawn = new(2, 1.3f, -4);

    // item tag, pick-up handler, carried model, flag, drop button, drop handler
    public static TheoryData<string, string, string, string, string, string> Items => new()
    {
        { "interacrablekey1", "OnPickUp", "key", "hasKey1", "goldkeydropbtn", "OnGoldKeyDrop" },
        { "Key", "OnPickUpKey2", "silverKey", "hasKey2", "Silverdropbtn", "OnKey1Drop" },
        { "key2", "OnPickUpKey3", "silverKey1", "hasKey3", "Silver1dropbtn", "OnKey3Drop" },
        { "Hammer", "OnPickUpHammer", "hammer1", "hasHammer", "hammerdropbtn", "OnHammerDrop" },
        { "Axe", "OnPickUpAxe", "axe", "hasAxe", "Axedropbtn", "OnAxeDrop" },
        { "File", "OnPickUpCodeFile", "File", "hasFile", "codedropbtn", "OnCodeDrop" },
        { "hammer2", "OnPickUpHammer2", "hammer2", "hashammer1", "hamer1dropBtn", "OnHammer2Drop" },
        { "goldenkeylock", "OnPickUpGoldenLockKey", "GoldenLockkey", "hasGoldlockKey", "GoldlockdropBtn", "onGoldenLockKeyDrop" },
        { "keyholekey", "OnPickUpKeyholekey", "keyholekey", "haskeyholekey", "keyholedropBtn", "OnKeyholeKeyDrop" },
    };

    /// <summary>
    /// Runs the whole cycle for each row: marked, taken into the hand, dropped. The object is named
    /// Item in all rows, so the tag is what tells the handler which item it has.
    /// </summary>
    [Theory]
    [MemberData(nameof(Items))]
    public void PickUpAndDropCycle(string tag, string pickUp, string model, string flag, string dropButton, string drop)
    {
        using var w = new TestWorld();
        var rig = new PlayerRig(w, Spawn);
        var item = rig.Box("Item", new Vector3(0, 1, 0), new Vector3(0.3f, 0.3f, 0.3f), tag);
        w.Step(1);
        // Stands in for the look probe, which would mark the object and raise the button. The
        // button is raised by hand so the test can see that the pick-up itself leaves it up.
        rig.Pc.rayCastObj = item;
        rig.Obj(PickUpButtonOf(pickUp)).SetActive(true);

        Call(rig.Pc, pickUp);
        Assert.False(item.ActiveSelf);
        Assert.True(rig.Obj(model).ActiveSelf);
        Assert.True(Flag(rig, flag));
        Assert.True(rig.Obj(dropButton).ActiveSelf);
        Assert.True(rig.Obj(PickUpButtonOf(pickUp)).ActiveSelf); // left for the probe to clear

        Call(rig.Pc, drop, item);
        Assert.False(rig.Obj(model).ActiveSelf);
        Assert.True(item.ActiveSelf);
        // The compare is exact, which works because no frame is stepped between the drop and this
        // line, so the camera has not moved since.
        Assert.Equal(InFront(rig), item.Transform.Position);   // nothing below: left in front of the eye
        Assert.False(Flag(rig, flag));
        Assert.False(rig.Obj(dropButton).ActiveSelf);          // nothing left in hand to drop
    }

    /// <summary>
    /// Three marks must be refused: an active object with another tag, an object with the right tag
    /// that is inactive, and nothing at all. After each one the hand, the flag and the drop button
    /// have to be unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Items))]
    public void PickUpIgnoresAnObjectThatIsNotTheItem(string tag, string pickUp, string model, string flag, string dropButton, string drop)
    {
        using var w = new TestWorld();
        var rig = new PlayerRig(w, Spawn);
        // Looked from the item to a door: the button lingers but the marked object is the door.
        var door = rig.Box("Door", new Vector3(0, 1, 3), Vector3.One, "Door");
        var item = rig.Box("Item", new Vector3(0, 1, 0), Vector3.One, tag);
        var hiddenItem = rig.Box("HiddenItem", new Vector3(0, 1, 0), Vector3.One, tag);
        hiddenItem.SetActive(false);
        w.Step(1);
        // One rig serves all three marks, so a pick-up wrongly accepted for one would also show up
        // in the checks for the next.
        foreach (var marked in new[] { door, hiddenItem, null })
        {
            rig.Pc.rayCastObj = marked;
            Call(rig.Pc, pickUp);
            Assert.True(door.ActiveSelf);
            Assert.False(rig.Obj(model).ActiveSelf);
            Assert.False(Flag(rig, flag));
            Assert.False(rig.Obj(dropButton).ActiveSelf);
        }
        // The table has six columns and the test must take all of them; these discards mark the
        // two names it has no further use for.
        _ = item; _ = drop;
    }

    /// <summary>Where a drop with nothing in the way and nothing below leaves the item: at arm's length from the eye.</summary>
    static Vector3 InFront(PlayerRig rig) => rig.Camera.Transform.Position + rig.Player.Transform.Forward * 0.8f;

    /// <summary>
    /// AgainstTheWall, IntoTheCorner and FacingTheWall put the arm's-length point on or beyond a
    /// wall. From z 1.65, for example, 0.8 ahead is z 2.45, while the wall's inner face is at 2.0.
    /// </summary>
    public enum Place { OpenFloor, FacingTheWall, AgainstTheWall, IntoTheCorner, OverTheDesk, LookingDown }

    /// <summary>A dropped item lands inside the room, in reach, resting on what is below, and can be taken again.</summary>
    [Theory]
    [InlineData(Place.OpenFloor)]
    [InlineData(Place.FacingTheWall)]
    [InlineData(Place.AgainstTheWall)]
    [InlineData(Place.IntoTheCorner)]
    [InlineData(Place.OverTheDesk)]
    [InlineData(Place.LookingDown)]
    public void ADroppedItemLandsInFrontOnTheFloorAndCanBeTakenAgain(Place place)
    {
        using var w = new TestWorld();
        // A room 4 x 4 with thin walls; the player stands on its floor.
        var rig = new PlayerRig(w, new Vector3(0, PlayerRig.OriginOverFeet + 0.01f, 0));
        rig.Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4), "Tree");
        rig.Box("NorthWall", new Vector3(0, 1.5f, 2.05f), new Vector3(4, 3, 0.1f));
        rig.Box("EastWall", new Vector3(2.05f, 1.5f, 0), new Vector3(0.1f, 3, 4));
        float deskTop = 0.75f;
        // Half the thickness is taken off so that the upper face, not the centre, is at 0.75. The
        // desk covers z 0.7 to 1.3, and a drop 0.8 ahead of the origin comes down on it.
        if (place == Place.OverTheDesk) rig.Box("Desk", new Vector3(0, deskTop - 0.025f, 1f), new Vector3(1.2f, 0.05f, 0.6f));
        var (at, yaw, pitch) = place switch
        {
            Place.FacingTheWall => (new Vector3(0, 0, 1.2f), 0f, 0f),
            Place.AgainstTheWall => (new Vector3(0, 0, 1.65f), 0f, 0f),
            Place.IntoTheCorner => (new Vector3(1.6f, 0, 1.6f), 45f, 0f),
            Place.LookingDown => (new Vector3(0, 0, 1.0f), 0f, 80f),
            _ => (Vector3.Zero, 0f, 0f),
        };
        // Added to the spawn point, not assigned, so the origin keeps its height over the floor;
        // the offsets all have y 0.
        rig.Player.Transform.Position += at;
        // The body settles on the floor before the view is turned, so the eye height used by the
        // drop is the standing one.
        w.Step(20);
        rig.Look.SetLook(yaw, pitch);
        var key = rig.Box("key2", new Vector3(-1.5f, 0.05f, -1.5f), new Vector3(0.1f, 0.1f, 0.1f), "key2");
        w.Step(1);
        rig.Pc.rayCastObj = key;
        rig.Pc.OnPickUpKey3();
        Assert.True(rig.Pc.hasKey3);
        rig.Pc.OnKey3Drop(key);

        var p = key.Transform.Position;
        // The key is 0.1 wide, so its centre must stay 0.05 inside the walls' faces at 2 for the
        // whole of it to be in the room.
        Assert.True(MathF.Abs(p.X) < 2f - 0.05f && MathF.Abs(p.Z) < 2f - 0.05f, $"landed outside the room at {p}");
        float below = place == Place.OverTheDesk ? deskTop : 0f;
        // A key at rest has its centre 0.05 over the surface: about 0.05 on the floor and 0.80 on
        // the desk. The range leaves a small gap and rules out one sunk into the surface or
        // hanging.
        Assert.InRange(p.Y, below + 0.04f, below + 0.08f);
        var body = rig.Player.Transform.Position;
        // Only X and Z count, since the drop from eye to floor alone is longer than the reach
        // meant here.
        Assert.True(new Vector2(p.X - body.X, p.Z - body.Z).Length() < 1.0f, $"out of reach at {p} from {body}");

        // Seen and taken again: look at it as a player would.
        var eye = rig.Camera.Transform.Position;
        var d = Vector3.Normalize(p - eye);
        float lookYaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, lookPitch = -MathF.Asin(d.Y) * MathUtil.Rad2Deg;
        rig.Look.SetLook(lookYaw, lookPitch);
        // These frames let the probe run with the new view; rayCastObj and the button must now
        // come from it and not from the test.
        w.Step(2);
        Assert.Same(key, rig.Pc.rayCastObj);
        Assert.True(rig.Obj("pickUpKey3Btn").ActiveSelf);
    }

    /// <summary>
    /// The drop handler does not ask whether the item is in hand: an inactive hammer far away is
    /// switched on and moved in front of the player, and the flag stays false.
    /// </summary>
    [Fact]
    public void DroppingWhatIsNotCarriedStillPlacesTheObject()
    {
        using var w = new TestWorld();
        var rig = new PlayerRig(w, Spawn);
        var hammer = rig.Box("Hammer", new Vector3(9, 9, 9), Vector3.One, "Hammer");
        hammer.SetActive(false);
        w.Step(1);
        rig.Pc.OnHammerDrop(hammer);
        Assert.True(hammer.ActiveSelf);
        Assert.Equal(InFront(rig), hammer.Transform.Position);
        Assert.False(rig.Pc.hasHammer);
    }

    /// <summary>
    /// The enemy's destination is compared around two drops. The hammer's must leave it alone and
    /// the golden lock key's must set it, so the call belongs to that key and not to dropping as
    /// such.
    /// </summary>
    [Fact]
    public void GoldenLockKeyDropCallsUlvraToIt()
    {
        using var w = new TestWorld();
        var rig = new PlayerRig(w, Spawn);
        var floor = rig.Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(30, 0.2f, 30));
        floor.IsStatic = true;
        // The floor has to exist and be static before the bake, and the bake comes before the
        // enemy, whose agent needs ground to walk on.
        w.Engine.Navigation.Bake();
        var enemy = rig.Ulvra(new Vector3(-8, 0, 8));
        var key = rig.Box("goldenkeylock", new Vector3(0, 1, 0), Vector3.One, "goldenkeylock");
        w.Step(1);
        var before = enemy.agent.destination;
        rig.Pc.ulvra = enemy;
        rig.Pc.rayCastObj = key;
        rig.Pc.OnPickUpGoldenLockKey();
        rig.Pc.OnHammerDrop(rig.Box("Hammer", Vector3.Zero, Vector3.One, "Hammer"));
        Assert.Equal(before, enemy.agent.destination);
        rig.Pc.onGoldenLockKeyDrop(key);
        var dropped = InFront(rig);
        // Y is left out because InFront is at eye height while the destination belongs to the
        // floor below; one decimal allows for the snap to the navigation surface.
        Assert.Equal(dropped.X, enemy.agent.destination.X, 1);
        Assert.Equal(dropped.Z, enemy.agent.destination.Z, 1);
        Assert.False(rig.Pc.hasGoldlockKey);
    }

    /// <summary>
    /// Presses the drop button through a binding whose arg is the path of the object to drop. A
    /// path that finds nothing still counts as a press, and the failure shows up only in the log.
    /// </summary>
    [Fact]
    public void DropButtonBindingFindsTheObjectByPath()
    {
        using var w = new TestWorld();
        var rig = new PlayerRig(w, Spawn);
        var file = rig.Box("File", new Vector3(0, 1, 0), Vector3.One, "File");
        w.Step(1);
        rig.Pc.rayCastObj = file;
        rig.Pc.OnPickUpCodeFile();
        var button = rig.Pc.codedropbtn.GetComponent<Button>();
        button.onClick.Add(new UiBinding { target = rig.Player, component = "PlayerController", op = "OnCodeDrop", arg = "File" });
        Assert.True(button.Press());
        Assert.True(file.ActiveSelf);
        Assert.False(rig.Pc.hasFile);

        button.onClick[0].arg = "NoSuchThing";
        rig.Pc.codedropbtn.SetActive(true);   // went with the dropped file: back up to press the broken binding
        Assert.True(button.Press());
        Assert.Contains(w.Log.Lines, l => l.Contains("PlayerController.OnCodeDrop: no object at \"NoSuchThing\""));
    }

    [Theory]
    [InlineData("OnPickUp", true, false)]
    [InlineData("OnPickUpHammer", true, true)]
    [InlineData("OnPickUpKey3", false, false)]
    [InlineData("OnPickUpCodeFile", false, false)]
    public void PickUpDebugLines(string pickUp, bool interactedLine, bool hammerLine)
    {
        using var w = new TestWorld();
        var rig = new PlayerRig(w, Spawn);
        // Finds the row whose second column is this handler and takes its tag: OnPickUpKey3 gives
        // key2.
        var tag = Items.Select(r => (string[])r.Select(o => o.ToString()).ToArray()).First(r => r[1] == pickUp)[0];
        var item = rig.Box("Item", Vector3.Zero, Vector3.One, tag);
        w.Step(1);
        // Cleared after the set-up and its frame, so only lines written by the pick-up are
        // counted.
        w.Log.Clear();
        rig.Pc.rayCastObj = item;
        Call(rig.Pc, pickUp);
        Assert.Equal(interactedLine, w.Log.Lines.Any(l => l.EndsWith("Interacted with the objet")));
        Assert.Equal(hammerLine, w.Log.Lines.Any(l => l.EndsWith("Hammer playerpref = 0")));
    }

    /// <summary>
    /// The last arm answers for any name not listed above it, so a new handler in Items needs its
    /// own arm or it gets the keyhole key's button.
    /// </summary>
    static string PickUpButtonOf(string handler) => handler switch
    {
        "OnPickUp" => "pickUpBtn", "OnPickUpKey2" => "pickUpKey2Btn", "OnPickUpKey3" => "pickUpKey3Btn",
        "OnPickUpHammer" => "pickUpHammerBtn", "OnPickUpAxe" => "pickUpAxeBtn", "OnPickUpCodeFile" => "pickUpFileBtn",
        "OnPickUpHammer2" => "pickUphammer2Btn", "OnPickUpGoldenLockKey" => "pickUpGoldenLockkeyBtn",
        _ => "pickUpkeyholekeyBtn",
    };

    /// <summary>
    /// GetField with only a name finds public fields, so the flags have to stay public fields and
    /// not become properties.
    /// </summary>
    static bool Flag(PlayerRig rig, string flag) => (bool)typeof(PlayerController).GetField(flag).GetValue(rig.Pc);

    /// <summary>
    /// The argument picks the overload: without one the parameterless method is called, as for
    /// OnPickUp, and with one the method taking a SceneObject, as for OnGoldKeyDrop. An exception
    /// inside the handler arrives wrapped in a TargetInvocationException.
    /// </summary>
    static void Call(PlayerController pc, string op, SceneObject arg = null)
    {
        var m = arg == null ? typeof(PlayerController).GetMethod(op, Type.EmptyTypes) : typeof(PlayerController).GetMethod(op, new[] { typeof(SceneObject) });
        m.Invoke(pc, arg == null ? null : new object[] { arg });
    }
}
