using System.Numerics;

namespace Tovrin.Engine;

/// <summary>Called for each item whose box a query reaches; false stops the query.</summary>
internal interface IBvhVisitor
{
    bool Visit(int item);
}

/// <summary>Called for each item a ray reaches, nearest boxes first; may shorten the ray to prune what lies beyond.</summary>
internal interface IBvhRayVisitor
{
    void Visit(int item, ref float maxT);
}

/// <summary>
/// A bounding-volume hierarchy over item boxes, built top-down by the surface-area heuristic over binned
/// centroids. Moving items refit their leaf and its ancestors; the owner rebuilds when refits have worn the tree.
/// </summary>
internal sealed class Bvh
{
    private const int LeafSize = 4;
    private const int Bins = 12;
    private const int MaxSahDepth = 64;

    private Node[] m_nodes = [];
    private int m_nodeCount;
    private int m_count;
    private int[] m_items = [];
    private int[] m_leafOf = [];
    private Aabb[] m_boxes = [];
    private Vector3[] m_centroids = [];

    public int Count => m_count;

    /// <summary>Refits since the last build.</summary>
    public int Refits { get; private set; }

    public Aabb Bounds => m_nodeCount > 0 ? m_nodes[0].Box : Aabb.Empty;

    public static Bvh Build(ReadOnlySpan<Aabb> boxes)
    {
        var tree = new Bvh();
        tree.Rebuild(boxes);
        return tree;
    }

    public void Rebuild(ReadOnlySpan<Aabb> boxes)
    {
        // A worn tree is rebuilt over the same colliders again and again, and characters coming and going change
        // their count by a few: the arrays are kept at their capacity, so a rebuild allocates only when the count
        // passes it. The first build is sized exactly (a mesh's tree is built once); growth leaves room.
        if (boxes.Length > m_boxes.Length || m_nodes.Length == 0)
        {
            var capacity = m_nodes.Length == 0 ? boxes.Length : Math.Max(boxes.Length, m_boxes.Length + (m_boxes.Length / 2) + 4);
            m_boxes = new Aabb[capacity];
            m_items = new int[capacity];
            m_leafOf = new int[capacity];
            m_centroids = new Vector3[capacity];
            m_nodes = new Node[Math.Max(1, (2 * capacity) - 1)];
        }

        m_count = boxes.Length;
        boxes.CopyTo(m_boxes);
        for (var i = 0; i < boxes.Length; i++)
        {
            m_items[i] = i;
        }

        m_nodeCount = 0;
        Refits = 0;
        if (boxes.Length == 0)
        {
            return;
        }

        var centroids = m_centroids;
        for (var i = 0; i < boxes.Length; i++)
        {
            centroids[i] = boxes[i].Center;
        }

        var root = NewNode(-1);
        Span<(int Node, int First, int Count, int Depth)> stack = stackalloc (int, int, int, int)[128];
        var top = 0;
        stack[top++] = (root, 0, boxes.Length, 0);
        while (top > 0)
        {
            var (node, first, count, depth) = stack[--top];
            var box = Aabb.Empty;
            var centroidBox = Aabb.Empty;
            for (var i = first; i < first + count; i++)
            {
                box = Aabb.Union(box, m_boxes[m_items[i]]);
                centroidBox.Include(centroids[m_items[i]]);
            }

            m_nodes[node].Box = box;
            // Past a depth lopsided splits could reach, halving keeps the tree within the query stacks.
            var split = count <= LeafSize ? -1 : depth < MaxSahDepth ? Split(first, count, centroids, centroidBox) : first + (count / 2);
            if (split < 0)
            {
                m_nodes[node].First = first;
                m_nodes[node].Count = count;
                for (var i = first; i < first + count; i++)
                {
                    m_leafOf[m_items[i]] = node;
                }

                continue;
            }

            var left = NewNode(node);
            var right = NewNode(node);
            m_nodes[node].Left = left;
            m_nodes[node].Right = right;
            m_nodes[node].Count = 0;
            stack[top++] = (right, split, first + count - split, depth + 1);
            stack[top++] = (left, first, split - first, depth + 1);
        }
    }

    /// <summary>Moves an item's box and widens or shrinks the boxes above it.</summary>
    public void Refit(int item, in Aabb box)
    {
        m_boxes[item] = box;
        Refits++;
        var node = m_leafOf[item];
        ref var leaf = ref m_nodes[node];
        var union = Aabb.Empty;
        for (var i = leaf.First; i < leaf.First + leaf.Count; i++)
        {
            union = Aabb.Union(union, m_boxes[m_items[i]]);
        }

        leaf.Box = union;
        for (var parent = leaf.Parent; parent >= 0; parent = m_nodes[parent].Parent)
        {
            ref var p = ref m_nodes[parent];
            p.Box = Aabb.Union(m_nodes[p.Left].Box, m_nodes[p.Right].Box);
        }
    }

    public Aabb BoxOf(int item) => m_boxes[item];

