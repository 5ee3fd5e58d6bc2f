global using Xunit;
global using System.Numerics;
global using Ulvra.Platform;
