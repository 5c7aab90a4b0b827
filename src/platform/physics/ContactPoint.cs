/*
 * Immutable value held in a collision's contact list, so a copy outlives the callback.
 */
using System.Numerics;

namespace BuildSite.Platform;

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
