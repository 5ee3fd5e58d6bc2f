/*
 * Walks a player through checkpoint volumes and times how long each takes to release the enemy at
 * her spawn point and send her to a destination. Each test builds an EnemyRig, adds a checkpoint
 * with Volume, then steps the world so the entry is reported before anything is read. The release
 * must still come after the player has left and the volume has switched itself off.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

public class CheckPointTests
{
    /// <summary>
    /// Builds the object completely before adding it to the engine. The volume sits at x = 20,
    /// while the rig's player starts at 15, outside it, so no entry happens until a test moves the
    /// player.
    /// </summary>
    static SceneObject Volume(EnemyRig r, string name, Component checkpoint)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(20f, 0f, 0f);
        o.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2f, 2f, 2f) });
        o.AddComponent(checkpoint);
        r.W.Engine.Add(o);
        return o;
    }

    [Fact]
    public void TheFirstReleasesHerFiveSecondsAfterTheEntryEvenWhenThePlayerWalksStraightOut()
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f));
        r.Ulvra.SetActive(false);
        var dest = r.W.Add("Destination", new Vector3(5f, 0f, 5f));
        var bar = new Slider { maxValue = 4f };
        var book = new Image { Enabled = false };
        var key = new Image();
        r.W.Spawn("WorldHUD", default, bar, book, key);
        var cp = new CheckPoint1 { Enemy = r.Enemy, Enemyobj = r.Ulvra, spwanPoint1 = r.Spawn.Transform, Destination = dest.Transform, progressBar = bar, bookimg = book, keyimg = key };
        var vol = Volume(r, "CheckPoint1", cp);
        r.Step();
        // Set after the first step, so the zero read below can only come from the player's entry.
        bar.value = 3f;

        r.MoveTo(r.Player, vol.Transform.Position);
        // Read after MoveTo has stepped three frames, so it lags the entry slightly; the 0.05 s
        // tolerance below takes that up.
        double entered = r.W.Engine.Time.Now;
        Assert.Equal(0f, bar.value);
        Assert.False(key.Enabled);
        r.MoveTo(r.Player, new Vector3(15f, 0f, 0f));
        Assert.False(vol.ActiveSelf);
        Assert.True(book.Enabled);

        r.W.RunUntil(() => r.Ulvra.ActiveSelf, 6f, "the release");
        Assert.InRange(r.W.Engine.Time.Now - entered, 4.95, 5.05);
        Assert.Equal(r.Spawn.Transform.Position, r.Ulvra.Transform.Position);
        r.Step();
        Assert.Equal(dest.Transform.Position, r.Agent.destination);
    }

    [Theory]
    [InlineData(2, "second Ulvra ")]
    [InlineData(3, "Third Ulvra ")]
    public void TheLaterOnesHideHerForFourSecondsThenSendHerOn(int which, string line)
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f));
        r.Step();
        // Has to follow the first step, because the enemy's start clears this flag. CheckPoint2
        // then clears it again as it starts, while CheckPoint3 leaves it set.
        r.Enemy.watched = true;
        var dest = r.W.Add("Destination", new Vector3(5f, 0f, 5f));
        Component cp = which == 2
            ? new CheckPoint2 { Enemy = r.Enemy, Enemyobj = r.Ulvra, spwanPoint2 = r.Spawn.Transform, Destination = dest.Transform, waypoint = r.WaypointB }
            : new CheckPoint3 { Enemy = r.Enemy, Enemyobj = r.Ulvra, spwanPoint2 = r.Spawn.Transform, Destination = dest.Transform, waypoint = r.WaypointB };
        var vol = Volume(r, "CheckPoint" + which, cp);
        r.Step();
        Assert.Equal(which != 2, r.Enemy.watched);

        r.MoveTo(r.Player, vol.Transform.Position);
        double entered = r.W.Engine.Time.Now;
        Assert.False(r.Ulvra.ActiveSelf);
        Assert.True(r.WaypointB.ActiveSelf);
        r.MoveTo(r.Player, new Vector3(15f, 0f, 0f));
        Assert.False(vol.ActiveSelf);

        // A pause holds the release back.
        r.W.Engine.Time.TimeScale = 0f;
        r.Run(10f);
        r.W.Engine.Time.TimeScale = 1f;
        r.W.RunUntil(() => r.Ulvra.ActiveSelf, 5f, "the spawn");
        // The ten paused seconds don't count towards the four, which shows that Now stands still
        // while TimeScale is 0.
        Assert.InRange(r.W.Engine.Time.Now - entered, 3.95, 4.05);
        Assert.Equal(r.Spawn.Transform.Position, r.Ulvra.Transform.Position);
        Assert.False(r.Log.Contains(line));
        r.Step();
        Assert.Equal(dest.Transform.Position, r.Agent.destination);
        var lines = r.Log.Lines.ToList();
        // Matches a whole log line, trailing space included. A missing line gives -1, and at + 1
        // would then read the first line of the log, hence the check before the lookup.
        int at = lines.IndexOf(line);
        Assert.True(at >= 0);
        Assert.Equal("destination = Destination (Transform)", lines[at + 1]);
    }
}
