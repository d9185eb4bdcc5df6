/*
 * Builds two kinds of constraint graph, plans what an edit must recompute, and checksums the
 * values that result. Attaching a constraint registers it with its variables and settles which
 * constraint determines each output. Planner.Plan then follows those links from the edit
 * constraint to collect the constraints that depend on it. The plan rests on the graph alone and
 * not on values, so one plan serves many edits: set the edit's Value, execute the plan, read the
 * outputs. All constraints must be attached before planning.
 */
namespace Workloads
{
    /// <summary>
    /// A one-way constraint solver: variables joined by equality and scale constraints of several
    /// strengths, an edit constraint on the first variable, a plan of the constraints downstream of it
    /// made by walking the graph (many small virtual methods over lists of the module's own), and the
    /// plan run for each new edit value.
    /// </summary>
    public static class ConstraintSolver
    {
        public static long Run(int iterations)
        {
            long sum = Checksum.Seed;
            for (int i = 0; i < iterations; i++)
            {
                // Chain lengths cycle through 40 to 47 and projection sizes through 20 to 23.
                sum = Checksum.Mix(sum, Chain(40 + (i & 7)));
                sum = Checksum.Mix(sum, Projection(20 + (i & 3)));
            }
            return sum;
        }

        // v0 = v1 = ... = vn; editing v0 moves vn.
        private static long Chain(int n)
        {
            var variables = new Items<Variable>();
            for (int k = 0; k <= n; k++) variables.Add(new Variable(0));
            for (int k = 0; k < n; k++) new EqualityConstraint(variables[k], variables[k + 1], Strength.Required).Attach();
            // The equality constraint already determines the last variable with a higher strength,
            // so this one is registered but does not take over.
            new StayConstraint(variables[n], Strength.Weak).Attach();
            var edit = new EditConstraint(variables[0], Strength.Preferred);
            edit.Attach();
            Items<Constraint> plan = Planner.Plan(edit);
            long total = 0;
            for (int value = 1; value <= 10; value++)
            {
                edit.Value = value * 7;
                Planner.Execute(plan);
                total += variables[n].Value;
            }
            // The edits 7, 14, ... 70 all reach the last variable and sum to 385. The plan holds
            // the edit and n equalities, so n = 40 gives 385 * 100 + 41 = 38541.
            return total * 100 + plan.Count;
        }

        // dst[k] = src[k] * scale + offset for every k; editing the scale moves every dst.
        private static long Projection(int n)
        {
            // The initial 10 is never used in a result, as the first execution of the plan
            // overwrites it with 1.
            var scale = new Variable(10);
            var offset = new Variable(1000);
            var edit = new EditConstraint(scale, Strength.Preferred);
            edit.Attach();
            var destinations = new Items<Variable>();
            for (int k = 0; k < n; k++)
            {
                var src = new Variable(k);
                var dst = new Variable(0);
                destinations.Add(dst);
                new StayConstraint(src, Strength.Normal).Attach();
                new ScaleConstraint(src, scale, offset, dst, Strength.Required).Attach();
            }
            // The plan is the edit followed by the n scale constraints; the stay constraints read
            // nothing, so no walk reaches them.
            Items<Constraint> plan = Planner.Plan(edit);
            long total = 0;
            for (int value = 1; value <= 5; value++)
            {
                edit.Value = value;
                Planner.Execute(plan);
                for (int k = 0; k < destinations.Count; k++) total += destinations[k].Value;
            }
            // Each edit adds k * value + 1000 for every k. For n = 20 that is 15 * 190 + 5 * 20 *
            // 1000 = 102850.
            return total;
        }

        /// <summary>A growable array list of the module's own.</summary>
        private sealed class Items<T>
        {
            private T[] items = new T[4];

            public int Count { get; private set; }

            public T this[int index] => items[index];

            public void Add(T item)
            {
                // Doubling the array when it is full keeps the average cost of an Add constant.
                if (Count == items.Length)
                {
                    var larger = new T[items.Length * 2];
                    for (int k = 0; k < Count; k++) larger[k] = items[k];
                    items = larger;
                }
                items[Count++] = item;
            }
        }

        private sealed class Strength
        {
            public static readonly Strength Required = new Strength(0);
            public static readonly Strength Preferred = new Strength(2);
            public static readonly Strength Normal = new Strength(4);
            public static readonly Strength Weak = new Strength(6);

            private readonly int level;

            private Strength(int level) => this.level = level;

            /// <summary>
            /// A lower level is stronger. The comparison is strict, so on a tie the constraint
            /// attached first keeps the output.
            /// </summary>
            public bool IsStrongerThan(Strength other) => level < other.level;
        }

