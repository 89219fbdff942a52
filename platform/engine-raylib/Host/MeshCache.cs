using System.Numerics;
using Zorvane.Engine.Raylib.Rendering;

namespace Zorvane.Engine.Raylib.Host;

/// <summary>
/// Engine meshes on the GPU: uploaded on first use and again whenever their <see cref="Mesh.Version"/>
/// changes, released once nothing has drawn them for <see cref="KeepFrames"/> frames (a mesh hidden
/// for a blink is not uploaded again).
/// </summary>
internal sealed class MeshCache(Func<MeshData, UploadedMesh> upload, Action<UploadedMesh> release)
{
    public const int KeepFrames = 120;

    private sealed class Entry(UploadedMesh gpu, int version)
    {
        public UploadedMesh Gpu = gpu;
        public int Version = version;
        public long LastUsed;
    }

    private readonly Dictionary<Mesh, Entry> m_entries = [];
    private readonly List<Mesh> m_stale = [];
    private long m_frame;

    public int Count => m_entries.Count;

    public UploadedMesh Get(Mesh mesh)
    {
        if (!m_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry(upload(ToMeshData(mesh)), mesh.Version);
            m_entries[mesh] = entry;
        }
        else if (entry.Version != mesh.Version)
        {
            release(entry.Gpu);
            entry.Gpu = upload(ToMeshData(mesh));
            entry.Version = mesh.Version;
        }
        entry.LastUsed = m_frame;
        return entry.Gpu;
    }

    /// <summary>Ends a frame: releases the meshes left unused too long.</summary>
    public void EndFrame()
    {
        m_frame++;
        foreach (var (mesh, entry) in m_entries)
        {
            if (m_frame - entry.LastUsed > KeepFrames)
                m_stale.Add(mesh);
        }
        foreach (var mesh in m_stale)
        {
            release(m_entries[mesh].Gpu);
            m_entries.Remove(mesh);
        }
        m_stale.Clear();
    }

    /// <summary>
    /// The mesh as the renderer takes it. Missing normals are the average of the faces round each vertex;
    /// missing colours are white. Front faces wind as <see cref="MeshData"/> says.
    /// </summary>
    public static MeshData ToMeshData(Mesh mesh)
    {
        var data = new MeshData();
        var normals = mesh.Normals.Length == mesh.Vertices.Length ? mesh.Normals : FaceNormals(mesh);
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var colour = mesh.Colours is { } colours ? colours[i].ToRgba() : Rgba.White;
            data.AddVertex(mesh.Vertices[i], normals[i], colour);
        }
        if (mesh.Uvs.Length == mesh.Vertices.Length)
            data.Uvs.AddRange(mesh.Uvs);
        data.Indices.AddRange(mesh.Indices);
        return data;
    }

    private static Vector3[] FaceNormals(Mesh mesh)
    {
        var sums = new Vector3[mesh.Vertices.Length];
        var v = mesh.Vertices;
        var t = mesh.Indices;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            // Not normalised: larger faces weigh more.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            sums[t[i]] += face;
            sums[t[i + 1]] += face;
            sums[t[i + 2]] += face;
        }
        for (var i = 0; i < sums.Length; i++)
            sums[i] = sums[i].LengthSquared() > 0 ? Vector3.Normalize(sums[i]) : Vector3.UnitY;
        return sums;
    }

    /// <summary>Releases every mesh.</summary>
    public void Clear()
    {
        foreach (var entry in m_entries.Values)
            release(entry.Gpu);
        m_entries.Clear();
    }
}
