/*
 * Pins the public fields of the enemy components by reflection and their initial values by plain
 * construction, with no world running. The theory flattens a component's fields into one string of
 * name:type pairs, so a renamed, retyped, added, removed or reordered field fails it. The fact
 * reads new objects before any start code has changed them.
 */
using System.Reflection;
using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

/// <summary>
/// The scene files, the player's components and the level handlers bind to these fields by name
/// and type; a rename or a changed type only shows up when a scene fails to load or a patch
/// silently appends instead of replacing.
/// </summary>
public class EnemyFieldTests
{
    /// <summary>
    /// Types are written with their runtime names: a float field called speed would be
    /// "speed:Single", an int "count:Int32". A new public field needs its pair at the place where
    /// it is declared.
    /// </summary>
    [Theory]
    [InlineData(typeof(EnemyController),
        "lookRadius:Single attackRadius:Single target:Transform isDead:Boolean goAway:Boolean ulvraanim:Animator " +
        "spawntPoint:Transform distance:Single destination:Vector3 waypoints:Waypoints agent:NavAgent hidden:Boolean " +
        "gameOver:Boolean caught:Boolean videoWatched:Boolean watched:Boolean attackSound:AudioSource " +
        "playerstartpoint:Transform watchVideo:SceneObject pausePanel:SceneObject youDied:SceneObject giveReward:Boolean " +
        "ulvras:SceneObject[] ads:AdNetworkScript count:Int32 temp:Vector3")]
    [InlineData(typeof(Waypoints), "nextpoint:Transform nxtpoint:SceneObject ec:EnemyController")]
    [InlineData(typeof(BaseOffsetHandler), "agent:NavAgent frequncy:Frequency _wait:Single originalOffset:Single iterationCounter:Int32")]
    [InlineData(typeof(HidingScript), "hideBtn1:SceneObject unhideBtn:SceneObject hidden:Boolean enemyAnim:Animator player:SceneObject isFound:Boolean")]
    [InlineData(typeof(LockerHidingTrigger), "hidden:Boolean player:SceneObject")]
    [InlineData(typeof(CheckPoint1), "Enemy:EnemyController Enemyobj:SceneObject spwanPoint1:Transform Destination:Transform progressBar:Slider bookimg:Image keyimg:Image")]
    [InlineData(typeof(CheckPoint2), "Enemy:EnemyController Enemyobj:SceneObject spwanPoint2:Transform Destination:Transform waypoint:SceneObject")]
    [InlineData(typeof(CheckPoint3), "Enemy:EnemyController Enemyobj:SceneObject spwanPoint2:Transform Destination:Transform waypoint:SceneObject")]
    public void FieldsKeepTheirNamesTypesAndOrder(Type component, string expected)
    {
        // DeclaredOnly drops inherited fields, and private ones such as EnemyController's
        // storeyGap are left out too. Reflection promises no order, so the metadata token is used
        // to restore the order of declaration.
        var fields = component.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.Name + ":" + f.FieldType.Name);
        Assert.Equal(expected, string.Join(" ", fields));
    }

    [Fact]
    public void DefaultsBeforeTheSceneSetsAnything()
    {
        var e = new EnemyController();
        // Tuples compare element by element, so one assertion covers several defaults.
        Assert.Equal((5f, 4f, true, false, 0, Vector3.Zero), (e.lookRadius, e.attackRadius, e.goAway, e.isDead, e.count, e.temp));
        Assert.False(e.gameOver || e.hidden || e.caught || e.videoWatched || e.watched || e.giveReward);
        Assert.Empty(e.ulvras);
        var h = new BaseOffsetHandler();
        Assert.Equal((Frequency.Low, 99f, 0f, 0), (h.frequncy, h._wait, h.originalOffset, h.iterationCounter));
        // The numbers matter as well as the names: reordering the enum would change what a stored
        // 0, 1 or 2 selects.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { Frequency.High, Frequency.Normal, Frequency.Low }.Select(f => (int)f));
    }
}
