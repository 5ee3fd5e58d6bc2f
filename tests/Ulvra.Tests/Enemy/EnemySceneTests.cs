/*
 * Loads the GamePlay1 scene and checks the enemy's wiring, her patrol loop, her behaviour around a
 * hiding player and her release by the first checkpoint. House gives each test a freshly loaded
 * world; the tests then place the player by hand and step frames so that volumes can report.
 * Progress is mostly read from the log, where each stop she reaches adds a "next point is" line.
 * Those counts cover the whole run, so a later count has to be compared with an earlier one.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

/// <summary>Ulvra in the house, with the real physics, navigation and player rig.</summary>
public class EnemySceneTests
{
    static TestWorld House()
    {
        var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(5);
        return w;
    }

    [Fact]
    public void TheFilesAreWiredToEachOther()
    {
        using var w = House();
        var ulvra = w.Find("Ulvra");
        var enemy = ulvra.GetComponent<EnemyController>();
        var player = w.Find("Player");
        Assert.Same(enemy, player.GetComponent<PlayerController>().ulvra);
        Assert.Same(w.Find("Ulvra/Model").GetComponent<Animator>(), player.GetComponent<FirstPersonController>().enemyAC);
        Assert.Same(player.Transform, enemy.target);
        Assert.Same(enemy, w.Find("CheckPoint1").GetComponent<CheckPoint1>().Enemy);
        foreach (var place in new[] { "BedroomWardrobe", "StudyWardrobe" })
        {
            var hiding = w.Find(place + "/Approach").GetComponent<HidingScript>();
            Assert.Same(player, hiding.player);
            Assert.Same(enemy.SceneObject.Find("Model").GetComponent<Animator>(), hiding.enemyAnim);
            // The order of the wardrobe's children is part of the wiring: the hiding spot is child
            // 0 and the exit child 1.
            Assert.Equal("HideSpot", w.Find(place).Transform.GetChild(0).SceneObject.Name);
            Assert.Equal("ExitPoint", w.Find(place).Transform.GetChild(1).SceneObject.Name);
        }
        Assert.False(w.Log.Lines.Any(l => l.StartsWith("[error]") && l.Contains("Ulvra")), string.Join("\n", w.Log.Lines));
    }

    [Fact]
    public void LeftAloneSheWalksHerLoopWithOnlyHerNextStopSwitchedOn()
    {
        using var w = House();
        // Far above the house, out of her sight.
        w.Find("Player").Transform.Position = new Vector3(0f, 60f, 30f);
        var ulvra = w.Find("Ulvra");
        ulvra.SetActive(true);
        // She starts switched off, and her agent field is filled only when she starts, so one
        // frame has to pass before she can be sent anywhere.
        w.Step();
        ulvra.GetComponent<EnemyController>().SetDestinationUlvra(w.Find("UlvraRoute/HallEast").Transform);
        var stops = new[] { "StairHead", "HallEast", "GuestRoom", "Bedroom", "HallWest" }.Select(n => w.Find("UlvraRoute/" + n)).ToArray();
        int most = 0;
        // A frame is 1/60 s, so this is 45 seconds of walking.
        for (int i = 0; i < 60 * 45; i++)
        {
            w.Step();
            most = Math.Max(most, stops.Count(s => s.ActiveSelf));
        }
        var visits = w.Log.Lines.Where(l => l.StartsWith("next point is ")).Select(l => l["next point is ".Length..]).ToList();
        Assert.True(visits.Count >= 6, string.Join(", ", visits));
        // The log names the stop after the one reached. She is sent to HallEast first, so the list
        // opens with GuestRoom, and the sixth entry (i = 5, 5 % 5 = 0) must be GuestRoom again.
        var loop = new[] { "GuestRoom (Transform)", "Bedroom (Transform)", "HallWest (Transform)", "StairHead (Transform)", "HallEast (Transform)" };
        for (int i = 0; i < visits.Count; i++) Assert.Equal(loop[i % loop.Length], visits[i]);
        Assert.True(most <= 2);
    }

    /// <summary>Her feet: the navigation position against the solid floor right under it.</summary>
    static float FeetOverFloor(TestWorld w, SceneObject ulvra)
    {
        // The ray starts 1 unit above the navigation position and is 3 long, so it finds a floor
        // down to 2 units below her. Triggers are ignored, or a stop's volume could pass for the
        // floor. A result of 0 means her feet, with baseOffset taken off, are exactly on it.
        var feet = ulvra.GetComponent<NavAgent>().nextPosition;
        Assert.True(w.Engine.Physics.Raycast(feet + Vector3.UnitY, -Vector3.UnitY, out var floor, 3f, Layers.Mask("Default"), TriggerQuery.Ignore));
        return ulvra.Transform.Position.Y - ulvra.GetComponent<NavAgent>().baseOffset - floor.point.Y;
    }

    [Theory]
    [InlineData("BedroomWardrobe")]
    [InlineData("StudyWardrobe")]
    public void AfterAHideSheWalksHerRouteAgainOnTheFloor(string place)
    {
        using var w = House();
        var player = w.Find("Player");
        var ulvra = w.Find("Ulvra");
        var enemy = ulvra.GetComponent<EnemyController>();
        // Released by the hall's checkpoint, then into the wardrobe before she is up the stairs.
        player.Transform.Position = new Vector3(-2.6f, 4.5f, 0f);
        // Three frames after each move let the volumes see the player enter and leave before the
        // next one.
        w.Step(3);
        player.Transform.Position = new Vector3(2.5f, 4.5f, 0f);
        w.Step(3);
        var hiding = w.Find(place + "/Approach").GetComponent<HidingScript>();
        player.Transform.Position = w.Find(place + "/Approach").Transform.Position;
        w.Step(3);
        hiding.OnHide1();
        w.Step(3);
        Assert.True(player.GetComponent<PlayerController>().isHidden);
        w.RunUntil(() => ulvra.ActiveSelf, 8f, "her release");
        w.Run(25f);
        Assert.False(player.GetComponent<FirstPersonController>().isCaught);
        // Bounds the returns to her path: a call in each frame of these 25 seconds would log about
        // 1500 lines.
        Assert.InRange(w.Log.CountOf("Back To Path Called"), 1, 3);
        int visitsHidden = w.Log.Lines.Count(l => l.StartsWith("next point is "));

        hiding.OnUnHide1();
        w.Step(3);
        Assert.False(player.GetComponent<PlayerController>().isHidden);
        // Out of her sight above the house, so she only walks.
        player.Transform.Position = new Vector3(0f, 60f, 30f);
        var seen = new List<Vector3>();
        for (int i = 0; i < 40 * 60; i++)
        {
            w.Step();
            // One position a second, 40 in all.
            if (i % 60 == 0) seen.Add(ulvra.Transform.Position);
        }
        int visits = w.Log.Lines.Count(l => l.StartsWith("next point is "));
        Assert.True(visits >= visitsHidden + 2, $"she stopped: {visitsHidden} stops while hidden, {visits} after");
        // Adds up the distances between neighbouring samples. Comparing only the first and last
        // would miss a walk that ends where it began.
        Assert.True(seen.Zip(seen.Skip(1), Vector3.Distance).Sum() > 10f, "she hardly moved after the player came out");
        var target = enemy.agent.destination;
        // Gives null when her destination is not within 0.6 of a stop, and the check below then
        // passes.
        var stop = new[] { "StairHead", "HallEast", "GuestRoom", "Bedroom", "HallWest" }.Select(n => w.Find("UlvraRoute/" + n))
            .FirstOrDefault(s => Vector3.Distance(s.Transform.Position, target) < 0.6f);
        Assert.True(stop == null || stop.ActiveSelf, $"she walks to {stop?.Name}, which is switched off");
        Assert.InRange(FeetOverFloor(w, ulvra), -0.1f, 0.1f);
    }

    [Fact]
    public void TheHallwayCheckpointReleasesHerFromTheLandingFiveSecondsAfterThePlayerWalksIn()
    {
        using var w = House();
        var player = w.Find("Player");
        var ulvra = w.Find("Ulvra");
        player.Transform.Position = new Vector3(-2.6f, 4.5f, 0f);
        w.Step(3);
        player.Transform.Position = new Vector3(2.5f, 4.5f, 0f);
        w.Step(3);
        Assert.False(w.Find("CheckPoint1").ActiveSelf);
        // The entry came at most six frames (0.1 s) earlier, so about 4.9 s have passed here and
        // the 5 s mark falls inside the 0.3 s allowed next.
        w.Run(4.8f);
        Assert.False(ulvra.ActiveSelf);
        w.RunUntil(() => ulvra.ActiveSelf, 0.3f, "her release");
        // Compared to one decimal. The player walked in at a height of 4.5, so this places her
        // well below them.
        Assert.Equal(1.6f, ulvra.GetComponent<NavAgent>().nextPosition.Y, 1);
    }
}
