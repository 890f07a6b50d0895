namespace MergeRing.Engine.Desktop;

/// <summary>Meshes Raylib has no generator for.</summary>
internal static unsafe class MeshBuilder
{
    /// <summary>A flat arrow on the xz plane from x = 0 to x = 1, a thin slab so it catches the light.</summary>
    public static Mesh Arrow()
    {
        // Outline of the arrow (shaft then head), counter-clockwise seen from above (+y).
        Vector2[] outline =
        [
            new(0, -0.06f), new(0.68f, -0.06f), new(0.68f, -0.16f), new(1f, 0f),
            new(0.68f, 0.16f), new(0.68f, 0.06f), new(0, 0.06f),
        ];
        int[] tris = [0, 1, 6, 1, 5, 6, 2, 3, 4];
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        const float h = 0.02f;
        // Top and bottom faces. Outline y maps to -z so "counter-clockwise from above" holds in a right-handed frame.
        for (int i = 0; i < tris.Length; i += 3)
        {
            for (int k = 0; k < 3; k++) { var p = outline[tris[i + k]]; vertices.Add(new(p.X, h, -p.Y)); normals.Add(Vector3.UnitY); }
            for (int k = 2; k >= 0; k--) { var p = outline[tris[i + k]]; vertices.Add(new(p.X, -h, -p.Y)); normals.Add(-Vector3.UnitY); }
        }
        // Side walls.
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var a3 = new Vector3(a.X, 0, -a.Y);
            var b3 = new Vector3(b.X, 0, -b.Y);
            var n = Vector3.Normalize(Vector3.Cross(b3 - a3, Vector3.UnitY));
            Vector3 at = a3 + new Vector3(0, h, 0), ab = a3 - new Vector3(0, h, 0);
            Vector3 bt = b3 + new Vector3(0, h, 0), bb = b3 - new Vector3(0, h, 0);
            foreach (var v in new[] { ab, bb, bt, ab, bt, at }) { vertices.Add(v); normals.Add(-n); }
        }
        var mesh = new Mesh(vertices.Count, vertices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        for (int i = 0; i < vertices.Count; i++)
        {
            mesh.Vertices[i * 3] = vertices[i].X;
            mesh.Vertices[i * 3 + 1] = vertices[i].Y;
            mesh.Vertices[i * 3 + 2] = vertices[i].Z;
            mesh.Normals[i * 3] = normals[i].X;
            mesh.Normals[i * 3 + 1] = normals[i].Y;
            mesh.Normals[i * 3 + 2] = normals[i].Z;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
