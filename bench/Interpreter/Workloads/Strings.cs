/*
 * Builds a label, a score and a log line on each pass, takes them apart again and mixes lengths,
 * matches and a character hash into the checksum. One StringBuilder serves the whole run and is
 * cleared before each line.
 */
using System.Text;

namespace Workloads
{
    /// <summary>
    /// Strings as a game's interface builds them: score labels by interpolation and concatenation,
    /// a StringBuilder log line, splitting a chart line, searching, comparing and walking characters.
    /// </summary>
    public static class Strings
    {
        private static readonly string[] Names = { "Perfect", "Great", "Good", "Miss" };

        public static long Run(int iterations)
        {
            var builder = new StringBuilder();
            long sum = Checksum.Seed;
            for (int i = 0; i < iterations; i++)
            {
                string judgement = Names[i & 3];
                string label = $"{judgement} x{i % 100}";
                string score = "Score: " + (i * 37 % 100000).ToString();
                builder.Clear();
                builder.Append(label).Append(' ').Append(score).Append(" combo=").Append(i & 255);
                string line = builder.ToString();

                string[] parts = "120,4,tap,lane3".Split(',');
                int lane = parts[3].EndsWith("3", System.StringComparison.Ordinal) ? 3 : 0;
                // The line contains "combo" on each pass, so found isn't -1, which would make
                // Substring throw. For i = 1 the line is "Great x1 Score: 37 combo=1", found is 19
                // and the tail has 7 characters.
                int found = line.IndexOf("combo", System.StringComparison.Ordinal);
                bool same = string.Equals(judgement, "Great", System.StringComparison.Ordinal);
                string tail = line.Substring(found);

                sum = Checksum.Mix(sum, Hash(line) + tail.Length + lane + parts.Length + (same ? 1 : 0));
            }
            return sum;
        }

        /// <summary>
        /// Each step multiplies by 31 before adding the character, so order counts and long lines
        /// wrap around in a long. The string "a" gives 17 * 31 + 97 = 624.
        /// </summary>
        private static long Hash(string s)
        {
            long h = 17;
            for (int i = 0; i < s.Length; i++) h = h * 31 + s[i];
            return h;
        }
    }
}
