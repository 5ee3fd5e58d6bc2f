/*
 * Lists the basic shapes a MeshShape can be drawn as.
 */
using System.Numerics;

namespace Ulvra.Platform;

public enum Primitive { Box, Plane, Cylinder, Sphere, Capsule, Cone, Wedge }
