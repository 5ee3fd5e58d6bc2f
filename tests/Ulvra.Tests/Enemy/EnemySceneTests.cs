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
        w.Step();
        ulvra.GetComponent<EnemyController>().SetDestinationUlvra(w.Find("UlvraRoute/HallEast").Transform);
        var stops = new[] { "Landing", "HallEast", "GuestRoom", "Bedroom", "HallWest" }.Select(n => w.Find("UlvraRoute/" + n)).ToArray();
        int most = 0;
        for (int i = 0; i < 60 * 45; i++)
        {
            w.Step();
            most = Math.Max(most, stops.Count(s => s.ActiveSelf));
        }
        var visits = w.Log.Lines.Where(l => l.StartsWith("next point is ")).Select(l => l["next point is ".Length..]).ToList();
        Assert.True(visits.Count >= 6, string.Join(", ", visits));
        var loop = new[] { "GuestRoom (Transform)", "Bedroom (Transform)", "HallWest (Transform)", "Landing (Transform)", "HallEast (Transform)" };
        for (int i = 0; i < visits.Count; i++) Assert.Equal(loop[i % loop.Length], visits[i]);
        Assert.True(most <= 2);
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
        w.Run(4.8f);
        Assert.False(ulvra.ActiveSelf);
        w.RunUntil(() => ulvra.ActiveSelf, 0.3f, "her release");
        Assert.Equal(1.6f, ulvra.GetComponent<NavAgent>().nextPosition.Y, 1);
    }
}
