/*
 * Judges 256 notes against a moving clock each frame and mixes the weighted sum into the checksum.
 * Run calls Judge and Weight through the Note base class, so the runtime type picks the rule.
 * Notes don't change after construction, which leaves time as the only state that varies between
 * frames.
 */
namespace Workloads
{
    /// <summary>Virtual and abstract calls over a mixed array of note kinds, as a judge loop does.</summary>
    public static class VirtualCalls
    {
        public static long Run(int iterations)
        {
            var notes = new Note[256];
            for (int i = 0; i < notes.Length; i++)
            {
                switch (i % 3)
                {
                    case 0: notes[i] = new TapNote(i * 10); break;
                    case 1: notes[i] = new HoldNote(i * 10, 40); break;
                    default: notes[i] = new FlickNote(i * 10, i % 4); break;
                }
            }

            long sum = Checksum.Seed;
            int time = 0;
            for (int frame = 0; frame < iterations; frame++)
            {
                // 7 and 2600 share no factor, so the clock visits each value from 0 to 2599 before
                // repeating. Hit times run from 0 to 2550.
                time = (time + 7) % 2600;
                long frameScore = 0;
                for (int i = 0; i < notes.Length; i++)
                {
                    Note note = notes[i];
                    // In the first frame time is 7: the tap at 0 gives 2, the flick at 20 gives 1
                    // * 3 and the tap at 30 gives 1, for a score of 6.
                    frameScore += note.Judge(time) * note.Weight;
                }
                sum = Checksum.Mix(sum, frameScore);
            }
            return sum;
        }

        private abstract class Note
        {
            protected readonly int HitTime;

            protected Note(int hitTime) { HitTime = hitTime; }

            public virtual int Weight => 1;

            public abstract int Judge(int time);

            /// <summary>
            /// Gives the absolute gap, so early and late hits score alike in the notes that use it.
            /// </summary>
            protected int Distance(int time) => time > HitTime ? time - HitTime : HitTime - time;
        }

        private sealed class TapNote : Note
        {
            public TapNote(int hitTime) : base(hitTime) { }

            public override int Judge(int time)
            {
                int d = Distance(time);
                // The limits are exclusive and tested from the tightest out: a gap of 4 scores 3,
                // 5 scores 2, 15 scores 1 and 30 scores 0.
                return d < 5 ? 3 : d < 15 ? 2 : d < 30 ? 1 : 0;
            }
        }

        private class HoldNote : Note
        {
            private readonly int length;

            public HoldNote(int hitTime, int length) : base(hitTime) { this.length = length; }

            public override int Weight => 2;

            /// <summary>
            /// The window includes its start but not its end: a hit time of 10 and length of 40
            /// score from 10 to 49.
            /// </summary>
            public override int Judge(int time) => time >= HitTime && time < HitTime + length ? 2 : 0;
        }

        private sealed class FlickNote : Note
        {
            private readonly int direction;

            public FlickNote(int hitTime, int direction) : base(hitTime) { this.direction = direction; }

            public override int Weight => 1 + direction;

            /// <summary>
            /// Odd directions score 2 and even ones 1, before Weight multiplies them: direction 1
            /// is worth 4 and direction 2 is worth 3.
            /// </summary>
            public override int Judge(int time) => Distance(time) < 20 ? 1 + (direction & 1) : 0;
        }
    }
}
