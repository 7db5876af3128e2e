/*
 * Read-only windows onto the mesh generator's flat arrays, letting callers walk triangles, checked
 * vertices and outlines without copying the buffers. Each view holds only the generator, plus a
 * chain's first slot for a triangle list, so it reads live state and a list or enumerator must not
 * be kept across a rebuild. A rebuild skips some triangle chains and checked marks, so the lookups
 * complete them on first use.
 */
namespace Tumblemoor.Game.Terrain;

public sealed partial class MeshGenerator
{
    /// <summary>One surface triangle, by vertex index.</summary>
    public readonly record struct Triangle(int vertexIndexA, int vertexIndexB, int vertexIndexC)
    {
        public int this[int i] => i switch
        {
            0 => vertexIndexA,
            1 => vertexIndexB,
            2 => vertexIndexC,
            _ => throw new ArgumentOutOfRangeException(nameof(i)),
        };

        public bool Contains(int vertexIndex) => vertexIndexA == vertexIndex || vertexIndexB == vertexIndex || vertexIndexC == vertexIndex;
    }

    /// <summary>Each vertex's triangles in creation order.</summary>
    public readonly struct TriangleDictionary(MeshGenerator generator)
    {
        public int Count => generator.vertexCount;

        public bool ContainsKey(int vertexIndex)
        {
            generator.CompleteTriangleDictionary();
            // The unsigned cast turns a negative index into a huge one, so one comparison rejects
            // both ends; entries past vertexCount may be left from a larger mesh.
            return (uint)vertexIndex < (uint)generator.vertexCount && generator.firstSlot[vertexIndex] >= 0;
        }

        /// <summary>
        /// ContainsKey runs first and completes the chains, so firstSlot is read only afterwards.
        /// </summary>
        public TriangleList this[int vertexIndex] =>
            ContainsKey(vertexIndex) ? new(generator, generator.firstSlot[vertexIndex]) : throw new KeyNotFoundException($"Vertex {vertexIndex} has no triangles.");
    }

    /// <summary>The triangles of one vertex, in creation order.</summary>
    public readonly struct TriangleList(MeshGenerator generator, int firstSlot)
    {
        public Enumerator GetEnumerator() => new(generator, firstSlot);

        public List<Triangle> ToList()
        {
            var list = new List<Triangle>();
            foreach (var t in this) list.Add(t);
            return list;
        }

        public struct Enumerator(MeshGenerator generator, int firstSlot)
        {
            /// <summary>
            /// -2 means not started, because -1 already marks the end of a chain.
            /// </summary>
            int slot = -2;

            public bool MoveNext()
            {
                slot = slot == -2 ? firstSlot : generator.nextSlot[slot];
                return slot >= 0;
            }

            public readonly Triangle Current
            {
                get
                {
                    // Rounds down to the triangle's first slot: slot 7 gives 7 - 1 = 6, so entries
                    // 6, 7 and 8 are read.
                    int t = slot - slot % 3;
                    var indices = generator.indexBuffer;
                    return new Triangle(indices[t], indices[t + 1], indices[t + 2]);
                }
            }
        }
    }

    /// <summary>The vertices already placed on an outline or known to lie inside the sand.</summary>
    public readonly struct CheckedVertices(MeshGenerator generator)
    {
        public bool Contains(int vertexIndex)
        {
            // Must precede the flag test: the rebuild itself marks full-square corners only in
            // squares along the border.
            generator.CompleteCheckedVertices();
            return (uint)vertexIndex < (uint)generator.vertexCount && (generator.vertexFlags[vertexIndex] & Checked) != 0;
        }
    }

    /// <summary>The outline loops, each a list of vertex indices that repeats its first as its last.</summary>
    public readonly struct OutlineList(MeshGenerator generator)
    {
        public int Count => generator.outlineCount;

        public ReadOnlySpan<int> this[int index] =>
            (uint)index < (uint)generator.outlineCount ? generator.Outline(index) : throw new ArgumentOutOfRangeException(nameof(index));
    }
}
