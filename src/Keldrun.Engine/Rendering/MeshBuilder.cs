using System.Numerics;

namespace Keldrun.Engine.Rendering;

/// <summary>
/// Appends low-poly shapes with per-vertex colours and flat face normals, then bakes them
/// into <see cref="Mesh"/>es. Environments merge thousands of boxes through one builder,
/// so appending does no allocation beyond list growth and no LINQ.
/// <para>
/// Every shape passes through the current transform (<see cref="PushTransform(Matrix4x4)"/>),
/// after its own placement. Faces wind counter-clockwise seen from outside and each flat
/// face's normal is the normalised cross product of its edges, so winding and normals agree
/// even under mirroring transforms (the winding is flipped there).
/// </para>
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>The most vertices one <see cref="Mesh"/> holds (16-bit indices).</summary>
    public const int MaxVerticesPerMesh = ushort.MaxValue;

    private readonly List<Vector3> _positions;
    private readonly List<Vector3> _normals;
    private readonly List<Color32> _colors;
    private readonly List<int> _indices;
    private readonly Stack<Matrix4x4> _transformStack = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private readonly Vector3[] _corners = new Vector3[8];
    private readonly Color32[] _faceColors = new Color32[6];

    public MeshBuilder(int vertexCapacity = 1024)
    {
        vertexCapacity = Math.Max(vertexCapacity, 16);
        _positions = new List<Vector3>(vertexCapacity);
        _normals = new List<Vector3>(vertexCapacity);
        _colors = new List<Color32>(vertexCapacity);
        _indices = new List<int>(vertexCapacity * 3 / 2);
    }

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>The transform applied to every appended shape (identity unless pushed).</summary>
    public Matrix4x4 Transform => _transform;

    /// <summary>Shapes added until the matching <see cref="PopTransform"/> are placed by
    /// <paramref name="local"/> inside the current transform.</summary>
    public void PushTransform(Matrix4x4 local)
    {
        _transformStack.Push(_transform);
        _transform = local * _transform;
    }

    public void PushTransform(Vector3 position, Quaternion rotation, Vector3 scale) =>
        PushTransform(Trs(position, rotation, scale));

    public void PushTransform(Vector3 position, Quaternion rotation) =>
        PushTransform(Trs(position, rotation, Vector3.One));

    public void PopTransform()
    {
        if (_transformStack.Count == 0) throw new InvalidOperationException("PopTransform without a matching PushTransform");
        _transform = _transformStack.Pop();
    }

    /// <summary>Forgets all geometry and transforms; keeps the allocated capacity.</summary>
    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _indices.Clear();
        _transformStack.Clear();
        _transform = Matrix4x4.Identity;
    }

    /// <summary>Scale, then rotate, then translate (System.Numerics row-vector order).</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>Rotation from yaw, pitch, roll in degrees (about Y, X, Z).</summary>
    public static Quaternion Euler(float pitchDegrees, float yawDegrees, float rollDegrees) =>
        Quaternion.CreateFromYawPitchRoll(yawDegrees * Deg, pitchDegrees * Deg, rollDegrees * Deg);

    private const float Deg = MathF.PI / 180f;

    // ---- boxes ----------------------------------------------------------------------------

    /// <summary>An axis-aligned (or rotated about its centre) box: 24 vertices, 12 triangles.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color32 color, Quaternion? rotation = null)
    {
        for (int i = 0; i < 6; i++) _faceColors[i] = color;
        AddBoxFaces(Trs(center, rotation ?? Quaternion.Identity, size), _faceColors);
    }

    /// <summary>The unit box (-0.5..0.5 on each axis) placed by <paramref name="transform"/>.</summary>
    public void AddBox(Matrix4x4 transform, Color32 color)
    {
        for (int i = 0; i < 6; i++) _faceColors[i] = color;
        AddBoxFaces(transform, _faceColors);
    }

    /// <summary>
    /// A box whose top is a little lighter and bottom darker than its sides, which reads
    /// as low-poly shading even under flat ambient light. <paramref name="contrast"/> 0 gives
    /// <see cref="AddBox(Vector3, Vector3, Color32, Quaternion?)"/>.
    /// </summary>
    public void AddBoxShaded(Vector3 center, Vector3 size, Color32 color, Quaternion? rotation = null, float contrast = 0.12f)
    {
        Color32 side = color.Scaled(1f - contrast * 0.5f);
        Color32 front = color;
        _faceColors[0] = side;                             // +X
        _faceColors[1] = side;                             // -X
        _faceColors[2] = color.Scaled(1f + contrast);      // +Y
        _faceColors[3] = color.Scaled(1f - contrast * 2f); // -Y
        _faceColors[4] = front;                            // +Z
        _faceColors[5] = front;                            // -Z
        AddBoxFaces(Trs(center, rotation ?? Quaternion.Identity, size), _faceColors);
    }

    /// <summary>A box spanning <paramref name="min"/>..<paramref name="max"/>.</summary>
    public void AddBoxMinMax(Vector3 min, Vector3 max, Color32 color) =>
        AddBox((min + max) * 0.5f, Vector3.Abs(max - min), color);

    // Face order: +X, -X, +Y, -Y, +Z, -Z; corner index bits: x = 1, y = 2, z = 4.
    private static readonly int[] BoxFaceCorners =
    {
        5, 1, 3, 7,   // +X
        0, 4, 6, 2,   // -X
        6, 7, 3, 2,   // +Y
        0, 1, 5, 4,   // -Y
        4, 5, 7, 6,   // +Z
        1, 0, 2, 3,   // -Z
    };

    private static readonly Vector3[] BoxFaceNormals =
    {
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    };

    private void AddBoxFaces(Matrix4x4 local, Color32[] faceColors)
    {
        Matrix4x4 m = local * _transform;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
            _corners[i] = Vector3.Transform(p, m);
        }
        bool mirrored = m.GetDeterminant() < 0f;
        EnsureRoom(24, 36);
        for (int f = 0; f < 6; f++)
        {
            int k = f * 4;
            AppendQuad(_corners[BoxFaceCorners[k]], _corners[BoxFaceCorners[k + 1]],
                _corners[BoxFaceCorners[k + 2]], _corners[BoxFaceCorners[k + 3]],
                faceColors[f], BoxFaceNormals[f], m, mirrored);
        }
    }

    // ---- quads and triangles --------------------------------------------------------------

    /// <summary>A flat quad a→b→c→d, counter-clockwise seen from its front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, bool doubleSided = false)
    {
        Matrix4x4 m = _transform;
        bool mirrored = m.GetDeterminant() < 0f;
        Vector3 ta = Vector3.Transform(a, m), tb = Vector3.Transform(b, m);
        Vector3 tc = Vector3.Transform(c, m), td = Vector3.Transform(d, m);
        Vector3 hint = Vector3.Cross(b - a, c - a);
        AppendQuad(ta, tb, tc, td, color, hint, m, mirrored);
        if (doubleSided) AppendQuad(ta, tb, tc, td, color, -hint, m, !mirrored);
    }

    /// <summary>A flat quad centred on <paramref name="center"/>, facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 center, Vector3 normal, Vector2 size, Color32 color, bool doubleSided = false)
    {
        Vector3 n = SafeNormalize(normal, Vector3.UnitZ);
        Vector3 helper = MathF.Abs(n.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(helper, n)) * (size.X * 0.5f);
        Vector3 up = Vector3.Normalize(Vector3.Cross(n, right)) * (size.Y * 0.5f);
        AddQuad(center - right - up, center + right - up, center + right + up, center - right + up, color, doubleSided);
    }

    /// <summary>
    /// An upward-facing rectangle at height <paramref name="y"/> over x0..x1, z0..z1, cut where
    /// it crosses a multiple of <paramref name="cell"/> on either axis: each piece then falls in
    /// one ground tile (<see cref="BuildTiled"/>), so a large floor is culled, sorted and lit by
    /// nearby lights tile by tile instead of as one screen-filling pair of triangles.
    /// </summary>
    public void AddFloorCells(float x0, float z0, float x1, float z1, float y, float cell, Color32 color)
    {
        if (!(cell > 0f)) throw new ArgumentOutOfRangeException(nameof(cell), cell, "must be positive");
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (z1 < z0) (z0, z1) = (z1, z0);
        for (float xa = x0; xa < x1;)
        {
            float xb = MathF.Min(x1, (MathF.Floor(xa / cell) + 1f) * cell);
            for (float za = z0; za < z1;)
            {
                float zb = MathF.Min(z1, (MathF.Floor(za / cell) + 1f) * cell);
                AddQuad(new Vector3(xa, y, zb), new Vector3(xb, y, zb), new Vector3(xb, y, za), new Vector3(xa, y, za), color);
                za = zb;
            }
            xa = xb;
        }
    }

    /// <summary>A flat triangle a→b→c, counter-clockwise seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color32 color, bool doubleSided = false)
    {
        Matrix4x4 m = _transform;
        bool mirrored = m.GetDeterminant() < 0f;
        Vector3 ta = Vector3.Transform(a, m), tb = Vector3.Transform(b, m), tc = Vector3.Transform(c, m);
        Vector3 hint = Vector3.Cross(b - a, c - a);
        AppendTriangle(ta, tb, tc, color, hint, m, mirrored);
        if (doubleSided) AppendTriangle(ta, tb, tc, color, -hint, m, !mirrored);
    }

    // ---- round shapes ---------------------------------------------------------------------

    /// <summary>A cylinder around its local Y axis, <paramref name="center"/> at mid-height.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments, Color32 color,
        Quaternion? rotation = null, bool caps = true)
    {
        var m = Trs(center, rotation ?? Quaternion.Identity, Vector3.One);
        AddFrustumLocal(m, radius, radius, -height * 0.5f, height * 0.5f, segments, color, caps);
    }

    /// <summary>A cylinder whose axis runs from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void AddCylinderBetween(Vector3 from, Vector3 to, float radius, int segments, Color32 color, bool caps = true)
    {
        Vector3 axis = to - from;
        float length = axis.Length();
        if (length < 1e-6f) return;
        var m = Trs(from, RotationFromY(axis / length), Vector3.One);
        AddFrustumLocal(m, radius, radius, 0f, length, segments, color, caps);
    }

    /// <summary>A cone standing on its base: base centred on <paramref name="baseCenter"/>,
    /// apex <paramref name="height"/> along the local Y axis.</summary>
    public void AddCone(Vector3 baseCenter, float radius, float height, int segments, Color32 color,
        Quaternion? rotation = null, bool cap = true)
    {
        var m = Trs(baseCenter, rotation ?? Quaternion.Identity, Vector3.One);
        AddFrustumLocal(m, radius, 0f, 0f, height, segments, color, cap);
    }

    /// <summary>A truncated cone standing on its base (tapered posts, lamp shades, nozzles).</summary>
    public void AddFrustum(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments,
        Color32 color, Quaternion? rotation = null, bool caps = true)
    {
        var m = Trs(baseCenter, rotation ?? Quaternion.Identity, Vector3.One);
        AddFrustumLocal(m, bottomRadius, topRadius, 0f, height, segments, color, caps);
    }

    private void AddFrustumLocal(Matrix4x4 local, float r0, float r1, float y0, float y1, int segments, Color32 color, bool caps)
    {
        segments = Math.Max(segments, 3);
        Matrix4x4 m = local * _transform;
        bool mirrored = m.GetDeterminant() < 0f;
        const float tiny = 1e-6f;
        EnsureRoom(segments * 4 + (caps ? segments * 2 : 0), segments * 6 + (caps ? segments * 6 : 0));
        float step = MathF.Tau / segments;
        Vector3 apexTop = Vector3.Transform(new Vector3(0, y1, 0), m);
        Vector3 apexBottom = Vector3.Transform(new Vector3(0, y0, 0), m);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * step, a1 = (i + 1) * step;
            // (cos, -sin) so angles run counter-clockwise seen from +Y
            var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            Vector3 hint = Vector3.Normalize(d0 + d1);
            Vector3 b0 = Vector3.Transform(d0 * r0 + new Vector3(0, y0, 0), m);
            Vector3 b1 = Vector3.Transform(d1 * r0 + new Vector3(0, y0, 0), m);
            Vector3 t0 = Vector3.Transform(d0 * r1 + new Vector3(0, y1, 0), m);
            Vector3 t1 = Vector3.Transform(d1 * r1 + new Vector3(0, y1, 0), m);
            if (r1 <= tiny) AppendTriangle(b0, b1, apexTop, color, hint, m, mirrored);
            else if (r0 <= tiny) AppendTriangle(apexBottom, t1, t0, color, hint, m, mirrored);
            else AppendQuad(b0, b1, t1, t0, color, hint, m, mirrored);
        }
        if (!caps) return;
        if (r1 > tiny) AddDisc(m, r1, y1, segments, color, up: true, mirrored);
        if (r0 > tiny) AddDisc(m, r0, y0, segments, color, up: false, mirrored);
    }

    private void AddDisc(Matrix4x4 m, float r, float y, int segments, Color32 color, bool up, bool mirrored)
    {
        // A fan over the rim only: segments - 2 triangles, no centre vertex.
        float step = MathF.Tau / segments;
        Vector3 normalLocal = up ? Vector3.UnitY : -Vector3.UnitY;
        Vector3 normal = TransformNormal(normalLocal, m);
        int start = _positions.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * step;
            var p = new Vector3(MathF.Cos(a) * r, y, -MathF.Sin(a) * r);
            _positions.Add(Vector3.Transform(p, m));
            _normals.Add(normal);
            _colors.Add(color);
        }
        // Counter-clockwise from +Y for the top; reversed for the bottom; flipped again when mirrored.
        bool reverse = !up ^ mirrored;
        for (int i = 1; i < segments - 1; i++)
        {
            if (reverse) AddIndices(start, start + i + 1, start + i);
            else AddIndices(start, start + i, start + i + 1);
        }
    }

    /// <summary>A low-poly UV sphere. Flat normals give the faceted look; smooth shares vertices.</summary>
    public void AddSphere(Vector3 center, float radius, int segments, int rings, Color32 color, bool smooth = false) =>
        AddEllipsoid(center, new Vector3(radius), segments, rings, color, null, smooth);

    /// <summary>A sphere stretched by <paramref name="radii"/> (heads, fireballs, rocks, foliage).</summary>
    public void AddEllipsoid(Vector3 center, Vector3 radii, int segments, int rings, Color32 color,
        Quaternion? rotation = null, bool smooth = false)
    {
        segments = Math.Max(segments, 3);
        rings = Math.Max(rings, 2);
        Matrix4x4 m = Trs(center, rotation ?? Quaternion.Identity, radii) * _transform;
        bool mirrored = m.GetDeterminant() < 0f;
        if (smooth) AddSmoothSphere(m, segments, rings, color, mirrored);
        else AddFlatSphere(m, segments, rings, color, mirrored);
    }

    private static Vector3 SpherePoint(int ring, int seg, int segments, int rings)
    {
        float phi = MathF.PI * ring / rings;
        float theta = MathF.Tau * seg / segments;
        float s = MathF.Sin(phi);
        return new Vector3(s * MathF.Cos(theta), MathF.Cos(phi), -s * MathF.Sin(theta));
    }

    private void AddFlatSphere(Matrix4x4 m, int segments, int rings, Color32 color, bool mirrored)
    {
        EnsureRoom(segments * rings * 4, segments * rings * 6);
        AddFlatBands(m, segments, rings, rings, color, mirrored);
    }

    /// <summary>The first <paramref name="bands"/> rings, from the top pole, of a flat-shaded
    /// sphere of <paramref name="rings"/> rings; the poles close with triangles.</summary>
    private void AddFlatBands(Matrix4x4 m, int segments, int bands, int rings, Color32 color, bool mirrored)
    {
        for (int j = 0; j < bands; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                Vector3 a = SpherePoint(j, i, segments, rings), b = SpherePoint(j + 1, i, segments, rings);
                Vector3 c = SpherePoint(j + 1, i + 1, segments, rings), d = SpherePoint(j, i + 1, segments, rings);
                Vector3 hint = Vector3.Normalize(a + b + c + d);
                Vector3 ta = Vector3.Transform(a, m), tb = Vector3.Transform(b, m);
                Vector3 tc = Vector3.Transform(c, m), td = Vector3.Transform(d, m);
                if (j == 0) AppendTriangle(ta, tb, tc, color, hint, m, mirrored);
                else if (j == rings - 1) AppendTriangle(ta, tb, td, color, hint, m, mirrored);
                else AppendQuad(ta, tb, tc, td, color, hint, m, mirrored);
            }
        }
    }

    private void AddSmoothSphere(Matrix4x4 m, int segments, int rings, Color32 color, bool mirrored)
    {
        int cols = segments + 1;
        EnsureRoom((rings + 1) * cols, segments * rings * 6);
        Matrix4x4 normalMatrix = NormalMatrix(m);
        int start = _positions.Count;
        for (int j = 0; j <= rings; j++)
        {
            for (int i = 0; i <= segments; i++)
            {
                Vector3 p = SpherePoint(j, i, segments, rings);
                _positions.Add(Vector3.Transform(p, m));
                _normals.Add(SafeNormalize(Vector3.TransformNormal(p, normalMatrix), p));
                _colors.Add(color);
            }
        }
        for (int j = 0; j < rings; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = start + j * cols + i, b = a + cols, c = b + 1, d = a + 1;
                if (j != 0) AddTri(a, b, d, mirrored);
                if (j != rings - 1) AddTri(b, c, d, mirrored);
            }
        }
    }

    /// <summary>The upper half of an ellipsoid standing on <paramref name="baseCenter"/>
    /// (helmets, domes, tank turrets), closed underneath unless <paramref name="cap"/> is false.</summary>
    public void AddDome(Vector3 baseCenter, Vector3 radii, int segments, int rings, Color32 color,
        Quaternion? rotation = null, bool cap = true)
    {
        segments = Math.Max(segments, 3);
        rings = Math.Max(rings, 1);
        Matrix4x4 m = Trs(baseCenter, rotation ?? Quaternion.Identity, radii) * _transform;
        bool mirrored = m.GetDeterminant() < 0f;
        EnsureRoom(segments * rings * 4 + segments, segments * rings * 6 + segments * 3);
        // the upper half of a sphere of twice the rings: the bottom pole is never reached
        AddFlatBands(m, segments, rings, rings * 2, color, mirrored);
        if (cap) AddDisc(m, 1f, 0f, segments, color, up: false, mirrored);
    }

    // ---- extrusions -----------------------------------------------------------------------

    /// <summary>
    /// A convex outline in the local X/Z plane, extruded along local Y by
    /// <paramref name="thickness"/> (centred), then placed by <paramref name="transform"/>.
    /// Either winding of the outline works. Wings, fins, blades and gables.
    /// </summary>
    public void AddExtrusion(ReadOnlySpan<Vector2> outlineXz, float thickness, Color32 color, Matrix4x4 transform)
    {
        int n = outlineXz.Length;
        if (n < 3) return;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = outlineXz[i], q = outlineXz[(i + 1) % n];
            area += p.Y * q.X - p.X * q.Y;
        }
        // Positive area here means the outline runs counter-clockwise seen from +Y.
        bool flip = area < 0f;
        Matrix4x4 m = transform * _transform;
        bool mirrored = m.GetDeterminant() < 0f;
        float h = thickness * 0.5f;
        EnsureRoom(n * 6, n * 12);
        Vector3 topNormal = TransformNormal(Vector3.UnitY, m);
        Vector3 bottomNormal = -topNormal;
        int topStart = _positions.Count;
        for (int k = 0; k < n; k++)
        {
            Vector2 p = outlineXz[flip ? n - 1 - k : k];
            _positions.Add(Vector3.Transform(new Vector3(p.X, h, p.Y), m));
            _normals.Add(topNormal);
            _colors.Add(color);
        }
        int bottomStart = _positions.Count;
        for (int k = 0; k < n; k++)
        {
            Vector2 p = outlineXz[flip ? n - 1 - k : k];
            _positions.Add(Vector3.Transform(new Vector3(p.X, -h, p.Y), m));
            _normals.Add(bottomNormal);
            _colors.Add(color);
        }
        for (int k = 1; k < n - 1; k++)
        {
            AddTri(topStart, topStart + k, topStart + k + 1, mirrored);
            AddTri(bottomStart, bottomStart + k + 1, bottomStart + k, mirrored);
        }
        for (int k = 0; k < n; k++)
        {
            int k1 = (k + 1) % n;
            Vector3 b0 = _positions[bottomStart + k], b1 = _positions[bottomStart + k1];
            Vector3 t0 = _positions[topStart + k], t1 = _positions[topStart + k1];
            Vector2 p0 = outlineXz[flip ? n - 1 - k : k], p1 = outlineXz[flip ? n - 1 - k1 : k1];
            var edge = new Vector3(p1.X - p0.X, 0, p1.Y - p0.Y);
            Vector3 hint = Vector3.Cross(edge, Vector3.UnitY);
            AppendQuad(b0, b1, t1, t0, color, hint, m, mirrored);
        }
    }

    // ---- merging --------------------------------------------------------------------------

    /// <summary>Appends a copy of <paramref name="mesh"/> placed by <paramref name="transform"/>.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform)
    {
        Matrix4x4 m = transform * _transform;
        bool mirrored = m.GetDeterminant() < 0f;
        Matrix4x4 normalMatrix = NormalMatrix(m);
        Vector3[] verts = mesh.Vertices;
        Vector3[] norms = mesh.Normals;
        Color32[] cols = mesh.Colors;
        ushort[] idx = mesh.Indices;
        EnsureRoom(verts.Length, idx.Length);
        int start = _positions.Count;
        for (int i = 0; i < verts.Length; i++)
        {
            _positions.Add(Vector3.Transform(verts[i], m));
            _normals.Add(SafeNormalize(Vector3.TransformNormal(norms[i], normalMatrix), norms[i]));
            _colors.Add(cols[i]);
        }
        for (int i = 0; i + 2 < idx.Length; i += 3)
            AddTri(start + idx[i], start + idx[i + 1], start + idx[i + 2], mirrored);
    }

    /// <summary>Appends everything another builder holds, placed by <paramref name="transform"/>.</summary>
    public void AddBuilder(MeshBuilder other, Matrix4x4 transform)
    {
        if (ReferenceEquals(other, this)) throw new ArgumentException("cannot append a builder to itself", nameof(other));
        Matrix4x4 m = transform * _transform;
        bool mirrored = m.GetDeterminant() < 0f;
        Matrix4x4 normalMatrix = NormalMatrix(m);
        EnsureRoom(other.VertexCount, other._indices.Count);
        int start = _positions.Count;
        for (int i = 0; i < other._positions.Count; i++)
        {
            _positions.Add(Vector3.Transform(other._positions[i], m));
            _normals.Add(SafeNormalize(Vector3.TransformNormal(other._normals[i], normalMatrix), other._normals[i]));
            _colors.Add(other._colors[i]);
        }
        for (int i = 0; i + 2 < other._indices.Count; i += 3)
            AddTri(start + other._indices[i], start + other._indices[i + 1], start + other._indices[i + 2], mirrored);
    }

    // ---- output ---------------------------------------------------------------------------

    /// <summary>Bounds of the vertices added since <paramref name="firstVertex"/> (a value of
    /// <see cref="VertexCount"/> taken before adding), in builder space.</summary>
    public (Vector3 Min, Vector3 Max) GetBounds(int firstVertex = 0)
    {
        if (firstVertex >= _positions.Count) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = Math.Max(firstVertex, 0); i < _positions.Count; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }
        return (min, max);
    }

    /// <summary>One mesh of everything added. Above 65,535 vertices use <see cref="BuildMany"/>.</summary>
    public Mesh Build(string name)
    {
        if (_positions.Count > MaxVerticesPerMesh)
            throw new InvalidOperationException(
                $"mesh '{name}' has {_positions.Count} vertices, more than one mesh holds; use BuildMany");
        var indices = new ushort[_indices.Count];
        for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)_indices[i];
        var mesh = new Mesh(name);
        mesh.Set(_positions.ToArray(), _normals.ToArray(), _colors.ToArray(), indices);
        return mesh;
    }

    /// <summary>
    /// Everything added, as as few meshes as 16-bit indices allow. Triangles stay whole and
    /// keep their order; a vertex shared across a split is copied into each mesh. One mesh
    /// keeps <paramref name="name"/>; several are named name_0, name_1, ...
    /// </summary>
    public List<Mesh> BuildMany(string name, int maxVerticesPerMesh = MaxVerticesPerMesh)
    {
        maxVerticesPerMesh = Math.Clamp(maxVerticesPerMesh, 3, MaxVerticesPerMesh);
        var result = new List<Mesh>();
        if (_positions.Count <= maxVerticesPerMesh)
        {
            result.Add(Build(name));
            return result;
        }

        // remap[v] is v's index in the current chunk when stamp[v] names that chunk.
        var remap = new int[_positions.Count];
        var stamp = new int[_positions.Count];
        int chunkId = 1;
        var chunk = new MeshBuilderChunk(maxVerticesPerMesh, Math.Min(_indices.Count, maxVerticesPerMesh * 2));
        for (int t = 0; t + 2 < _indices.Count; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                int v = _indices[t + k];
                if (stamp[v] != chunkId && (k == 0 || (v != _indices[t] && (k < 2 || v != _indices[t + 1])))) fresh++;
            }
            if (chunk.VertexCount + fresh > maxVerticesPerMesh)
            {
                result.Add(chunk.ToMesh(name + "_" + result.Count));
                chunk = new MeshBuilderChunk(maxVerticesPerMesh, maxVerticesPerMesh * 2);
                chunkId++;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = _indices[t + k];
                if (stamp[v] != chunkId)
                {
                    stamp[v] = chunkId;
                    remap[v] = chunk.VertexCount;
                    chunk.AddVertex(_positions[v], _normals[v], _colors[v]);
                }
                chunk.Indices.Add((ushort)remap[v]);
            }
        }
        if (chunk.Indices.Count > 0 || result.Count == 0) result.Add(chunk.ToMesh(name + "_" + result.Count));
        return result;
    }

    /// <summary>
    /// Everything added, cut into square tiles of <paramref name="tileSize"/> on the ground
    /// plane by each triangle's centre, each tile as few meshes as 16-bit indices allow. A
    /// renderer can then skip the tiles out of view and draw the near ones first, which one
    /// mesh over the whole level allows neither. Within a tile triangles keep their order.
    /// </summary>
    public List<Mesh> BuildTiled(string name, float tileSize, int maxVerticesPerMesh = MaxVerticesPerMesh)
    {
        if (!(tileSize > 0f)) throw new ArgumentOutOfRangeException(nameof(tileSize), tileSize, "must be positive");
        maxVerticesPerMesh = Math.Clamp(maxVerticesPerMesh, 3, MaxVerticesPerMesh);
        int tris = _indices.Count / 3;
        var keys = new long[tris];
        var order = new int[tris];
        for (int t = 0; t < tris; t++)
        {
            var c = (_positions[_indices[t * 3]] + _positions[_indices[t * 3 + 1]] + _positions[_indices[t * 3 + 2]]) / 3f;
            long kx = (long)MathF.Floor(c.X / tileSize), kz = (long)MathF.Floor(c.Z / tileSize);
            keys[t] = (kx << 32) ^ (kz & 0xffffffffL);
            order[t] = t;
        }
        Array.Sort(order, (a, b) => keys[a] != keys[b] ? keys[a].CompareTo(keys[b]) : a.CompareTo(b));

        var result = new List<Mesh>();
        var remap = new int[_positions.Count];
        var stamp = new int[_positions.Count];
        int chunkId = 0;
        MeshBuilderChunk? chunk = null;
        long chunkKey = 0;
        for (int i = 0; i < tris; i++)
        {
            int t = order[i] * 3;
            if (chunk == null || keys[order[i]] != chunkKey || chunk.VertexCount + 3 > maxVerticesPerMesh)
            {
                if (chunk is { Indices.Count: > 0 }) result.Add(chunk.ToMesh(name + "_" + result.Count));
                chunk = new MeshBuilderChunk(Math.Min(maxVerticesPerMesh, 4096), 6144);
                chunkKey = keys[order[i]];
                chunkId++;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = _indices[t + k];
                if (stamp[v] != chunkId)
                {
                    stamp[v] = chunkId;
                    remap[v] = chunk.VertexCount;
                    chunk.AddVertex(_positions[v], _normals[v], _colors[v]);
                }
                chunk.Indices.Add((ushort)remap[v]);
            }
        }
        if (chunk is { Indices.Count: > 0 }) result.Add(chunk.ToMesh(name + "_" + result.Count));
        if (result.Count == 0) result.Add(Build(name));
        return result;
    }

    private sealed class MeshBuilderChunk
    {
        public readonly List<Vector3> Positions;
        public readonly List<Vector3> Normals;
        public readonly List<Color32> Colors;
        public readonly List<ushort> Indices;

        public MeshBuilderChunk(int vertexCapacity, int indexCapacity)
        {
            Positions = new List<Vector3>(vertexCapacity);
            Normals = new List<Vector3>(vertexCapacity);
            Colors = new List<Color32>(vertexCapacity);
            Indices = new List<ushort>(indexCapacity);
        }

        public int VertexCount => Positions.Count;

        public void AddVertex(Vector3 p, Vector3 n, Color32 c)
        {
            Positions.Add(p);
            Normals.Add(n);
            Colors.Add(c);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.Set(Positions.ToArray(), Normals.ToArray(), Colors.ToArray(), Indices.ToArray());
            return mesh;
        }
    }

    // ---- internals ------------------------------------------------------------------------

    private void EnsureRoom(int vertices, int indices)
    {
        int needV = _positions.Count + vertices;
        if (needV > _positions.Capacity)
        {
            int cap = Math.Max(needV, _positions.Capacity * 2);
            _positions.Capacity = cap;
            _normals.Capacity = cap;
            _colors.Capacity = cap;
        }
        int needI = _indices.Count + indices;
        if (needI > _indices.Capacity) _indices.Capacity = Math.Max(needI, _indices.Capacity * 2);
    }

    // Quad a→b→c→d already in builder space, counter-clockwise seen from its front before
    // mirroring. The normal is taken from the final winding so the two always agree; a
    // degenerate face falls back to the transformed hint.
    private void AppendQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector3 hintLocal, Matrix4x4 m, bool mirrored)
    {
        if (mirrored) (b, d) = (d, b);
        Vector3 n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        float len = n.Length();
        n = len > 1e-12f ? n / len : TransformNormal(hintLocal, m);
        int s = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c); _positions.Add(d);
        _normals.Add(n); _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _colors.Add(color); _colors.Add(color); _colors.Add(color); _colors.Add(color);
        _indices.Add(s); _indices.Add(s + 1); _indices.Add(s + 2);
        _indices.Add(s); _indices.Add(s + 2); _indices.Add(s + 3);
    }

    private void AppendTriangle(Vector3 a, Vector3 b, Vector3 c, Color32 color, Vector3 hintLocal, Matrix4x4 m, bool mirrored)
    {
        if (mirrored) (b, c) = (c, b);
        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        n = len > 1e-12f ? n / len : TransformNormal(hintLocal, m);
        int s = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _colors.Add(color); _colors.Add(color); _colors.Add(color);
        _indices.Add(s); _indices.Add(s + 1); _indices.Add(s + 2);
    }

    private void AddTri(int a, int b, int c, bool mirrored)
    {
        _indices.Add(a);
        if (mirrored) { _indices.Add(c); _indices.Add(b); }
        else { _indices.Add(b); _indices.Add(c); }
    }

    private void AddIndices(int a, int b, int c)
    {
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        var linear = m with { M41 = 0, M42 = 0, M43 = 0 };
        return Matrix4x4.Invert(linear, out var inv) ? Matrix4x4.Transpose(inv) : linear;
    }

    private static Vector3 TransformNormal(Vector3 n, Matrix4x4 m) =>
        SafeNormalize(Vector3.TransformNormal(n, NormalMatrix(m)), n);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        if (len > 1e-12f && float.IsFinite(len)) return v / len;
        float fl = fallback.Length();
        return fl > 1e-12f ? fallback / fl : Vector3.UnitY;
    }

    /// <summary>The rotation that turns +Y onto <paramref name="direction"/> (unit length).</summary>
    public static Quaternion RotationFromY(Vector3 direction)
    {
        float d = Vector3.Dot(Vector3.UnitY, direction);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Vector3 axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }
}
