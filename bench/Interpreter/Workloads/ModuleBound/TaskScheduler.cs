/*
 * Simulates a small priority scheduler and mixes the consumer's total and the number of steps into
 * a checksum. Each iteration builds a fresh set of tasks: the producer makes packets, the workers
 * transform them and the consumer adds them up. Tasks hand packets on through Deliver, which fills
 * the receiver's Inbox and so makes it ready. RunAll steps one ready task at a time until none is
 * left. As the producer has the lowest priority, it makes a new packet after the previous one has
 * been consumed.
 */
namespace Workloads
{
    /// <summary>
    /// A scheduler of task objects: a producer, two workers and a consumer pass packets through
    /// linked queues of the module's own; the scheduler runs the highest-priority task that has work,
    /// through virtual calls, until every packet has been consumed.
    /// </summary>
    public static class TaskScheduler
    {
        public static long Run(int iterations)
        {
            long sum = Checksum.Seed;
            for (int i = 0; i < iterations; i++)
            {
                var scheduler = new Scheduler();
                // Built from the end of the chain backwards, because each task takes its receivers
                // in its constructor.
                var consumer = new Consumer(scheduler, priority: 4);
                var left = new Worker(scheduler, priority: 3, next: consumer, factor: 3);
                var right = new Worker(scheduler, priority: 2, next: consumer, factor: 5);
                // The packet count cycles through 40 to 47 with the iteration.
                var producer = new Producer(scheduler, priority: 1, left, right, packets: 40 + (i & 7));
                scheduler.Add(consumer);
                scheduler.Add(left);
                scheduler.Add(right);
                scheduler.Add(producer);
                int steps = scheduler.RunAll();
                sum = Checksum.Mix(sum, consumer.Total * 1000 + steps);
            }
            return sum;
        }

        private sealed class Packet
        {
            public int Value;
            public int Hops;
            public Packet? Next;

            public Packet(int value) => Value = value;
        }

        /// <summary>A first-in first-out queue of packets linked through the packets themselves.</summary>
        private sealed class PacketQueue
        {
            private Packet? head;
            private Packet? tail;

            public bool IsEmpty => head == null;

            /// <summary>
            /// The link lives in the packet itself, so a packet may be in one queue at a time and
            /// must be dequeued before it is delivered again.
            /// </summary>
            public void Enqueue(Packet packet)
            {
                packet.Next = null;
                if (tail == null) head = packet;
                else tail.Next = packet;
                tail = packet;
            }

            /// <summary>
            /// The queue must not be empty: the null-forgiving operator checks nothing, and reading
            /// Next of a null head throws.
            /// </summary>
            public Packet Dequeue()
            {
                Packet packet = head!;
                head = packet.Next;
                // Without this reset the next Enqueue would link its packet behind the one just
                // removed and leave head null, losing the packet.
                if (head == null) tail = null;
                packet.Next = null;
                return packet;
            }
        }

        private abstract class SchedTask
        {
            protected readonly Scheduler Scheduler;
            protected readonly PacketQueue Inbox = new PacketQueue();

            protected SchedTask(Scheduler scheduler, int priority)
            {
                Scheduler = scheduler;
                Priority = priority;
            }

            public int Priority { get; }

            public SchedTask? NextInList;

            public virtual bool IsReady => !Inbox.IsEmpty;

            public void Deliver(Packet packet)
            {
                // Counted on arrival, so a new packet has one hop when its first worker sees it,
                // and a consumed one has one more than its worker passes.
                packet.Hops++;
                Inbox.Enqueue(packet);
            }

            /// <summary>Does one step of work; the scheduler calls it only when the task is ready.</summary>
            public abstract void Step();
        }

        private sealed class Producer : SchedTask
        {
            private readonly SchedTask left;
            private readonly SchedTask right;
            private int remaining;
            private int made;

            public Producer(Scheduler scheduler, int priority, SchedTask left, SchedTask right, int packets) : base(scheduler, priority)
            {
                this.left = left;
                this.right = right;
                remaining = packets;
            }

            /// <summary>
            /// The producer receives no packets, so its readiness depends on what is left to make
            /// and not on the inbox.
            /// </summary>
            public override bool IsReady => remaining > 0;

            public override void Step()
            {
                remaining--;
                made++;
                var packet = new Packet(made);
                // Packets are numbered from 1; even ones go to the left worker, odd ones to the
                // right.
                if ((made & 1) == 0) left.Deliver(packet);
                else right.Deliver(packet);
            }
        }

        private sealed class Worker : SchedTask
        {
            private readonly SchedTask next;
            private readonly int factor;

            public Worker(Scheduler scheduler, int priority, SchedTask next, int factor) : base(scheduler, priority)
            {
                this.next = next;
                this.factor = factor;
            }

            public override void Step()
            {
                Packet packet = Inbox.Dequeue();
                // The new value decides the route: a multiple of three returns to this worker's
                // own inbox until the packet has three hops, so it gets at most three passes.
                // Packet 1 with factor 5 becomes 663, then 723, both multiples of three, then 890,
                // and reaches the consumer with four hops.
                packet.Value = Transform(packet.Value);
                // Every third packet goes round once more.
                if (packet.Hops < 3 && packet.Value % 3 == 0) Deliver(packet);
                else next.Deliver(packet);
            }

            private int Transform(int value)
            {
                int v = value;
                // The remainder keeps v between 0 and 1008, so the product stays far from
                // overflowing an int. For value 1 and factor 5 the steps give 5, 26, 132 and 663.
                for (int k = 0; k < 4; k++) v = (v * factor + k) % 1009;
                return v;
            }
        }

        private sealed class Consumer : SchedTask
        {
            public long Total;

            public Consumer(Scheduler scheduler, int priority) : base(scheduler, priority)
            {
            }

            public override void Step()
            {
                Packet packet = Inbox.Dequeue();
                // Packet 1 arrives as 890 with four hops and adds 3560.
                Total += packet.Value * packet.Hops;
            }
        }

        /// <summary>Tasks in a list ordered by priority, highest first.</summary>
        private sealed class Scheduler
        {
            private SchedTask? first;

            public void Add(SchedTask task)
            {
                // A strict comparison here, and >= in the walk below, put a task behind those of
                // equal priority added earlier.
                if (first == null || task.Priority > first.Priority)
                {
                    task.NextInList = first;
                    first = task;
                    return;
                }
                SchedTask at = first;
                while (at.NextInList != null && at.NextInList.Priority >= task.Priority) at = at.NextInList;
                task.NextInList = at.NextInList;
                at.NextInList = task;
            }

            public int RunAll()
            {
                int steps = 0;
                while (true)
                {
                    // The search restarts at the head after every step, because that step may have
                    // delivered a packet to a task of higher priority.
                    SchedTask? task = first;
                    while (task != null && !task.IsReady) task = task.NextInList;
                    if (task == null) return steps;
                    task.Step();
                    steps++;
                }
            }
        }
    }
}
