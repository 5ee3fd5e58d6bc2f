/*
 * Checks that a kinematic vase is let go by the player's touch, and that the touch sends the
 * active enemies to where it stood. Room builds a small world with a baked floor, three enemies
 * and the vase wired to them. The tests push bodies into the vase's trigger through
 * WorldKit.Enter, then read the rigidbody and the agents' destinations. A Room owns its world, so
 * disposing it ends both.
 */
using Ulvra.Game;

namespace Ulvra.Tests.World;

public class KnockOverTests
{
    /// <summary>A floor with a baked navigation mesh, up to three of her, and a vase on a stand.</summary>
    sealed class Room : IDisposable
    {
        public readonly TestWorld W = WorldKit.StepWorld();
        public readonly SceneObject[] Enemies = new SceneObject[3];
        public readonly MoveableObjects Vase;
        public readonly Rigidbody Body;

        public Room(bool[] active)
        {
            var floor = W.Spawn("Floor", new Vector3(0, -0.1f, 0), new BoxCollider { size = new Vector3(30, 0.2f, 30) });
            floor.IsStatic = true;
            // The floor has to be spawned and marked static before the bake, and the bake comes
            // before the agents that walk on it.
            W.Engine.Navigation.Bake();
            for (int i = 0; i < 3; i++)
            {
                var agent = new NavAgent();
                // The enemies stand at X -8, 0 and 8 with their controllers disabled, so a changed
                // destination can be put down to the vase.
                Enemies[i] = W.Spawn("Ulvra" + (i + 1), new Vector3(-8 + 8 * i, 0, -8), agent, new EnemyController { agent = agent, Enabled = false });
                Enemies[i].SetActive(active[i]);
            }
            Body = new Rigidbody { isKinematic = true };
            Vase = new MoveableObjects { enemy1 = Enemies[0], enemy2 = Enemies[1], enemy3 = Enemies[2] };
            W.Spawn("Vase", new Vector3(2, 1, 5), Body, new BoxCollider { size = new Vector3(0.2f, 0.3f, 0.2f) },
                new BoxCollider { isTrigger = true, size = Vector3.One }, Vase);
            W.Step();
        }

        public Vector3 DestinationOf(int i) => Enemies[i].GetComponent<NavAgent>().destination;

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(false, false, false)]   // nobody on duty: it still falls
    public void TheVaseFallsAndCallsEveryActiveUlvra(bool a, bool b, bool c)
    {
        bool[] active = { a, b, c };
        using var r = new Room(active);
        // Taken before any contact, so an inactive enemy can be shown to keep its old destination.
        var before = Enumerable.Range(0, 3).Select(r.DestinationOf).ToArray();
        WorldKit.Enter(r.W, r.Vase.SceneObject, WorldKit.Body(r.W, "Ulvra", "Enemy"));
        Assert.True(r.Body.isKinematic);   // only the player knocks it over

        WorldKit.Enter(r.W, r.Vase.SceneObject, WorldKit.Body(r.W, "Player", "Player"));
        Assert.False(r.Body.isKinematic);
        for (int i = 0; i < 3; i++)
        {
            var d = r.DestinationOf(i);
            // Height is left out because the vase stands 1 m up at (2, 1, 5) while she walks on
            // the floor.
            if (active[i]) Assert.True(Vector2.Distance(new Vector2(d.X, d.Z), new Vector2(2, 5)) < 0.3f, $"Ulvra{i + 1} sent to {d}");
            else Assert.Equal(before[i], d);
        }
        r.W.Run(1.5f);
        // The floor's top is at 0 and the vase is 0.3 high, so upright at rest its centre is near
        // 0.15, well under 0.5.
        Assert.True(r.Vase.Transform.Position.Y < 0.5f, "the vase should have fallen to the floor");
    }

    [Fact]
    public void UnsetSlotsAreSkipped()
    {
        using var r = new Room(new[] { true, true, true });
        // Only the first slot stays filled, so the touch must get past two nulls and still drop
        // the vase.
        r.Vase.enemy2 = null;
        r.Vase.enemy3 = null;
        WorldKit.Enter(r.W, r.Vase.SceneObject, WorldKit.Body(r.W, "Player", "Player"));
        Assert.False(r.Body.isKinematic);
        Assert.DoesNotContain(r.W.Log.Lines, l => l.Contains("Exception"));
    }
}
