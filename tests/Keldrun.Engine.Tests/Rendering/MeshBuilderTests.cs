/*
 * Checks mesh building by geometry more than by fixed vertex lists: tests add shapes to a builder,
 * build meshes, and measure winding, normals, volume or area from the triangles.
 * AssertOutwardAndVolume serves closed convex shapes and needs a point inside them, which AddShape
 * returns for its named shapes. SignedVolume does the volume sum in double for large or split
 * meshes, where only the total matters. The later tests cover splitting by vertex count, splitting
 * by ground tile, and cutting floors at tile edges, where no triangle may be lost or reordered.
 */
using System.Numerics;
using Keldrun.Engine.Rendering;

namespace Keldrun.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    private static readonly Color32 Paint = new(200, 100, 50);

    /// <summary>
    /// Checks every triangle of a closed convex shape around <paramref name="center"/>:
    /// stored normals point away from the centre, the winding's cross product agrees with
    /// them, and the enclosed signed volume is positive (a wrong winding makes it negative,
    /// a missing face makes it short).
    /// </summary>
    private static float AssertOutwardAndVolume(Mesh mesh, Vector3 center)
    {
        Assert.Equal(0, mesh.Indices.Length % 3);
        float volume = 0f;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[t]], b = mesh.Vertices[mesh.Indices[t + 1]], c = mesh.Vertices[mesh.Indices[t + 2]];
            // Points to the side from which a, b, c run counter-clockwise, and its length is twice
            // the triangle's area.
            Vector3 cross = Vector3.Cross(b - a, c - a);
            Vector3 centroid = (a + b + c) / 3f;
            for (int k = 0; k < 3; k++)
            {
                Vector3 n = mesh.Normals[mesh.Indices[t + k]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                // Works only if the shape is convex and center lies strictly inside. A centre on a
                // face would give a dot product near zero there.
                Assert.True(Vector3.Dot(n, centroid - center) > 0f, $"triangle {t / 3}: normal {n} points inward at {centroid}");
                // Slivers with almost no area are skipped, because the direction of their cross
                // product is mostly rounding noise.
                if (cross.LengthSquared() > 1e-12f)
                    Assert.True(Vector3.Dot(cross, n) > 0f, $"triangle {t / 3}: winding disagrees with normal {n}");
            }
            // Signed volume of the tetrahedron from the origin to this triangle. Over a closed
            // surface the parts outside the shape cancel, so the sum does not depend on where the
            // shape stands.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        return volume;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(37f, -20f, 65f, 2f, 0.5f, 3f)]
    [InlineData(90f, 45f, 0f, 0.1f, 4f, 0.2f)]
    public void Box_has_24_vertices_12_triangles_outward_normals_and_its_volume(float pitch, float yaw, float roll, float sx, float sy, float sz)
    {
        var b = new MeshBuilder();
        var center = new Vector3(3f, -1f, 7f);
        var size = new Vector3(sx, sy, sz);
        b.AddBox(center, size, Paint, MeshBuilder.Euler(pitch, yaw, roll));
        Mesh mesh = b.Build("box");

        // Six faces with four corners of their own, since a corner shared by three faces could not
        // hold three flat normals. Two triangles per face give the 12.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(12, mesh.TriangleCount);
        float volume = AssertOutwardAndVolume(mesh, center);
        // Rotation and position leave the volume alone, so the second row must still give 2 * 0.5
        // * 3 = 3, here to three decimals.
        Assert.Equal(sx * sy * sz, volume, 3);
        Assert.All(mesh.Colors, c => Assert.Equal(Paint, c));
    }

    [Fact]
    public void Shaded_box_is_lighter_on_top_than_below()
    {
        var b = new MeshBuilder();
        b.AddBoxShaded(Vector3.Zero, Vector3.One, new Color32(100, 100, 100));
        Mesh mesh = b.Build("shaded");
        AssertOutwardAndVolume(mesh, Vector3.Zero);
        // Finds the faces by their normals, so the test does not depend on the order in which the
        // box emits them.
        int top = Array.FindIndex(mesh.Normals, n => n.Y > 0.9f);
        int bottom = Array.FindIndex(mesh.Normals, n => n.Y < -0.9f);
        Assert.True(mesh.Colors[top].R > 100 && mesh.Colors[bottom].R < 100);
    }

    /// <summary>
    /// These names must match the cases in AddShape, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "cylinder", "cylinder-between", "cone", "frustum", "sphere-flat", "sphere-smooth", "ellipsoid", "dome", "extrusion", "extrusion-reversed" };

    /// <summary>
    /// Adds the named shape and returns a point inside it, in the coordinates before any pushed
    /// transform. The point is not always c: it must lie strictly inside for the outward test to
    /// hold, so it moves up for the cone and down for the frustum, which is turned over.
    /// </summary>
    private static Vector3 AddShape(MeshBuilder b, string shape)
    {
        var c = new Vector3(1f, 2f, -3f);
        switch (shape)
        {
            case "cylinder": b.AddCylinder(c, 0.5f, 2f, 7, Paint, MeshBuilder.Euler(30f, 10f, 80f)); return c;
            case "cylinder-between": b.AddCylinderBetween(c - new Vector3(1, 1, 0), c + new Vector3(1, 1, 0), 0.3f, 6, Paint); return c;
            case "cone": b.AddCone(c, 1f, 2f, 8, Paint); return c + new Vector3(0, 0.5f, 0);
            case "frustum": b.AddFrustum(c, 1f, 0.4f, 1f, 6, Paint, MeshBuilder.Euler(180f, 0f, 0f)); return c - new Vector3(0, 0.4f, 0);
            case "sphere-flat": b.AddSphere(c, 1.5f, 8, 5, Paint); return c;
            case "sphere-smooth": b.AddSphere(c, 1.5f, 9, 6, Paint, smooth: true); return c;
            case "ellipsoid": b.AddEllipsoid(c, new Vector3(2f, 0.5f, 1f), 7, 4, Paint, MeshBuilder.Euler(0f, 40f, 20f)); return c;
            // The point leans slightly towards +Z because the dome is tilted 20 degrees about X.
            case "dome": b.AddDome(c, new Vector3(1f, 0.6f, 0.8f), 8, 3, Paint, MeshBuilder.Euler(20f, 0f, 0f)); return c + new Vector3(0, 0.2f, 0.05f);
            case "extrusion":
            case "extrusion-reversed":
                Vector2[] outline = { new(0, 0), new(2, 0), new(1.5f, 1.5f), new(0, 1) };
                // Reversing the outline flips its winding. The same outward checks apply, so the
                // extrusion must accept either direction.
                if (shape == "extrusion-reversed") Array.Reverse(outline);
                b.AddExtrusion(outline, 0.2f, Paint, Matrix4x4.CreateTranslation(c));
                // Outline x runs along X and outline y along Z, so (0.9, 0.6) is a point near the
                // middle of the outline, at a height between the two caps.
                return c + new Vector3(0.9f, 0f, 0.6f);
            default: throw new ArgumentException(shape);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outward_and_enclose_positive_volume(string shape)
    {
        var b = new MeshBuilder();
        Vector3 inside = AddShape(b, shape);
        float volume = AssertOutwardAndVolume(b.Build(shape), inside);
        // A loose lower bound that catches inside-out or collapsed shapes. Exact volumes are
        // checked only in other tests.
        Assert.True(volume > 0.05f, $"volume {volume}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Mirroring_transform_keeps_shapes_facing_outward(string shape)
    {
        var b = new MeshBuilder();
        // The scale has determinant -1 * 1 * 2 = -2, and a negative one turns triangles inside out
        // unless their index order is swapped. The matrices apply left to right: scale first, then
        // move.
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 2f) * Matrix4x4.CreateTranslation(0f, 5f, 0f);
        b.PushTransform(mirror);
        // AddShape returns an untransformed point, so it needs the same matrix that the builder
        // applies to the vertices.
        Vector3 inside = Vector3.Transform(AddShape(b, shape), mirror);
        b.PopTransform();
        Assert.True(AssertOutwardAndVolume(b.Build(shape), inside) > 0.05f);
    }

    [Fact]
    public void Cylinder_volume_matches_its_polygon_prism()
    {
        var b = new MeshBuilder();
        // With height 2 the prism's volume is 2 * 3√3/2 = 3√3, about 5.196. A true cylinder would
        // give 2π, about 6.283.
        b.AddCylinder(Vector3.Zero, 1f, 2f, 6, Paint);
        // a regular hexagon of circumradius 1 has area 3√3/2
        Assert.Equal(3f * MathF.Sqrt(3f), AssertOutwardAndVolume(b.Build("hex"), Vector3.Zero), 3);
    }

    [Fact]
    public void Quad_and_triangle_follow_their_winding_and_can_be_double_sided()
    {
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0), Paint);
        // Runs clockwise seen from +Z, the opposite of the quad above, so its normal must be -Z.
        b.AddTriangle(new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), Paint);
        b.AddQuad(Vector3.Zero, Vector3.UnitX, new Vector2(1, 2), Paint, doubleSided: true);
        Mesh m = b.Build("flat");
        // Vertices follow the order of the calls: 0-3 the quad, 4-6 the triangle, 7-10 the front
        // of the double-sided quad and 11-14 its back, which has its own vertices because its
        // normal is reversed.
        Assert.Equal(Vector3.UnitZ, m.Normals[0]);
        Assert.Equal(-Vector3.UnitZ, m.Normals[4]);
        Assert.Equal(Vector3.UnitX, m.Normals[7]);
        Assert.Equal(-Vector3.UnitX, m.Normals[11]);
        Assert.Equal(2 + 1 + 4, m.TriangleCount);
    }

    [Fact]
    public void AddMesh_applies_the_matrix_to_positions_and_normals()
    {
        var src = new MeshBuilder();
        src.AddBox(new Vector3(0.5f, 0f, 0f), new Vector3(1f, 2f, 3f), Paint);
        Mesh box = src.Build("box");

        var m = Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(10f, -2f, 4f);
        var b = new MeshBuilder();
        // An unrelated box goes in first so that the merged copies start at vertex 24 and index
        // 36. Without it a missing index offset would not show.
        b.AddBox(new Vector3(-50f, 0f, 0f), Vector3.One, Paint);
        b.AddMesh(box, m);
        // Mirrors in Y. The box is centred on Y = 0, so it covers the same space as before and
        // only the winding and normals are put to the test.
        b.AddMesh(box, Matrix4x4.CreateScale(1f, -1f, 1f));
        Mesh merged = b.Build("merged");

        Assert.Equal(72, merged.VertexCount);
        for (int i = 0; i < box.VertexCount; i++)
            Assert.True(Vector3.Distance(Vector3.Transform(box.Vertices[i], m), merged.Vertices[24 + i]) < 1e-4f);
        // indices are offset past what was there before
        Assert.All(merged.Indices.Skip(36).Take(36), i => Assert.InRange(i, 24, 47));

        // Cuts the first copy out as a mesh of its own, with indices shifted back to start at 0,
        // so that it can be checked as a closed shape.
        var placed = new Mesh("placed");
        placed.Set(merged.Vertices[24..48], merged.Normals[24..48], merged.Colors[24..48],
            merged.Indices[36..72].Select(i => (ushort)(i - 24)).ToArray());
        // The box holds 1 * 2 * 3 = 6 and the scale multiplies that by 2 * 1 * 0.5 = 1. Rotation
        // and translation change nothing.
        Assert.Equal(2f * 0.5f * 6f, AssertOutwardAndVolume(placed, Vector3.Transform(new Vector3(0.5f, 0, 0), m)), 3);

        var mirrored = new Mesh("mirrored");
        mirrored.Set(merged.Vertices[48..72], merged.Normals[48..72], merged.Colors[48..72],
            merged.Indices[72..108].Select(i => (ushort)(i - 48)).ToArray());
        // The result must be +6. It would be -6 if the mirrored copy kept its old index order.
        Assert.Equal(6f, AssertOutwardAndVolume(mirrored, new Vector3(0.5f, 0, 0)), 3);
    }

    [Fact]
    public void Mesh_refuses_an_index_past_its_vertices_and_keeps_what_it_had()
    {
        var mesh = new Mesh("tri");
        Vector3[] v = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Vector3[] n = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        Color32[] c = [Paint, Paint, Paint];
        mesh.Set(v, n, c, [0, 1, 2]);
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentException>(() => mesh.Set(v, n, c, [0, 1, 3]));
        Assert.Equal(new ushort[] { 0, 1, 2 }, mesh.Indices);
        // The accepted Set counted as one version. The refused one must not count, or a reader of
        // Version would see a change that never happened.
        Assert.Equal(1, mesh.Version);
    }

    [Fact]
    public void Pushed_transforms_nest_and_pop_back()
    {
        var b = new MeshBuilder();
        b.PushTransform(new Vector3(10, 0, 0), Quaternion.Identity);
        // The inner transform applies first, then the outer. (0, 0, -1) turns to (-1, 0, 0) and
        // then moves by 10 to (9, 0, 0). In the other order it would end at (-1, 0, -10).
        b.PushTransform(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        b.AddBox(new Vector3(0, 0, -1), new Vector3(0.1f), Paint);    // forward, turned left onto -X
        b.PopTransform();
        b.AddBox(new Vector3(0, 0, -1), new Vector3(0.1f), Paint);
        b.PopTransform();
        b.AddBox(Vector3.Zero, new Vector3(0.1f), Paint);
        // Two pushes were matched by two pops, so a third has nothing to remove and must throw.
        Assert.Throws<InvalidOperationException>(() => b.PopTransform());

        Mesh mesh = b.Build("nested");
        AssertNear(new Vector3(9f, 0f, 0f), Centre(mesh, 0), "turned box");
        AssertNear(new Vector3(10f, 0f, -1f), Centre(mesh, 24), "moved box");
        AssertNear(Vector3.Zero, Centre(mesh, 48), "box after both pops");
        (Vector3 min, Vector3 max) = b.GetBounds(48);
        // Counting from vertex 48 leaves out the first two boxes, so the bounds are half of 0.1
        // either side of the origin.
        AssertNear(new Vector3(-0.05f), min, "bounds since the third box");
        AssertNear(new Vector3(0.05f), max, "bounds since the third box");
    }

    /// <summary>
    /// Averages the 24 vertices of one box. Each corner occurs three times, once per adjoining
    /// face, so the mean is the centre.
    /// </summary>
    private static Vector3 Centre(Mesh mesh, int firstVertex)
    {
        Vector3 sum = Vector3.Zero;
        for (int i = firstVertex; i < firstVertex + 24; i++) sum += mesh.Vertices[i];
        return sum / 24f;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void BuildMany_splits_above_the_vertex_limit_and_keeps_every_triangle()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 3000; i++) b.AddBox(new Vector3(i, 0, 0), Vector3.One, Paint); // 72,000 vertices
        // Mesh indices are ushort and cannot address 72,000 vertices. The failed Build must also
        // leave the builder's contents intact, as BuildMany uses them next.
        Assert.Throws<InvalidOperationException>(() => b.Build("too-big"));

        List<Mesh> meshes = b.BuildMany("city");
        Assert.Equal(2, meshes.Count);
        Assert.Equal(new[] { "city_0", "city_1" }, meshes.Select(m => m.Name));
        Assert.All(meshes, m => Assert.InRange(m.VertexCount, 1, MeshBuilder.MaxVerticesPerMesh));
        Assert.Equal(3000 * 12, meshes.Sum(m => m.TriangleCount));
        double volume = meshes.Sum(m => SignedVolume(m));
        Assert.Equal(3000.0, volume, 3);
    }

    // In double: far from the origin the float sum would drown the boxes' volume.
    private static double SignedVolume(Mesh mesh)
    {
        double v = 0;
        // Looks for bad indices before the sum, so they fail as an assertion and not as an array
        // error.
        foreach (ushort i in mesh.Indices) Assert.InRange(i, 0, mesh.VertexCount - 1);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[t]], b = mesh.Vertices[mesh.Indices[t + 1]], c = mesh.Vertices[mesh.Indices[t + 2]];
            // This is a · (b × c) / 6 written out. The casts come before the multiplications, so
            // the products themselves are formed in double.
            v += (a.X * ((double)b.Y * c.Z - (double)b.Z * c.Y) + a.Y * ((double)b.Z * c.X - (double)b.X * c.Z)
                + a.Z * ((double)b.X * c.Y - (double)b.Y * c.X)) / 6.0;
        }
        return v;
    }

    [Fact]
    public void BuildMany_copies_shared_vertices_into_each_part_in_triangle_order()
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, 1f, 12, 8, Paint, smooth: true); // shared vertices across triangles
        Mesh whole = b.Build("whole");
        // A limit far below the sphere's size forces several cuts through triangles that share
        // vertices, so those vertices have to be repeated in each part that uses them.
        List<Mesh> parts = b.BuildMany("parts", maxVerticesPerMesh: 40);
        Assert.True(parts.Count > 2);
        Assert.All(parts, p => Assert.InRange(p.VertexCount, 3, 40));

        // Runs on across the parts and is not reset, so the parts laid end to end must repeat the
        // whole mesh's triangle order.
        int t = 0;
        foreach (Mesh p in parts)
        {
            for (int k = 0; k < p.Indices.Length; k++, t++)
            {
                // Compares positions through the indices, because vertices are renumbered within a
                // part.
                Assert.Equal(whole.Vertices[whole.Indices[t]], p.Vertices[p.Indices[k]]);
                Assert.Equal(whole.Normals[whole.Indices[t]], p.Normals[p.Indices[k]]);
            }
        }
        Assert.Equal(whole.Indices.Length, t);
    }

    [Fact]
    public void BuildTiled_puts_each_triangle_in_its_ground_tile_and_keeps_every_one_in_order()
    {
        var b = new MeshBuilder();
        // a 5x5 grid of boxes 4 m apart, a box per 8 m tile corner region, plus a bit of the far side
        for (int x = -2; x <= 2; x++)
            for (int z = -2; z <= 2; z++)
                b.AddBox(new Vector3(x * 4f + 1f, 0, z * 4f + 1f), Vector3.One, Paint);
        b.AddSphere(new Vector3(-30, 2, 30), 1f, 12, 8, Paint, smooth: true); // shares vertices
        Mesh whole = b.Build("whole");

        List<Mesh> tiles = b.BuildTiled("yard", 8f);
        var seen = new HashSet<(int, int)>();
        foreach (Mesh m in tiles)
        {
            var centre = (m.BoundsMin + m.BoundsMax) / 2;
            // Floor, not a plain cast, which would round towards zero: a centre at -3 gives -0.375
            // and belongs to tile -1, while a cast would put it in tile 0.
            var tile = ((int)MathF.Floor(centre.X / 8f), (int)MathF.Floor(centre.Z / 8f));
            Assert.True(seen.Add(tile), $"tile {tile} came in two meshes");
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                // A triangle belongs to the tile that contains its centroid.
                var c = (m.Vertices[m.Indices[t]] + m.Vertices[m.Indices[t + 1]] + m.Vertices[m.Indices[t + 2]]) / 3f;
                Assert.Equal(tile, ((int)MathF.Floor(c.X / 8f), (int)MathF.Floor(c.Z / 8f)));
            }
        }
        // boxes at x,z in {-7,-3,1,5,9}: tiles -1, 0, 1 on each axis, and the sphere's own
        Assert.Equal(10, tiles.Count);
        Assert.Equal(whole.TriangleCount, tiles.Sum(m => m.TriangleCount));
        Assert.Equal(SignedVolume(whole), tiles.Sum(m => SignedVolume(m)), 3);
        // the sphere's tile holds its triangles in the order they were added
        Mesh sphere = tiles.Single(m => m.BoundsMin.X < -20f);
        // The sphere was added last, so its triangles are the tail of the whole mesh's index list.
        int first = whole.Indices.Length - sphere.Indices.Length;
        for (int k = 0; k < sphere.Indices.Length; k++)
            Assert.Equal(whole.Vertices[whole.Indices[first + k]], sphere.Vertices[sphere.Indices[k]]);
        Assert.True(sphere.VertexCount < sphere.Indices.Length, "shared vertices stay shared within a tile");
    }

    /// <summary>
    /// The last number is the expected count of quads. The slab spans 200 / 20 = 10 tiles each way,
    /// giving 100. The line from -56 to 56 touches six tiles in X and one in Z.
    /// </summary>
    [Theory]
    [InlineData(-100f, -100f, 100f, 100f, 20f, 100)] // a level's ground slab: whole tiles only
    [InlineData(-56f, -4.1f, 56f, -3.9f, 20f, 6)]    // a long painted line across tiles
    [InlineData(3f, 3f, 7f, 9f, 20f, 1)]             // inside one tile: one quad
    [InlineData(7f, 9f, 3f, 3f, 20f, 1)]             // corners given the other way round
    public void AddFloorCells_covers_the_rectangle_facing_up_with_no_piece_across_a_tile_edge(
        float x0, float z0, float x1, float z1, float cell, int pieces)
    {
        var b = new MeshBuilder();
        b.AddFloorCells(x0, z0, x1, z1, 0.5f, cell, Paint);
        Mesh m = b.Build("floor");

        Assert.Equal(pieces * 2, m.TriangleCount);
        float area = 0f;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], bb = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            var cross = Vector3.Cross(bb - a, c - a);
            Assert.True(cross.Y > 0f, $"triangle {t / 3} faces down");
            // For a level triangle the cross product points straight up and is twice the area
            // long, so half its Y is the area.
            area += cross.Y / 2f;
            var centre = (a + bb + c) / 3f;
            // The tile comes from the centroid because a corner may lie exactly on an edge between
            // two tiles. The corners are then allowed to touch that edge, within a small rounding
            // margin.
            int tx = (int)MathF.Floor(centre.X / cell), tz = (int)MathF.Floor(centre.Z / cell);
            foreach (var v in new[] { a, bb, c })
            {
                Assert.Equal(0.5f, v.Y);
                Assert.InRange(v.X, tx * cell - 1e-3f, (tx + 1) * cell + 1e-3f);
                Assert.InRange(v.Z, tz * cell - 1e-3f, (tz + 1) * cell + 1e-3f);
            }
        }
        foreach (var n in m.Normals) Assert.Equal(Vector3.UnitY, n);
        // The absolute value is for the row with swapped corners, where both differences are
        // negative or could differ in sign. A gap or overlap between pieces would change the sum.
        Assert.Equal(MathF.Abs((x1 - x0) * (z1 - z0)), area, 1);
    }

    [Fact]
    public void Clear_empties_the_builder_and_resets_its_transform()
    {
        var b = new MeshBuilder(16);
        // Deliberately never popped, so that only Clear can remove it.
        b.PushTransform(Matrix4x4.CreateTranslation(5, 5, 5));
        b.AddSphere(Vector3.Zero, 1f, 6, 4, Paint);
        b.Clear();
        Assert.Equal(0, b.VertexCount);
        Assert.Equal(0, b.TriangleCount);
        b.AddBox(Vector3.Zero, Vector3.One, Paint);
        Mesh m = b.Build("after-clear");
        // Had the pushed translation survived Clear, the box would be centred on (5, 5, 5).
        Assert.Equal(Vector3.Zero, (m.BoundsMin + m.BoundsMax) / 2);
        Assert.Single(b.BuildMany("one"));
    }
}
