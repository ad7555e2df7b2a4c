using System.Numerics;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Rendering;

/// <summary>A sphere shown in the editing environment for one frame; the desktop draws its outline.</summary>
public readonly record struct GizmoSphere(Vector3 Center, float Radius, Color Color);
