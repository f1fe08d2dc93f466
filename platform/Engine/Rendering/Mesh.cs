using System.Numerics;

namespace Engine.Rendering;

/// <summary>Triangles with texture coordinates, in the local space of the object that draws them.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector2[] uvs, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (uvs.Length != positions.Length) throw new ArgumentException("A mesh has one texture coordinate per position.", nameof(uvs));
        if (indices.Length % 3 != 0) throw new ArgumentException("A mesh's indices come in threes (triangles).", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is past the {positions.Length} positions.", nameof(indices));
        Name = name;
        Positions = positions;
        Uvs = uvs;
        Indices = indices;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }

    /// <summary>A 1 by 1 square in the XY plane, centred, facing the -Z side (towards a camera looking along +Z).</summary>
    public static Mesh Quad { get; } = MakeQuad();

    /// <summary>A 1 by 1 by 1 cube, centred, each face showing the whole texture.</summary>
    public static Mesh Cube { get; } = MakeCube();

    /// <summary>A built-in mesh by name ("Quad", "Cube"), or null.</summary>
    public static Mesh? Builtin(string name) => name switch
    {
        "Quad" or "quad" => Quad,
        "Cube" or "cube" => Cube,
        _ => null,
    };

    private static Mesh MakeQuad()
    {
        var p = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) };
        // v runs down the image: the top edge shows the top row.
        var uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) };
        return new Mesh("Quad", p, uv, [0, 1, 2, 0, 2, 3]);
    }

    private static Mesh MakeCube()
    {
        // Each face: its outward normal n and two in-plane axes u (right) and v (up) as seen from outside.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (new(0, 0, -1), new(1, 0, 0), new(0, 1, 0)),
            (new(0, 0, 1), new(-1, 0, 0), new(0, 1, 0)),
            (new(1, 0, 0), new(0, 0, 1), new(0, 1, 0)),
            (new(-1, 0, 0), new(0, 0, -1), new(0, 1, 0)),
            (new(0, 1, 0), new(1, 0, 0), new(0, 0, 1)),
            (new(0, -1, 0), new(1, 0, 0), new(0, 0, -1)),
        ];
        var pos = new Vector3[24];
        var uvs = new Vector2[24];
        var idx = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = faces[f];
            var c = n * 0.5f;
            pos[f * 4 + 0] = c - u * 0.5f - v * 0.5f;
            pos[f * 4 + 1] = c + u * 0.5f - v * 0.5f;
            pos[f * 4 + 2] = c + u * 0.5f + v * 0.5f;
            pos[f * 4 + 3] = c - u * 0.5f + v * 0.5f;
            uvs[f * 4 + 0] = new(0, 1);
            uvs[f * 4 + 1] = new(1, 1);
            uvs[f * 4 + 2] = new(1, 0);
            uvs[f * 4 + 3] = new(0, 0);
            int b = f * 4;
            idx[f * 6 + 0] = b; idx[f * 6 + 1] = b + 1; idx[f * 6 + 2] = b + 2;
            idx[f * 6 + 3] = b; idx[f * 6 + 4] = b + 2; idx[f * 6 + 5] = b + 3;
        }
        return new Mesh("Cube", pos, uvs, idx);
    }
}