    /// <summary>Visits every item whose box meets <paramref name="box"/>.</summary>
    public void Overlap<T>(in Aabb box, ref T visitor)
        where T : struct, IBvhVisitor
    {
        if (m_nodeCount == 0)
        {
            return;
        }

        Span<int> stack = stackalloc int[128];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref m_nodes[stack[--top]];
            if (!node.Box.Overlaps(box))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var i = node.First; i < node.First + node.Count; i++)
                {
                    var item = m_items[i];
                    if (m_boxes[item].Overlaps(box) && !visitor.Visit(item))
                    {
                        return;
                    }
                }
            }
            else
            {
                stack[top++] = node.Left;
                stack[top++] = node.Right;
            }
        }
    }

    /// <summary>
    /// Visits the items whose boxes, grown by <paramref name="inflate"/>, a ray (unit direction) reaches within
    /// maxT, nearer subtrees first; the visitor may shorten maxT as it finds hits.
    /// </summary>
    public void Ray<T>(Vector3 origin, Vector3 direction, float inflate, float maxT, ref T visitor)
        where T : struct, IBvhRayVisitor
    {
        if (m_nodeCount == 0)
        {
            return;
        }

        var inverse = Geometry.Reciprocal(direction);
        Span<int> stack = stackalloc int[128];
        Span<float> enters = stackalloc float[128];
        var top = 0;
        if (!Grow(m_nodes[0].Box, inflate).RayHits(origin, inverse, maxT, out var rootEnter))
        {
            return;
        }

        stack[top] = 0;
        enters[top++] = rootEnter;
        while (top > 0)
        {
            top--;
            if (enters[top] > maxT)
            {
                continue;
            }

            ref readonly var node = ref m_nodes[stack[top]];
            if (node.Count > 0)
            {
                for (var i = node.First; i < node.First + node.Count; i++)
                {
                    var item = m_items[i];
                    if (Grow(m_boxes[item], inflate).RayHits(origin, inverse, maxT, out _))
                    {
                        visitor.Visit(item, ref maxT);
                    }
                }

                continue;
            }

            var hitLeft = Grow(m_nodes[node.Left].Box, inflate).RayHits(origin, inverse, maxT, out var tl);
            var hitRight = Grow(m_nodes[node.Right].Box, inflate).RayHits(origin, inverse, maxT, out var tr);

            // The nearer child goes on top of the stack, so it is walked first.
            if (hitLeft && hitRight)
            {
                var (near, far, tNear, tFar) = tl <= tr ? (node.Left, node.Right, tl, tr) : (node.Right, node.Left, tr, tl);
                stack[top] = far;
                enters[top++] = tFar;
                stack[top] = near;
                enters[top++] = tNear;
            }
            else if (hitLeft)
            {
                stack[top] = node.Left;
                enters[top++] = tl;
            }
            else if (hitRight)
            {
                stack[top] = node.Right;
                enters[top++] = tr;
            }
        }
    }

    private static Aabb Grow(in Aabb box, float amount) => amount > 0f ? box.Inflated(amount) : box;

    private int NewNode(int parent)
    {
        var index = m_nodeCount++;
        m_nodes[index] = new Node { Parent = parent, Left = -1, Right = -1 };
        return index;
    }

    // Partitions m_items[first..first+count) at the cheapest binned split; returns the split index, -1 for a leaf.
    private int Split(int first, int count, Vector3[] centroids, in Aabb centroidBox)
    {
        var extent = centroidBox.Extent;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var min = centroidBox.Min[axis];
        var size = extent[axis];
        if (!(size > 1e-12f))
        {
            // Every centroid in one spot: split in the middle so the tree still terminates.
            return first + (count / 2);
        }

        Span<int> binCount = stackalloc int[Bins];
        Span<Aabb> binBox = stackalloc Aabb[Bins];
        binBox.Fill(Aabb.Empty);
        var scale = Bins / size;
        for (var i = first; i < first + count; i++)
        {
            var item = m_items[i];
            var b = Math.Min(Bins - 1, (int)((centroids[item][axis] - min) * scale));
            binCount[b]++;
            binBox[b] = Aabb.Union(binBox[b], m_boxes[item]);
        }

        Span<float> leftCost = stackalloc float[Bins];
        var running = Aabb.Empty;
        var runningCount = 0;
        for (var b = 0; b < Bins - 1; b++)
        {
            running = Aabb.Union(running, binBox[b]);
            runningCount += binCount[b];
            leftCost[b] = runningCount == 0 ? 0f : running.SurfaceArea * runningCount;
        }

        var best = float.PositiveInfinity;
        var bestBin = -1;
        running = Aabb.Empty;
        runningCount = 0;
        for (var b = Bins - 1; b > 0; b--)
        {
            running = Aabb.Union(running, binBox[b]);
            runningCount += binCount[b];
            var cost = leftCost[b - 1] + (runningCount == 0 ? 0f : running.SurfaceArea * runningCount);
            if (runningCount > 0 && runningCount < count && cost < best)
            {
                best = cost;
                bestBin = b;
            }
        }

        if (bestBin < 0)
        {
            return first + (count / 2);
        }

        // Partition in place: items of bins below bestBin first.
        var lo = first;
        var hi = first + count - 1;
        while (lo <= hi)
        {
            var item = m_items[lo];
            var b = Math.Min(Bins - 1, (int)((centroids[item][axis] - min) * scale));
            if (b < bestBin)
            {
                lo++;
            }
            else
            {
                (m_items[lo], m_items[hi]) = (m_items[hi], m_items[lo]);
                hi--;
            }
        }

        return lo == first || lo == first + count ? first + (count / 2) : lo;
    }

    private struct Node
    {
        public Aabb Box;
        public int Left;
        public int Right;
        public int Parent;
        public int First;
        public int Count;
    }
}
