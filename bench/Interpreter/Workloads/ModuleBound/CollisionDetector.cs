/*
 * Simulates 40 aircraft frame by frame and checksums how often their paths come close. Run
 * computes each position from the aircraft's id and the frame, and pairs it with the previous one
 * from a tree that lives for the whole run. The resulting motion is filed in a voxel tree built
 * anew each frame, and only motions that share a voxel are compared. Voxels are visited in key
 * order, so the cell whose size reaches the checksum does not depend on the shape of the tree.
 */
namespace Workloads
{
    /// <summary>
    /// Aircraft collision detection: each frame every aircraft's motion is found from its last
    /// position, kept in a red-black tree of the module's own keyed by call sign; motions are filed
    /// into voxels (a second red-black tree) and the motions sharing a voxel are tested pairwise for
    /// a close approach with vector arithmetic on small vector objects.
    /// </summary>
    public static class CollisionDetector
    {
        private const int Aircraft = 40;
        private const double VoxelSize = 4.0;
        private const double Proximity = 1.0;

        public static long Run(int iterations)
        {
            var positions = new RedBlackTree<Vector3>();
            long collisions = 0;
            long sum = Checksum.Seed;
            for (int frame = 0; frame < iterations; frame++)
            {
                var voxels = new RedBlackTree<Items>();
                for (int id = 0; id < Aircraft; id++)
                {
                    Vector3 now = PositionOf(id, frame);
                    // Get has to come before Put, which overwrites the last position. On the first
                    // frame nothing is stored, so the motion starts and ends at the same point.
                    Vector3 before = positions.Get(id) ?? now;
                    positions.Put(id, now);
                    var motion = new Motion(id, before, now);
                    // A motion is filed under the voxels of both its end points; when these are
                    // the same voxel, it is in that cell twice.
                    File(voxels, VoxelKey(before), motion);
                    File(voxels, VoxelKey(now), motion);
                }
                int found = 0;
                Items? filed = null;
                foreach (Items cell in voxels.Values())
                {
                    filed = cell;
                    for (int a = 0; a < cell.Count; a++)
                    {
                        for (int b = a + 1; b < cell.Count; b++)
                        {
                            // The Id test skips an aircraft paired with its own second entry. Hits
                            // are counted per pair of entries: two close aircraft that both stay
                            // within one voxel have two entries each there and add four.
                            if (cell[a].Id != cell[b].Id && cell[a].Approaches(cell[b], Proximity)) found++;
                        }
                    }
                }
                collisions += found;
                // Only frames 0, 64, 128 and so on are sampled. A cell holds at most 80 entries,
                // two per aircraft, so its size never runs into the thousands used for found.
                if ((frame & 63) == 0) sum = Checksum.Mix(sum, found * 1000 + (filed?.Count ?? 0));
            }
            return Checksum.Mix(sum, collisions * 31 + positions.Count);
        }

        private static Vector3 PositionOf(int id, int frame)
        {
            // Two rings of aircraft flying towards each other, the rest on straight tracks.
            double t = frame * 0.05 + id;
            double x = (id % 4 < 2 ? 1 : -1) * (id * 0.7 - (frame % 200) * 0.3);
            // The last term is the fractional part of t, so y climbs 0.05 a frame and drops back
            // by 1 about every 20 frames.
            double y = ((id * 37) % 11) * 0.9 + (t - (long)t);
            return new Vector3(x, y, (id & 1) * 0.5);
        }

        /// <summary>
        /// Adding 1000 keeps both quotients positive, so the cast rounds down on either side of
        /// zero instead of merging the cells next to it. For x -1 and y 5 the cells are 999 and
        /// 1001, and the key is 999 * 4096 + 1001 = 4092905. Z plays no part in the key.
        /// </summary>
        private static int VoxelKey(Vector3 p) =>
            (int)(p.X / VoxelSize + 1000) * 4096 + (int)(p.Y / VoxelSize + 1000) % 4096;

        private static void File(RedBlackTree<Items> voxels, int key, Motion motion)
        {
            Items? cell = voxels.Get(key);
            if (cell == null)
            {
                cell = new Items();
                voxels.Put(key, cell);
            }
            cell.Add(motion);
        }

        private sealed class Vector3
        {
            public readonly double X, Y, Z;

            public Vector3(double x, double y, double z)
            {
                X = x;
                Y = y;
                Z = z;
            }

            public Vector3 Plus(Vector3 o) => new Vector3(X + o.X, Y + o.Y, Z + o.Z);

            public Vector3 Minus(Vector3 o) => new Vector3(X - o.X, Y - o.Y, Z - o.Z);

            public Vector3 Times(double s) => new Vector3(X * s, Y * s, Z * s);

            public double Dot(Vector3 o) => X * o.X + Y * o.Y + Z * o.Z;
        }

        private sealed class Motion
        {
            public readonly int Id;
            private readonly Vector3 from;
            private readonly Vector3 to;

            public Motion(int id, Vector3 from, Vector3 to)
            {
                Id = id;
                this.from = from;
                this.to = to;
            }

            /// <summary>Whether the two come within <paramref name="distance"/> of each other during the frame.</summary>
            public bool Approaches(Motion other, double distance)
            {
                // Taking the other aircraft as fixed turns two moving points into one, which goes
                // from start to start + drift over the frame.
                Vector3 start = from.Minus(other.from);
                Vector3 drift = to.Minus(from).Minus(other.to.Minus(other.from));
                double speed = drift.Dot(drift);
                // This t minimises the squared length of start + drift * t; speed is the squared
                // length of drift. With no relative motion the distance is constant, and t = 0
                // avoids dividing by zero. For start (4, 0, 0) and drift (-8, 0, 0), t is 32 / 64
                // = 0.5 and the closest distance is 0.
                double t = speed == 0 ? 0 : -start.Dot(drift) / speed;
                // Clamping keeps the closest point within this frame's stretch of the path.
                if (t < 0) t = 0;
                if (t > 1) t = 1;
                Vector3 closest = start.Plus(drift.Times(t));
                return closest.Dot(closest) <= distance * distance;
            }
        }

