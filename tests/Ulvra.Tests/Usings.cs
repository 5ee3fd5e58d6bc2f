global using Xunit;
global using System.Numerics;
global using Ulvra.Platform;

// The native libraries under the engine (the physics engine's pools, the window and image library)
// keep process-wide state, so test classes run one after another rather than side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
