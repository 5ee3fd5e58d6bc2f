using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

/// <summary>
/// Ulvra's agent stands on a baked floor whose top is at y 0. A physical surface at another height
/// lies under her: a box on "NavIgnored" above the mesh (the bake leaves it out), or the mesh's own
/// floor on a layer the ray skips with a solid floor below it.
/// </summary>
public class BaseOffsetCorrectionTests
{
    sealed class Floor : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly NavAgent Agent = new() { speed = 0f, updateRotation = false };
        public readonly BaseOffsetHandler Handler = new() { frequncy = Frequency.High };

        /// <param name="surface">Height of the surface the ray should find; null for none within reach.</param>
        public Floor(float? surface)
        {
            bool below = surface is < 0f;
            bool rayFindsMesh = surface is 0f;
            var mesh = Box("NavFloor", 0f, 20f, rayFindsMesh ? Layers.Default : Layers.ByName("Player"));
            if (surface is float y && y > 0f) Box("Rug", y, 2f, Layers.NavIgnored);
            if (below) Box("Underfloor", surface.Value, 20f, Layers.Default);
            W.Engine.Navigation.Bake();
            W.Spawn("Ulvra", Vector3.Zero, Agent, Handler);
            W.Step();
        }

        SceneObject Box(string name, float top, float side, int layer)
        {
            var o = W.Spawn(name, new Vector3(0f, top - 0.05f, 0f), new BoxCollider { size = new Vector3(side, 0.1f, side) });
            o.IsStatic = true;
            o.Layer = layer;
            return o;
        }

        /// <summary>The distinct base offsets seen over some seconds, in order.</summary>
        public List<float> Offsets(float seconds)
        {
            var seen = new List<float> { Agent.baseOffset };
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                W.Step();
                if (Agent.baseOffset != seen[^1]) seen.Add(Agent.baseOffset);
            }
            return seen;
        }

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(0f, new float[] { 0f })]                 // the mesh is the floor
    [InlineData(0.07f, new float[] { 0f })]              // within the tolerance
    [InlineData(0.2f, new float[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 0.99f })]   // each correction builds on the last, up to the clamp
    [InlineData(-0.3f, new float[] { 0f, -0.3f, -0.6f, -0.9f, -0.99f })]
    public void TheOffsetFollowsTheFloorUnderHerWithinTheClamp(float surface, float[] expected)
    {
        using var f = new Floor(surface);
        var seen = f.Offsets(6f);
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 4);
        Assert.Equal(expected[^1], f.Handler.originalOffset, 4);
    }

    [Fact]
    public void NoFloorWithinReachLeavesTheOffset()
    {
        using var f = new Floor(null);
        Assert.Equal(new[] { 0f }, f.Offsets(3f));
    }

    [Fact]
    public void ASmallChangeIsNotAppliedAndTheBaseIsKept()
    {
        using var f = new Floor(0.1f);
        f.Agent.baseOffset = 0.09f;   // 0 - (-0.1) is within 0.015 of what she already has
        Assert.Equal(new[] { 0.09f }, f.Offsets(3f));
        Assert.Equal(0f, f.Handler.originalOffset);
    }

    [Fact]
    public void ADisabledAgentIsLeftAloneButTheHandlerKeepsWaking()
    {
        using var f = new Floor(0.2f);
        f.Agent.Enabled = false;
        Assert.Equal(new[] { 0f }, f.Offsets(2f));
        f.Agent.Enabled = true;
        Assert.Equal(0.2f, f.Offsets(0.8f)[^1], 4);
    }
}