        private sealed class Variable
        {
            public int Value;
            public readonly Items<Constraint> Constraints = new Items<Constraint>();
            /// <summary>
            /// Null until the first constraint with this output is attached. Plan skips constraints
            /// that do not hold this place.
            /// </summary>
            public Constraint? DeterminedBy;

            public Variable(int value) => Value = value;
        }

        private abstract class Constraint
        {
            protected Constraint(Strength strength) => Strength = strength;

            public Strength Strength { get; }

            public abstract Variable Output { get; }

            public abstract int InputCount { get; }

            public abstract Variable Input(int index);

            public abstract void Execute();

            /// <summary>Adds the constraint to its variables and lets it determine its output unless a stronger one does.</summary>
            public void Attach()
            {
                for (int k = 0; k < InputCount; k++) Input(k).Constraints.Add(this);
                Output.Constraints.Add(this);
                Constraint? current = Output.DeterminedBy;
                if (current == null || Strength.IsStrongerThan(current.Strength)) Output.DeterminedBy = this;
            }
        }

        private sealed class EditConstraint : Constraint
        {
            private readonly Variable variable;
            /// <summary>
            /// Takes effect only when the plan runs Execute, which copies it into the variable.
            /// </summary>
            public int Value;

            public EditConstraint(Variable variable, Strength strength) : base(strength) => this.variable = variable;

            public override Variable Output => variable;

            public override int InputCount => 0;

            /// <summary>
            /// InputCount is 0 and callers loop below it, so no valid index exists.
            /// </summary>
            public override Variable Input(int index) => throw new System.ArgumentOutOfRangeException(nameof(index));

            public override void Execute() => variable.Value = Value;
        }

        private sealed class StayConstraint : Constraint
        {
            private readonly Variable variable;

            public StayConstraint(Variable variable, Strength strength) : base(strength) => this.variable = variable;

            public override Variable Output => variable;

            public override int InputCount => 0;

            public override Variable Input(int index) => throw new System.ArgumentOutOfRangeException(nameof(index));

            /// <summary>
            /// Staying means keeping the present value, so there is nothing to compute.
            /// </summary>
            public override void Execute()
            {
            }
        }

        private sealed class EqualityConstraint : Constraint
        {
            private readonly Variable source;
            private readonly Variable target;

            public EqualityConstraint(Variable source, Variable target, Strength strength) : base(strength)
            {
                this.source = source;
                this.target = target;
            }

            public override Variable Output => target;

            public override int InputCount => 1;

            public override Variable Input(int index) => source;

            public override void Execute() => target.Value = source.Value;
        }

        private sealed class ScaleConstraint : Constraint
        {
            private readonly Variable source;
            private readonly Variable scale;
            private readonly Variable offset;
            private readonly Variable target;

            public ScaleConstraint(Variable source, Variable scale, Variable offset, Variable target, Strength strength) : base(strength)
            {
                this.source = source;
                this.scale = scale;
                this.offset = offset;
                this.target = target;
            }

            public override Variable Output => target;

            public override int InputCount => 3;

            /// <summary>
            /// The index must lie in 0 to 2; the last branch does not check it.
            /// </summary>
            public override Variable Input(int index) => index == 0 ? source : index == 1 ? scale : offset;

            public override void Execute() => target.Value = source.Value * scale.Value + offset.Value;
        }

        private static class Planner
        {
            /// <summary>The constraints to run, in order, after <paramref name="root"/> changes its output.</summary>
            public static Items<Constraint> Plan(Constraint root)
            {
                var plan = new Items<Constraint>();
                var todo = new Items<Constraint>();
                todo.Add(root);
                for (int next = 0; next < todo.Count; next++)
                {
                    Constraint c = todo[next];
                    // A constraint that does not determine its output would overwrite the value of
                    // a stronger one, so it is left out and nothing is followed from it.
                    if (c.Output.DeterminedBy != c) continue;
                    plan.Add(c);
                    Items<Constraint> downstream = c.Output.Constraints;
                    for (int k = 0; k < downstream.Count; k++)
                    {
                        Constraint d = downstream[k];
                        // A variable lists its writers as well as its readers, and only readers
                        // need to run again.
                        if (d != c && Reads(d, c.Output)) todo.Add(d);
                    }
                }
                return plan;
            }

            public static void Execute(Items<Constraint> plan)
            {
                for (int k = 0; k < plan.Count; k++) plan[k].Execute();
            }

            private static bool Reads(Constraint c, Variable v)
            {
                for (int k = 0; k < c.InputCount; k++)
                {
                    // Compares references: two variables with equal values are still different
                    // variables.
                    if (c.Input(k) == v) return true;
                }
                return false;
            }
        }
    }
}
