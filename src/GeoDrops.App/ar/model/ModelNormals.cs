/*
 * Sums each triangle's cross product into its three vertices, then scales every sum to unit
 * length.
 */
using System.Numerics;

namespace GeoDrops.App.ar.model;

/// <summary>Per-vertex normals from the faces, for meshes whose file gives none (smooth where faces share vertices).</summary>
public static class ModelNormals
{
    public static Vector3[] FromFaces(Vector3[] positions, int[] indices)
    {
        var normals = new Vector3[positions.Length];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
            // The cross product stays unnormalised, its length being twice the triangle's area, so
            // larger faces weigh more.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            // Unused vertices and cancelled sums have no direction; normalising zero gives NaN,
            // hence up.
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        return normals;
    }
}
