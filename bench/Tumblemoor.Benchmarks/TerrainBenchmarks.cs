using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Terrain;

namespace Tumblemoor.Benchmarks;

/// <summary>
/// One frame of cutting: a circle cut into a region and the full rebuild of its surface, outlines,
/// walls and collider paths. The region, 32 × 32 world units at every resolution, already holds a
/// few channels; the cutter runs along one of them, so each cut rebuilds a realistic mesh.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TerrainBenchmarks
{
    const float RegionWidth = 32f, RegionHeight = 32f, CutRadius = 1.6f;

    World world = null!;
    RegionGenerator region = null!;
    Vector3[] stroke = [];
    int next;

    [Params(64, 128, 256)]
    public int Samples { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        using (world.CreationBatch())
        {
            var o = world.CreateObject("Region");
            o.Transform.Position = new Vector3(0, -20, 0);
            region = o.AddComponent(new RegionGenerator { width = Samples, height = Samples, scale = RegionWidth / Samples });
            o.AddComponent<MeshGenerator>();
        }
        world.RunFrame(1f / 60f);

        var centre = region.Transform.Position;
        // A winding channel from the top, a crossing one, and a closed pocket.
        for (float t = 0; t <= 1; t += 0.01f)
        {
            region.Cut(centre + new Vector3(6 * MathF.Sin(t * 7), RegionHeight * (0.5f - t * 0.8f), 0), CutRadius);
            region.Cut(centre + new Vector3(RegionWidth * (t - 0.5f) * 0.8f, -8 + 5 * MathF.Cos(t * 5), 0), CutRadius * 0.8f);
        }
        region.Cut(centre + new Vector3(-9, 12, 0), 4f);

        stroke = new Vector3[64];
        for (int i = 0; i < stroke.Length; i++)
        {
            float t = i / (float)stroke.Length;
            stroke[i] = centre + new Vector3(6 * MathF.Sin(t * 7), RegionHeight * (0.5f - t * 0.8f), 0);
        }
        // One pass along the stroke, so every measured cut finds the map as it will stay.
        foreach (var p in stroke) region.Cut(p, CutRadius);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>The cut finds the map as it stays (a region rebuilds only on change), so the rebuild is
    /// asked for outright: this measures the cost a changing cut pays.</summary>
    [Benchmark(Description = "circle cut plus full rebuild")]
    public void CutAndRebuild()
    {
        region.Cut(stroke[next], CutRadius);
        region.Rebuild();
        next = (next + 1) % stroke.Length;
    }

    /// <summary>The same, plus the normals a renderer reads once per frame (meshes compute them on
    /// first read after a change).</summary>
    [Benchmark(Description = "circle cut plus full rebuild, normals read")]
    public float CutRebuildAndReadNormals()
    {
        CutAndRebuild();
        var g = region.meshGenerator!;
        return g.Surface!.Mesh.Normals[0].Z + g.walls!.Mesh.Normals[0].Z;
    }
}
