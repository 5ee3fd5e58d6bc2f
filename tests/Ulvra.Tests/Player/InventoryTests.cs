using Ulvra.Game;

namespace Ulvra.Tests.Player;

public class InventoryTests
{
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

    [Theory]
    [MemberData(nameof(Items))]
    public void PickUpAndDropCycle(string tag, string pickUp, string model, string flag, string dropButton, string drop)
    {
        using var w = new TestWorld();
        var rig = new PlayerRig(w, Spawn);
        var item = rig.Box("Item", new Vector3(0, 1, 0), new Vector3(0.3f, 0.3f, 0.3f), tag);
        w.Step(1);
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
        Assert.Equal(rig.Player.Transform.Position + Vector3.One, item.Transform.Position);
        Assert.False(Flag(rig, flag));
        Assert.True(rig.Obj(dropButton).ActiveSelf);
    }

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
        foreach (var marked in new[] { door, hiddenItem, null })
        {
            rig.Pc.rayCastObj = marked;
            Call(rig.Pc, pickUp);
            Assert.True(door.ActiveSelf);
            Assert.False(rig.Obj(model).ActiveSelf);
            Assert.False(Flag(rig, flag));
            Assert.False(rig.Obj(dropButton).ActiveSelf);
        }
        _ = item; _ = drop;
    }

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
        Assert.Equal(Spawn + Vector3.One, hammer.Transform.Position);
        Assert.False(rig.Pc.hasHammer);
    }

    [Fact]
    public void GoldenLockKeyDropCallsUlvraToIt()
    {
        using var w = new TestWorld();
        var rig = new PlayerRig(w, Spawn);
        var floor = rig.Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(30, 0.2f, 30));
        floor.IsStatic = true;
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
        var dropped = Spawn + Vector3.One;
        Assert.Equal(dropped.X, enemy.agent.destination.X, 1);
        Assert.Equal(dropped.Z, enemy.agent.destination.Z, 1);
        Assert.False(rig.Pc.hasGoldlockKey);
    }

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
        button.Press();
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
        var tag = Items.Select(r => (string[])r.Select(o => o.ToString()).ToArray()).First(r => r[1] == pickUp)[0];
        var item = rig.Box("Item", Vector3.Zero, Vector3.One, tag);
        w.Step(1);
        w.Log.Clear();
        rig.Pc.rayCastObj = item;
        Call(rig.Pc, pickUp);
        Assert.Equal(interactedLine, w.Log.Lines.Any(l => l.EndsWith("Interacted with the objet")));
        Assert.Equal(hammerLine, w.Log.Lines.Any(l => l.EndsWith("Hammer playerpref = 0")));
    }

    static string PickUpButtonOf(string handler) => handler switch
    {
        "OnPickUp" => "pickUpBtn", "OnPickUpKey2" => "pickUpKey2Btn", "OnPickUpKey3" => "pickUpKey3Btn",
        "OnPickUpHammer" => "pickUpHammerBtn", "OnPickUpAxe" => "pickUpAxeBtn", "OnPickUpCodeFile" => "pickUpFileBtn",
        "OnPickUpHammer2" => "pickUphammer2Btn", "OnPickUpGoldenLockKey" => "pickUpGoldenLockkeyBtn",
        _ => "pickUpkeyholekeyBtn",
    };

    static bool Flag(PlayerRig rig, string flag) => (bool)typeof(PlayerController).GetField(flag).GetValue(rig.Pc);

    static void Call(PlayerController pc, string op, SceneObject arg = null)
    {
        var m = arg == null ? typeof(PlayerController).GetMethod(op, Type.EmptyTypes) : typeof(PlayerController).GetMethod(op, new[] { typeof(SceneObject) });
        m.Invoke(pc, arg == null ? null : new object[] { arg });
    }
}