        private sealed class Items
        {
            private Motion[] items = new Motion[2];

            public int Count { get; private set; }

            /// <summary>
            /// Callers keep the index below Count; slots from Count up to the capacity hold null.
            /// </summary>
            public Motion this[int index] => items[index];

            public void Add(Motion motion)
            {
                if (Count == items.Length)
                {
                    var larger = new Motion[items.Length * 2];
                    for (int k = 0; k < Count; k++) larger[k] = items[k];
                    items = larger;
                }
                items[Count++] = motion;
            }
        }

        /// <summary>A red-black tree from int keys to values: insert or replace, look up, values in key order.</summary>
        private sealed class RedBlackTree<T> where T : class
        {
            private Node? root;

            public int Count { get; private set; }

            /// <summary>
            /// Null means that the key is absent, which is why T is limited to reference types.
            /// </summary>
            public T? Get(int key)
            {
                Node? node = root;
                while (node != null)
                {
                    if (key == node.Key) return node.Value;
                    node = key < node.Key ? node.Left : node.Right;
                }
                return null;
            }

            public void Put(int key, T value)
            {
                Node? parent = null;
                Node? at = root;
                while (at != null)
                {
                    if (key == at.Key)
                    {
                        // Replacing a value leaves keys, links and colours alone, so neither Count
                        // nor the balance changes.
                        at.Value = value;
                        return;
                    }
                    parent = at;
                    at = key < at.Key ? at.Left : at.Right;
                }
                var node = new Node(key, value, parent);
                if (parent == null) root = node;
                else if (key < parent.Key) parent.Left = node;
                else parent.Right = node;
                Count++;
                Rebalance(node);
            }

            /// <summary>The values in key order.</summary>
            public T[] Values()
            {
                var values = new T[Count];
                int filled = 0;
                // Holds the nodes whose left subtree is being walked, so it needs one slot per
                // level. A red-black tree of n nodes is at most 2 * log2(n + 1) levels high, which
                // is 62 for the largest int count, so 64 slots suffice.
                var pending = new Node?[64];
                int depth = 0;
                Node? node = root;
                while (node != null || depth > 0)
                {
                    while (node != null)
                    {
                        pending[depth++] = node;
                        node = node.Left;
                    }
                    node = pending[--depth]!;
                    values[filled++] = node.Value;
                    node = node.Right;
                }
                return values;
            }

            /// <summary>
            /// Restores the rule that a red node has no red parent after a red leaf was added,
            /// keeping the number of black nodes equal on every path. Inserting 10, 20, 15 puts 15
            /// as left child of 20: the first rotation lifts 15 above 20, the second lifts it above
            /// 10, and 15 ends as the black root with two red children.
            /// </summary>
            private void Rebalance(Node node)
            {
                while (node.Parent is Node parent && parent.Red)
                {
                    // A red parent is not the root, since the root is black between insertions, so
                    // a grandparent exists.
                    Node grand = parent.Parent!;
                    bool left = parent == grand.Left;
                    Node? uncle = left ? grand.Right : grand.Left;
                    // With a red uncle, recolouring is enough here, but the grandparent turns red
                    // and may now clash with its own parent, so the check moves up two levels.
                    if (uncle != null && uncle.Red)
                    {
                        parent.Red = false;
                        uncle.Red = false;
                        grand.Red = true;
                        node = grand;
                        continue;
                    }
                    // An inner grandchild is first rotated to the outside, because the rotation of
                    // grand below only repairs an outer one. The old parent becomes the lower
                    // node, so parent must be read again.
                    if (node == (left ? parent.Right : parent.Left))
                    {
                        node = parent;
                        Rotate(node, left);
                        parent = node.Parent!;
                    }
                    parent.Red = false;
                    grand.Red = true;
                    Rotate(grand, !left);
                }
                // Covers the first insertion and a recolouring that turned the root red.
                root!.Red = false;
            }

            // Rotates left (the right child comes up) or right (the left child comes up).
            private void Rotate(Node node, bool toLeft)
            {
                Node up = (toLeft ? node.Right : node.Left)!;
                Node? moved = toLeft ? up.Left : up.Right;
                if (toLeft) node.Right = moved;
                else node.Left = moved;
                if (moved != null) moved.Parent = node;
                // The old parent link of node is needed to hook up into the tree, so it is
                // overwritten only at the end.
                up.Parent = node.Parent;
                if (node.Parent == null) root = up;
                else if (node == node.Parent.Left) node.Parent.Left = up;
                else node.Parent.Right = up;
                if (toLeft) up.Left = node;
                else up.Right = node;
                node.Parent = up;
            }

            private sealed class Node
            {
                public readonly int Key;
                public T Value;
                public Node? Parent;
                public Node? Left;
                public Node? Right;
                /// <summary>
                /// A new node starts red, so no path gains a black node; only a red parent then
                /// needs repair.
                /// </summary>
                public bool Red = true;

                public Node(int key, T value, Node? parent)
                {
                    Key = key;
                    Value = value;
                    Parent = parent;
                }
            }
        }
    }
}
