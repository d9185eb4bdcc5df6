/*
 * Builds full binary trees recursively, counts their nodes and folds the counts into a checksum,
 * while one larger tree stays reachable for the whole run.
 */
namespace Workloads
{
    /// <summary>Binary trees of small nodes allocated, checked and dropped.</summary>
    public static class BinaryTrees
    {
        public static long Run(int iterations)
        {
            long sum = Checksum.Seed;
            var longLived = Make(8);
            for (int i = 0; i < iterations; i++)
            {
                // Depths cycle through 4 to 7, so the node counts cycle through 31, 63, 127 and
                // 255.
                TreeNode tree = Make(4 + (i & 3));
                sum = Checksum.Mix(sum, tree.Check());
            }
            return Checksum.Mix(sum, longLived.Check());
        }

        private static TreeNode Make(int depth) =>
            depth == 0 ? new TreeNode(null, null) : new TreeNode(Make(depth - 1), Make(depth - 1));

        private sealed class TreeNode
        {
            private readonly TreeNode? left;
            private readonly TreeNode? right;

            public TreeNode(TreeNode? left, TreeNode? right)
            {
                this.left = left;
                this.right = right;
            }

            /// <summary>
            /// Make gives a node both children or neither, so testing left alone is enough.
            /// </summary>
            public int Check() => left == null ? 1 : 1 + left.Check() + right!.Check();
        }
    }
}
