namespace Workloads
{
    /// <summary>
    /// Linked lists of small nodes built, walked and compared: a three-list recursion that drops the
    /// head of the longest list until they are ordered by length, plus summing walks.
    /// </summary>
    public static class LinkedLists
    {
        public static long Run(int iterations)
        {
            long sum = Checksum.Seed;
            for (int i = 0; i < iterations; i++)
            {
                Node? result = Shuffle(Make(12 + (i & 3)), Make(8), Make(5));
                sum = Checksum.Mix(sum, Length(result) * 31 + Sum(result));
            }
            return sum;
        }

        private static Node? Make(int length)
        {
            Node? list = null;
            for (int value = 1; value <= length; value++) list = new Node(value, list);
            return list;
        }

        private static int Length(Node? list)
        {
            int n = 0;
            for (; list != null; list = list.Next) n++;
            return n;
        }

        private static long Sum(Node? list)
        {
            long s = 0;
            for (; list != null; list = list.Next) s += list.Value;
            return s;
        }

        private static bool IsShorter(Node? x, Node? y)
        {
            while (y != null)
            {
                if (x == null) return true;
                x = x.Next;
                y = y.Next;
            }
            return false;
        }

        private static Node? Shuffle(Node? x, Node? y, Node? z)
        {
            // x is longer than y here, so it has a head to drop.
            if (!IsShorter(y, x)) return z;
            return Shuffle(
                Shuffle(x!.Next, y, z),
                Shuffle(y?.Next, z, x),
                Shuffle(z?.Next, x, y));
        }

        private sealed class Node
        {
            public readonly int Value;
            public readonly Node? Next;

            public Node(int value, Node? next)
            {
                Value = value;
                Next = next;
            }
        }
    }
}
