/*
 * Checks reflection over interpreted types from both sides. In the theory the reflecting code is
 * itself interpreted: each program in the table asks about its own types, joins the answers into a
 * string, and Differential.AssertSame compares that with the native run. In the fact the host does
 * the reflecting, through the RuntimeType of a type loaded into a ScriptDomain, and the expected
 * values are written out by hand. The theory also registers delegate shapes on the domain before
 * its programs run, because their lambdas are called by native LINQ methods. No state passes from
 * one test to another.
 */
using System.Reflection;
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>Reflection over interpreted types, against the same programs run natively.</summary>
public class ReflectionTests
{
    /// <summary>
    /// Goes in front of each program of the table, since all of them are written as if
    /// System.Reflection were imported. The import brings in types such as BindingFlags and
    /// MethodBase, and also extension methods such as GetCustomAttribute&lt;T&gt; and
    /// GetMethodInfo, which would not resolve without it. The line break at the end keeps the
    /// directive apart from the program's first line, and it has to stay in front because C# allows
    /// using directives only before type and namespace declarations.
    /// </summary>
    private const string Usings = "using System.Reflection;\n";

    /// <summary>
    /// Expected failures are part of the answers: a program catches the exception and adds its type
    /// name, or a word such as "ambiguous" for GetMethod("Add") with two overloads, so an
    /// interpreter that throws another type, or nothing, gives another string. Member lists are
    /// mostly sorted with an ordinal comparison before joining, which keeps listing order out of
    /// the result. In the row on inherited attributes, Leaf gives "N:mid+T:b1+T:d1": the nearest
    /// Note hides the one on Base because it may not repeat, both Tags stay because they may, and
    /// Local is not inherited.
    /// </summary>
    public static TheoryData<string, string> Members => Programs.Table(
        ("methods, fields and properties listed and looked up", """
            class Base { public int BaseField; public virtual string Who() => "base"; public static int Shared() => 1; private int hidden; }
            class Player : Base {
                public string Name = "p1"; public static int Count = 3; private int secret = 7; public const int Max = 9;
                public int Level { get; set; } = 2; public static string Title { get; } = "t";
                public override string Who() => "player"; public int Add(int a, int b) => a + b; public int Add(int a) => a; private void Hide() { } }
            public static class Program {
                static string Names(IEnumerable<MemberInfo> ms) => string.Join(",", ms.Select(m => m.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal));
                public static string Run() {
                    var t = typeof(Player);
                    var r = new List<string> {
                        Names(t.GetMethods().Where(m => m.DeclaringType != typeof(object))),
                        Names(t.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)),
                        Names(t.GetFields()), Names(t.GetFields(BindingFlags.NonPublic | BindingFlags.Instance)),
                        Names(t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)),
                        Names(t.GetProperties()), Names(t.GetConstructors()),
                        t.GetMethod("Who").DeclaringType.Name, t.GetMethod("Add", new[] { typeof(int) }).GetParameters().Length.ToString(),
                        t.GetMethod("Add", new[] { typeof(int), typeof(int) }).GetParameters()[1].Name,
                        t.GetMethod("Nope") == null ? "none" : "found", t.GetField("Max").IsLiteral + ":" + t.GetField("Max").GetValue(null),
                        t.GetProperty("Level").PropertyType.Name, t.GetField("Name").FieldType.Name, t.GetMethod("Who").ReturnType.Name,
                        (t.GetMethod("Who") == t.GetMethod("Who")).ToString(), t.BaseType.Name, t.IsClass + "," + t.IsAbstract + "," + t.IsPublic };
                    try { t.GetMethod("Add"); } catch (AmbiguousMatchException) { r.Add("ambiguous"); }
                    return string.Join("|", r); } }
            """),
        ("invoke, get and set through reflection", """
            class Counter { public int Value; public static int Made; public string Label { get; set; } = "c";
                public Counter() { Made++; } public Counter(int v) { Value = v; Made++; }
                public int Bump(int by) { Value += by; return Value; } public static string Join(string a, int b) => a + b;
                public virtual string Kind() => "counter"; }
            class Special : Counter { public override string Kind() => "special"; }
            struct Point { public int X, Y; public int Sum() => X + Y; }
            class Holder { public Point At; }
            public static class Program { public static string Run() {
                var t = typeof(Counter);
                var c = (Counter)t.GetConstructor(new[] { typeof(int) }).Invoke(new object[] { 5 });
                var r = new List<string> { t.GetMethod("Bump").Invoke(c, new object[] { 3 }).ToString(), c.Value.ToString() };
                r.Add((string)t.GetMethod("Join").Invoke(null, new object[] { "a", 1 }));
                t.GetField("Value").SetValue(c, 42); r.Add(t.GetField("Value").GetValue(c).ToString());
                t.GetField("Made").SetValue(null, 10); r.Add(Counter.Made.ToString());
                t.GetProperty("Label").SetValue(c, "x"); r.Add((string)t.GetProperty("Label").GetValue(c) + c.Label);
                r.Add((string)t.GetMethod("Kind").Invoke(new Special(), null));
                object p = new Point { X = 1, Y = 2 };
                typeof(Point).GetField("X").SetValue(p, 10);
                r.Add(typeof(Point).GetMethod("Sum").Invoke(p, null) + ":" + typeof(Point).GetField("Y").GetValue(p));
                var holder = new Holder(); typeof(Holder).GetField("At").SetValue(holder, new Point { X = 3, Y = 4 }); r.Add(holder.At.Sum().ToString());
                typeof(Holder).GetField("At").SetValue(holder, null); r.Add(holder.At.Sum() + ":" + ((Point)typeof(Holder).GetField("At").GetValue(holder)).X);
                return string.Join(",", r); } }
            """),
        ("ref and out arguments come back in the array", """
            struct V { public int X; }
            class Parser { public static bool TryRead(string s, out int v) { v = s.Length * 10; return s.Length > 0; }
                public void Swap(ref string a, ref string b) { (a, b) = (b, a); } public static void Grow(ref V v) { v.X += 5; } }
            public static class Program { public static string Run() {
                var args = new object[] { "abc", null };
                var ok = typeof(Parser).GetMethod("TryRead").Invoke(null, args);
                var pair = new object[] { "x", "y" }; typeof(Parser).GetMethod("Swap").Invoke(new Parser(), pair);
                var grow = new object[] { new V { X = 1 } }; typeof(Parser).GetMethod("Grow").Invoke(null, grow);
                return string.Join(",", ok, args[1], pair[0], pair[1], ((V)grow[0]).X, typeof(Parser).GetMethod("TryRead").GetParameters()[1].IsOut); } }
            """),
        ("errors from reflection calls", """
            class Thing { public int N; public long Wide; public double Real; public string Made = "none";
                public Thing() { } public Thing(int i) { Made = "int"; } public Thing(long l) { Made = "long"; }
                public double Mix(long a, double b) => a * b;
                public void Fail() => throw new InvalidOperationException("boom"); public int Two(int a, int b) => a + b; }
            public static class Program { public static string Run() {
                var r = new List<string>(); var t = typeof(Thing);
                try { t.GetMethod("Fail").Invoke(new Thing(), null); } catch (TargetInvocationException e) { r.Add(e.InnerException.GetType().Name + ":" + e.InnerException.Message); }
                try { t.GetMethod("Two").Invoke(new Thing(), new object[] { 1 }); } catch (TargetParameterCountException e) { r.Add(e.GetType().Name); }
                try { t.GetMethod("Two").Invoke(null, new object[] { 1, 2 }); } catch (TargetException e) { r.Add(e.GetType().Name); }
                try { t.GetMethod("Two").Invoke(new Thing(), new object[] { "x", 2 }); } catch (ArgumentException e) { r.Add(e.GetType().Name); }
                try { t.GetField("N").SetValue(new Thing(), "text"); } catch (ArgumentException e) { r.Add(e.GetType().Name); }
                try { t.GetField("N").SetValue(new Thing(), 5L); } catch (ArgumentException e) { r.Add("narrowing " + e.GetType().Name); }
                var w = new Thing(); t.GetField("Wide").SetValue(w, (byte)7); t.GetField("Real").SetValue(w, 'A'); r.Add(w.Wide + ":" + w.Real + ":" + t.GetMethod("Mix").Invoke(w, new object[] { (short)2, 3 }));
                r.Add(((Thing)Activator.CreateInstance(typeof(Thing), 9)).Made + "/" + ((Thing)Activator.CreateInstance(typeof(Thing), 9L)).Made + "/" + ((Thing)Activator.CreateInstance(typeof(Thing), (short)9)).Made);
                try { t.GetMethod("Fail").Invoke(new Thing(), BindingFlags.DoNotWrapExceptions, null, null, null); } catch (InvalidOperationException e) { r.Add("unwrapped " + e.Message); }
                return string.Join(",", r); } }
            """),
        ("activator with and without arguments", """
            class Unit { public string Name; public int Hp; public Unit() { Name = "default"; } public Unit(string n, int hp) { Name = n; Hp = hp; } }
            struct Cell { public int V; }
            abstract class Shape { }
            public static class Program { public static string Run() {
                var a = (Unit)Activator.CreateInstance(typeof(Unit));
                var b = (Unit)Activator.CreateInstance(typeof(Unit), "orc", 12);
                var c = (Unit)Activator.CreateInstance(typeof(Unit), new object[] { "elf", 3 });
                var cell = (Cell)Activator.CreateInstance(typeof(Cell));
                var list = (List<int>)Activator.CreateInstance(typeof(List<int>));
                var r = new List<string> { a.Name, b.Name + b.Hp, c.Name + c.Hp, cell.V.ToString(), list.Count.ToString() };
                try { Activator.CreateInstance(typeof(Unit), 1, 2, 3); } catch (MissingMethodException e) { r.Add(e.GetType().Name); }
                try { Activator.CreateInstance(typeof(Shape)); } catch (MissingMethodException e) { r.Add(e.GetType().Name); }
                Type byName = Type.GetType("Unit") ?? typeof(Unit);
                r.Add(((Unit)Activator.CreateInstance(byName)).Name);
                return string.Join(",", r); } }
            """),
        ("generic definitions made generic", """
            class Box<T> { public T Value; public Box() { } public string Describe() => typeof(T).Name + "=" + Value; }
            class Pair<A, B> { public A First; public B Second; }
            class Item { public override string ToString() => "item"; }
            public static class Program { public static string Run() {
                var open = typeof(Box<>);
                var closed = open.MakeGenericType(typeof(int));
                var box = Activator.CreateInstance(closed);
                closed.GetField("Value").SetValue(box, 7);
                var r = new List<string> { open.IsGenericTypeDefinition.ToString(), closed.IsGenericType.ToString(), (closed == typeof(Box<int>)).ToString(),
                    (string)closed.GetMethod("Describe").Invoke(box, null), ((Box<int>)box).Value.ToString(),
                    closed.GetGenericArguments()[0].Name, (closed.GetGenericTypeDefinition() == open).ToString() };
                var pair = typeof(Pair<,>).MakeGenericType(typeof(string), typeof(Item));
                var p = Activator.CreateInstance(pair);
                pair.GetField("Second").SetValue(p, new Item());
                r.Add(((Pair<string, Item>)p).Second.ToString() + ":" + (pair == typeof(Pair<string, Item>)));
                try { closed.MakeGenericType(typeof(int)); } catch (InvalidOperationException e) { r.Add(e.GetType().Name); }
                try { open.MakeGenericType(typeof(int), typeof(int)); } catch (ArgumentException e) { r.Add(e.GetType().Name); }
                return string.Join(",", r); } }
            """),
        ("names of interpreted types", """
            namespace Game.Core { public class Unit { public class Part { } } public class Box<T> { } }
            public static class Program { public static string Run() => string.Join(",",
                typeof(Game.Core.Unit).Namespace, typeof(Game.Core.Unit.Part).Namespace, typeof(Game.Core.Box<int>).Namespace, typeof(Program).Namespace == null,
                typeof(Game.Core.Unit).Name, typeof(Game.Core.Unit.Part).Name, typeof(Game.Core.Box<int>).Name, typeof(Game.Core.Unit).FullName, typeof(Game.Core.Unit.Part).IsNested); }
            """),
        ("the running method", """
            class Service { public string Where() => MethodBase.GetCurrentMethod().Name; public static string Static() { var m = MethodBase.GetCurrentMethod(); return m.DeclaringType.Name + "." + m.Name + m.IsStatic; } }
            public static class Program {
                static string Small() => MethodBase.GetCurrentMethod().Name;
                public static string Run() { var here = MethodBase.GetCurrentMethod();
                    return string.Join(",", here.Name, Small(), new Service().Where(), Service.Static(), (here == typeof(Program).GetMethod("Run")).ToString()); } }
            """),
        ("delegates made from reflected methods", """
            delegate string Handler(string s);
            class Hub { public string Tag = "h"; public string Echo(string s) => Tag + s; public static int Twice(int x) => x * 2; public virtual string Name() => "hub"; }
            class SubHub : Hub { public override string Name() => "sub"; }
            public static class Program { public static string Run() {
                var twice = (Func<int, int>)Delegate.CreateDelegate(typeof(Func<int, int>), typeof(Hub).GetMethod("Twice"));
                var hub = new Hub { Tag = "x" };
                var echo = (Func<string, string>)Delegate.CreateDelegate(typeof(Func<string, string>), hub, typeof(Hub).GetMethod("Echo"));
                var handler = (Handler)Delegate.CreateDelegate(typeof(Handler), hub, typeof(Hub).GetMethod("Echo"));
                var name = (Func<string>)typeof(Hub).GetMethod("Name").CreateDelegate(typeof(Func<string>), new SubHub());
                var viaMethod = typeof(Hub).GetMethod("Twice").CreateDelegate<Func<int, int>>();
                var r = new List<string> { twice(21).ToString(), echo("1"), handler("2"), name(), viaMethod(4).ToString(), new[] { 1, 2 }.Select(twice).Sum().ToString() };
                try { Delegate.CreateDelegate(typeof(Func<int>), typeof(Hub).GetMethod("Twice")); } catch (ArgumentException e) { r.Add(e.GetType().Name); }
                return string.Join(",", r); } }
            """),
        ("the method and target of a delegate", """
            class Hub { public int N = 3; public void Tick() { } }
            public static class Program {
                static void Foo() { }
                public static string Run() { Action a = Foo; var h = new Hub(); Action b = h.Tick; Func<int, int> f = x => x; Action both = a + b;
                    return string.Join(",", a.Method.Name, b.Method.Name, ((Hub)b.Target).N, b.Method.DeclaringType.Name, f.Method.ReturnType.Name, a.Target == null,
                        both.Method.Name, b.GetMethodInfo().Name, b.Method == typeof(Hub).GetMethod("Tick")); } }
            """),
        ("custom attributes on types and members", """
            [AttributeUsage(AttributeTargets.All, Inherited = true)] class TagAttribute : Attribute { public string Name; public int Order { get; set; } public Type Kind; public TagAttribute(string name) { Name = name; } }
            [AttributeUsage(AttributeTargets.Class, Inherited = false)] class SealedTagAttribute : Attribute { }
            enum Channel { Game, Ui }
            class OnAttribute : Attribute { public Channel Channel; public int[] Codes; public OnAttribute(Channel c, params int[] codes) { Channel = c; Codes = codes; } }
            [Tag("base", Order = 2, Kind = typeof(int)), SealedTag] class Base { }
            [Obsolete("old")] class Derived : Base {
                [Tag("field")] public int F; [Tag("prop", Order = 5)] public int P { get; set; }
                [On(Channel.Ui, 3, 4)] public void Handle() { } [System.ComponentModel.Description("plain")] public void Plain() { } }
            public static class Program { public static string Run() {
                var r = new List<string>(); var d = typeof(Derived);
                var tag = (TagAttribute)d.GetCustomAttributes(typeof(TagAttribute), true)[0];
                r.Add(tag.Name + tag.Order + tag.Kind.Name);
                r.Add(d.GetCustomAttributes(typeof(TagAttribute), false).Length + "/" + d.GetCustomAttributes(typeof(SealedTagAttribute), true).Length + "/" + typeof(Base).IsDefined(typeof(SealedTagAttribute), false));
                r.Add(((ObsoleteAttribute)d.GetCustomAttributes(typeof(ObsoleteAttribute), false)[0]).Message);
                r.Add(((TagAttribute)d.GetField("F").GetCustomAttributes(typeof(TagAttribute), false)[0]).Name);
                var prop = (TagAttribute)d.GetProperty("P").GetCustomAttributes(typeof(TagAttribute), false)[0]; r.Add(prop.Name + prop.Order);
                var on = (OnAttribute)d.GetMethod("Handle").GetCustomAttributes(typeof(OnAttribute), false)[0]; r.Add(on.Channel + ":" + string.Join("+", on.Codes));
                r.Add(((System.ComponentModel.DescriptionAttribute)d.GetMethod("Plain").GetCustomAttributes(false)[0]).Description);
                r.Add(d.GetMethods().Count(m => m.IsDefined(typeof(OnAttribute), false)).ToString());
                return string.Join(",", r); } }
            """),
        ("nested types and parameter attributes", """
            class NameAttribute : Attribute { public string Text; public NameAttribute(string t) { Text = t; } }
            class Outer { public class Open { } class Hidden { } public void Take([Name("who")] string a, int b) { } }
            public static class Program { public static string Run() {
                var p = typeof(Outer).GetMethod("Take").GetParameters();
                return string.Join(",", typeof(Outer.Open).DeclaringType.Name, typeof(Outer).GetNestedTypes().Length, typeof(Outer).GetNestedTypes(BindingFlags.NonPublic).Single().Name,
                    typeof(Outer).GetNestedType("Open").Name, ((NameAttribute)p[0].GetCustomAttributes(typeof(NameAttribute), false)[0]).Text, p[1].GetCustomAttributes(false).Length,
                    p[0].IsDefined(typeof(NameAttribute), false)); } }
            """),
        ("events through reflection", """
            class Button { public event Action<int> Clicked; public static event Action Reset; public void Click(int n) => Clicked?.Invoke(n); public static void DoReset() => Reset?.Invoke(); }
            public static class Program { static int total; static void Add(int n) => total += n;
                public static string Run() {
                    var b = new Button(); var ev = typeof(Button).GetEvent("Clicked");
                    Action<int> handler = Add;
                    ev.AddEventHandler(b, handler); b.Click(3); b.Click(4);
                    ev.RemoveEventHandler(b, handler); b.Click(100);
                    var reset = typeof(Button).GetEvent("Reset", BindingFlags.Public | BindingFlags.Static); var resets = 0;
                    reset.AddEventHandler(null, new Action(() => resets++)); Button.DoReset();
                    return string.Join(",", total, resets, ev.EventHandlerType.Name, typeof(Button).GetEvents().Length, ev.GetAddMethod().Name, reset.GetRemoveMethod().IsStatic); } }
            """),
        ("enum values parsed and made from numbers", """
            enum Mode { Off, On = 4 } [Flags] enum Rights { None = 0, Read = 1, Write = 2, Run = 4 } enum Big : long { Far = 1L << 40 }
            public static class Program { public static string Run() {
                var r = new List<string> { ((Mode)Enum.Parse(typeof(Mode), "On")).ToString(), ((Mode)Enum.Parse(typeof(Mode), "off", true)).ToString(),
                    ((int)(Rights)Enum.Parse(typeof(Rights), "Read, Run")).ToString(), ((Mode)Enum.Parse(typeof(Mode), "4")).ToString(),
                    ((Mode)Enum.ToObject(typeof(Mode), 4)).ToString(), ((long)(Big)Enum.ToObject(typeof(Big), 1L << 40)).ToString(),
                    ((DayOfWeek)Enum.Parse(typeof(DayOfWeek), "Friday")).ToString() };
                try { Enum.Parse(typeof(Mode), "Sideways"); } catch (ArgumentException e) { r.Add(e.GetType().Name); }
                r.Add(Enum.Parse<Mode>("On") + "/" + Enum.Parse<Rights>("write", true) + "/" + Enum.Parse<DayOfWeek>("Monday"));
                r.Add(Enum.TryParse<Mode>("On", out var m1) + ":" + m1 + "/" + Enum.TryParse<Mode>("Up", out var m2) + ":" + m2 + "/" + Enum.TryParse<DayOfWeek>("Sunday", out var d1) + ":" + d1);
                r.Add(Enum.TryParse(typeof(Mode), "Off", out var o1) + ":" + o1 + "/" + Enum.TryParse(typeof(Mode), "x", out var o2) + ":" + (o2 == null) + "/" + Enum.TryParse(typeof(DayOfWeek), "Friday", out var o3) + ":" + o3);
                return string.Join(",", r); } }
            """),
        ("attributes inherited along overrides and bases", """
            [AttributeUsage(AttributeTargets.All, Inherited = true)] class NoteAttribute : Attribute { public string Text; public NoteAttribute(string t) { Text = t; } }
            [AttributeUsage(AttributeTargets.All, Inherited = true, AllowMultiple = true)] class TagAttribute : Attribute { public string Text; public TagAttribute(string t) { Text = t; } }
            [AttributeUsage(AttributeTargets.All, Inherited = false)] class LocalAttribute : Attribute { }
            [Note("base"), Tag("b1"), Local] class Base { [Note("m-base"), Tag("mb"), Local] public virtual void M() { } [Note("n")] public void N() { } }
            [Note("mid"), Tag("d1")] class Mid : Base { [Tag("mm")] public override void M() { } }
            class Leaf : Mid { public override void M() { } public new void N() { } }
            public static class Program {
                static string Texts(object[] attrs) => string.Join("+", attrs.Select(a => a is NoteAttribute n ? "N:" + n.Text : a is TagAttribute t ? "T:" + t.Text : a.GetType().Name).OrderBy(x => x, StringComparer.Ordinal));
                public static string Run() => string.Join(",", Texts(typeof(Leaf).GetCustomAttributes(true)), Texts(typeof(Mid).GetCustomAttributes(true)), Texts(typeof(Mid).GetCustomAttributes(false)),
                    Texts(typeof(Leaf).GetMethod("M").GetCustomAttributes(true)), Texts(typeof(Mid).GetMethod("M").GetCustomAttributes(true)), Texts(typeof(Leaf).GetMethod("M").GetCustomAttributes(false)),
                    Texts(typeof(Leaf).GetMethod("N").GetCustomAttributes(true)), typeof(Leaf).GetMethod("M").GetBaseDefinition().DeclaringType.Name,
                    typeof(Leaf).GetMethod("M").IsDefined(typeof(NoteAttribute), true), typeof(Leaf).GetMethod("M").IsDefined(typeof(NoteAttribute), false)); }
            """),
        ("an attribute-driven event bus", """
            class SubscribeAttribute : Attribute { public string Topic; public SubscribeAttribute(string topic) { Topic = topic; } }
            class Bus { readonly Dictionary<string, List<Action<string>>> handlers = new();
                public void Register(object listener) {
                    foreach (var m in listener.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)) {
                        if (m.GetCustomAttributes(typeof(SubscribeAttribute), false) is not [SubscribeAttribute s]) continue;
                        if (!handlers.TryGetValue(s.Topic, out var l)) handlers[s.Topic] = l = new();
                        l.Add((Action<string>)Delegate.CreateDelegate(typeof(Action<string>), listener, m)); } }
                public void Publish(string topic, string msg) { if (handlers.TryGetValue(topic, out var l)) foreach (var h in l) h(msg); } }
            class Score { public List<string> Log = new(); [Subscribe("hit")] void OnHit(string m) => Log.Add("hit:" + m); [Subscribe("miss")] public void OnMiss(string m) => Log.Add("miss:" + m); public void Other(string m) => Log.Add("no"); }
            public static class Program { public static string Run() {
                var bus = new Bus(); var s = new Score(); bus.Register(s);
                bus.Publish("hit", "a"); bus.Publish("miss", "b"); bus.Publish("hit", "c"); bus.Publish("none", "d");
                return string.Join(",", s.Log); } }
            """),
        ("a field-by-field serialiser", """
            class Save { public string Player = "ann"; public int Level = 4; public float Speed = 1.5f; public bool Hard; public long Score = 1L << 40; }
            public static class Program { public static string Run() {
                var text = string.Join(";", typeof(Save).GetFields().Select(f => f.Name + "=" + f.GetValue(new Save())));
                var copy = (Save)Activator.CreateInstance(typeof(Save));
                foreach (var part in "Player=bob;Level=9;Hard=True".Split(';')) { var kv = part.Split('='); var f = typeof(Save).GetField(kv[0]);
                    f.SetValue(copy, Convert.ChangeType(kv[1], f.FieldType, System.Globalization.CultureInfo.InvariantCulture)); }
                return text + "|" + copy.Player + copy.Level + copy.Hard + copy.Speed; } }
            """),
        ("variance of interpreted generic interfaces", """
            class Fruit { } class Apple : Fruit { }
            interface IProducer<out T> { T Make(); } interface IConsumer<in T> { string Eat(T t); } interface IBox<T> { }
            class AppleTree : IProducer<Apple> { public Apple Make() => new Apple(); }
            class Eater : IConsumer<Fruit> { public string Eat(Fruit f) => "ate " + f.GetType().Name; }
            class AppleBox : IBox<Apple> { }
            public static class Program { public static string Run() {
                object tree = new AppleTree(), eater = new Eater(), box = new AppleBox();
                var r = new List<string> { (tree is IProducer<Fruit>).ToString(), (tree is IProducer<object>).ToString(), (eater is IConsumer<Apple>).ToString(),
                    (box is IBox<Fruit>).ToString(), (tree is IConsumer<Apple>).ToString(),
                    typeof(IProducer<Fruit>).IsAssignableFrom(typeof(AppleTree)).ToString(), typeof(IConsumer<Apple>).IsAssignableFrom(typeof(IConsumer<Fruit>)).ToString(),
                    typeof(IConsumer<Fruit>).IsAssignableFrom(typeof(IConsumer<Apple>)).ToString(), typeof(IBox<Fruit>).IsAssignableFrom(typeof(AppleBox)).ToString() };
                IProducer<Fruit> p = (IProducer<Fruit>)tree; r.Add(p.Make().GetType().Name);
                IConsumer<Apple> c = (IConsumer<Apple>)eater; r.Add(c.Eat(new Apple()));
                try { var b = (IBox<Fruit>)box; r.Add("cast"); } catch (InvalidCastException) { r.Add("refused"); }
                Maker<Apple> makeApple = () => new Apple(); object maker = makeApple;
                r.Add((maker is Maker<Fruit>) + "/" + (maker is Maker<string>) + "/" + ((Maker<Fruit>)maker)().GetType().Name);
                Taker<Fruit> takeFruit = f => f.GetType().Name; object taker = takeFruit;
                r.Add((taker is Taker<Apple>) + "/" + ((Taker<Apple>)taker)(new Apple()));
                return string.Join(",", r); } }
            delegate T Maker<out T>(); delegate string Taker<in T>(T t);
            """),
        ("attribute helpers and a registry that scans the module", """
            [AttributeUsage(AttributeTargets.Class)] class ScreenAttribute : Attribute { public string Id; public ScreenAttribute(string id) { Id = id; } }
            [Screen("menu")] class Menu { } [Screen("game")] class Game { } class Plain { }
            public static class Program { public static string Run() {
                var ids = typeof(Program).Assembly.GetTypes().Select(t => t.GetCustomAttribute<ScreenAttribute>()).Where(a => a != null).Select(a => a.Id).OrderBy(x => x);
                var r = new List<string> { string.Join("+", ids), Assembly.GetExecutingAssembly().GetTypes().Count(t => t.IsDefined(typeof(ScreenAttribute))).ToString(),
                    ((ScreenAttribute)Attribute.GetCustomAttribute(typeof(Menu), typeof(ScreenAttribute))).Id, typeof(Game).GetCustomAttributes<ScreenAttribute>().Count().ToString(),
                    Attribute.IsDefined(typeof(Plain), typeof(ScreenAttribute)).ToString(), typeof(Plain).GetCustomAttribute<ScreenAttribute>() == null ? "none" : "some",
                    Type.GetType("Menu").Name, typeof(Menu).Assembly.GetType("Game").Name, (typeof(Menu).Assembly == typeof(Program).Assembly).ToString(),
                    typeof(Menu).Assembly.GetName().Name == typeof(Program).Assembly.GetName().Name ? "named" : "unnamed",
                    (Attribute.GetCustomAttribute(typeof(string), typeof(SerializableAttribute)) != null).ToString() };
                return string.Join(",", r); } }
            """),
        ("native types asked about interpreted ones, and enum members", """
            interface IPlugin { } class Tool : IPlugin, IDisposable { public void Dispose() { } } class Plain { }
            enum Mode { Off, On = 4 } enum Wide : long { Big = 1L << 40 }
            class Settings { public Mode Current = Mode.On; }
            public static class Program { public static string Run() {
                var r = new List<string> { typeof(IDisposable).IsAssignableFrom(typeof(Tool)).ToString(), typeof(IDisposable).IsAssignableFrom(typeof(Plain)).ToString(),
                    typeof(IComparable).IsAssignableFrom(typeof(Plain)).ToString(), typeof(object).IsAssignableFrom(typeof(Plain)).ToString(),
                    typeof(IPlugin).IsAssignableFrom(typeof(Tool)).ToString(), typeof(Tool).IsAssignableTo(typeof(IDisposable)).ToString(),
                    typeof(IDisposable).IsInstanceOfType(new Tool()).ToString(), typeof(IDisposable).IsInstanceOfType(new Plain()).ToString(),
                    typeof(IPlugin).IsInstanceOfType(new Tool()).ToString(), typeof(Tool).IsSubclassOf(typeof(object)).ToString(), typeof(Tool).IsInterface + "/" + typeof(IPlugin).IsInterface,
                    typeof(Tool).GetInterface("IPlugin").Name + "/" + typeof(Tool).GetInterface("IDisposable").Name + "/" + (typeof(Plain).GetInterface("IPlugin") == null),
                    string.Join("+", typeof(Mode).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.Name + "=" + f.GetValue(null) + ":" + (int)f.GetValue(null))),
                    typeof(Wide).GetField("Big").GetValue(null).ToString(), typeof(Settings).GetField("Current").GetValue(new Settings()).ToString() };
                var s = new Settings(); typeof(Settings).GetField("Current").SetValue(s, Mode.Off); r.Add(s.Current.ToString());
                return string.Join(",", r); } }
            """),
        ("native generics and arrays made over interpreted types", """
            class Unit { public int Hp = 5; }
            public static class Program { public static string Run() {
                var lt = typeof(List<>).MakeGenericType(typeof(Unit));
                var list = (List<Unit>)Activator.CreateInstance(lt); list.Add(new Unit());
                var arr = (Unit[])Array.CreateInstance(typeof(Unit), 3); arr[0] = new Unit();
                var d = (Dictionary<string, Unit>)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), typeof(Unit))); d["a"] = list[0];
                return string.Join(",", lt == typeof(List<Unit>), list.Count, arr.Length, arr[0].Hp, d["a"].Hp, typeof(Unit).MakeArrayType() == typeof(Unit[]), arr.GetType() == typeof(Unit[])); } }
            """),
        ("generic methods through reflection", """
            class Store { public List<string> Log = new(); public T Echo<T>(T v) { Log.Add(typeof(T).Name + ":" + MethodBase.GetCurrentMethod().Name); return v; } public static int Size<T>(T[] a) => a.Length; }
            class Gem { public int V = 3; }
            public static class Program { public static string Run() {
                var s = new Store(); var echo = typeof(Store).GetMethod("Echo");
                var r = new List<string> { echo.IsGenericMethodDefinition.ToString(), echo.MakeGenericMethod(typeof(int)).Invoke(s, new object[] { 5 }).ToString(),
                    ((Gem)echo.MakeGenericMethod(typeof(Gem)).Invoke(s, new object[] { new Gem() })).V.ToString(),
                    typeof(Store).GetMethod("Size").MakeGenericMethod(typeof(string)).Invoke(null, new object[] { new[] { "a", "b" } }).ToString(),
                    string.Join("/", s.Log), echo.MakeGenericMethod(typeof(int)).GetGenericArguments()[0].Name };
                try { echo.Invoke(s, new object[] { 1 }); } catch (InvalidOperationException e) { r.Add(e.GetType().Name); }
                return string.Join(",", r); } }
            """));

    /// <summary>
    /// Each row runs as a test of its own. The rows on calls show how values must travel: Invoke
    /// takes and returns boxed objects, and writes ref and out arguments back into the caller's
    /// array. TryRead("abc") leaves 30 in args[1], and Grow turns the boxed V from 1 into 6. A
    /// boxed struct is changed in place, so setting X of the boxed Point (1,2) to 10 makes Sum
    /// return 12. Setting the struct field At to null stores a default Point, whose sum is 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void Runs_like_native(string name, string source)
    {
        // Only the label is looked at here, and it does not reach the compiler or either run. What
        // a row covers is set by its program, so changing the label changes nothing but the name
        // shown for the test.
        Assert.NotNull(name);
        // The setup callback gets the domain and prepares it for the interpreted run; the native
        // run needs no such step, as its lambdas are ordinary delegates. A new row whose lambda
        // goes to a native method in a shape not yet used here may need a line of its own below.
        // Conversions are compared too: a byte 7 stored in a long field, 'A' in a double field,
        // and Mix called with (short)2 and 3 give "7:65:6", while a long 5 offered to an int field
        // is refused with an ArgumentException.
        Differential.AssertSame(Usings + source, setup: d =>
        {
            // Needed for Names in the first program, whose Select(m => m.Name) runs inside LINQ.
            // Names takes an IEnumerable<MemberInfo>, and arrays of MethodInfo, FieldInfo,
            // PropertyInfo and ConstructorInfo convert to it by covariance, so this one shape
            // serves all those lists. For the public methods of Player that object does not
            // declare, the result is "Add,Who,get_Level,get_Title,set_Level": Distinct merges the
            // two Add overloads, ordinal order puts capitals first, and the static Shared of Base
            // is left out without FlattenHierarchy.
            d.Delegates.RegisterFunctionDelegate<MemberInfo, string>();
            // Used where a program filters methods: Where(m => m.DeclaringType != typeof(object))
            // in the first row, and Count(m => m.IsDefined(typeof(OnAttribute), false)) in the row
            // on custom attributes. The MemberInfo shape above cannot stand in for it, as it
            // returns a string and not a bool. The count is 1, because Handle is the only method
            // of Derived that carries the attribute.
            d.Delegates.RegisterFunctionDelegate<MethodInfo, bool>();
            // Used by Select over GetFields() in the serialiser and in the row that lists enum
            // members. Neither sorts its fields, so the order in which they come back is compared
            // along with the values. For Mode the text is "Off=Off:0+On=On:4": GetValue returns a
            // boxed enum that prints its name and unboxes to its number, and asking only for
            // static fields leaves out the instance field that holds an enum's value.
            d.Delegates.RegisterFunctionDelegate<FieldInfo, string>();
            // Serves Select(t => t.GetCustomAttribute<ScreenAttribute>()) in the row that scans
            // the module. ScreenAttribute is declared in the interpreted program, so the host has
            // no compile-time type to name here, and ScriptObject takes its place as the result
            // type. The lambda returns null for each type without the attribute; the program drops
            // those before it reads Id, and after sorting gets "game+menu".
            d.Delegates.RegisterFunctionDelegate<Type, Interpreter.Runtime.ScriptObject>();
            // Serves Count(t => t.IsDefined(typeof(ScreenAttribute))) over the types of the
            // executing assembly. The answer is 2, for Menu and Game. GetTypes() therefore has to
            // return the types of the interpreted module when interpreted code asks for its own
            // assembly; the types of the host's assembly would give another count.
            d.Delegates.RegisterFunctionDelegate<Type, bool>();
            // Serves Texts in the row on inherited attributes, which maps each element of an
            // object[] to a string by type tests. The parameter is object because
            // GetCustomAttributes returns an object array that mixes attribute classes. The lambda
            // therefore depends on interpreted type tests on each element: Leaf's M with
            // inheritance gives "N:m-base+T:mb+T:mm", collected along the overrides, and Leaf's N
            // gives an empty text, because a method declared with new starts a chain of its own.
            d.Delegates.RegisterFunctionDelegate<object, string>();
        });
    }

    /// <summary>
    /// Here compiled host code holds the Type, so calls reach the interpreted members from outside
    /// and not from an interpreted call site. There is no native run to compare with; the asserts
    /// carry the expected values. The steps build on one another: the Enemy made first is the one
    /// that is hit, read and renamed, and its type later serves as a type argument.
    /// </summary>
    [Fact]
    public void The_host_reflects_over_interpreted_types_as_over_its_own()
    {
        // The common usings are added by hand because the program goes straight to the compiler,
        // and Pack needs them for List. The types and members are public, since the lookups below
        // pass no BindingFlags and so find public members only. Enemy declares no constructor, so
        // the compiler gives it a public one without parameters, which also runs the initialisers
        // for Hp and Name. Program.Run is never called by this test.
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            public class Enemy { public int Hp = 10; public string Name { get; set; } = "orc"; public int Hit(int damage) { Hp -= damage; return Hp; } }
            public class Pack<T> { public List<T> Items = new(); }
            public static class Program { public static int Run() => 0; }
            """);
        // A fresh domain keeps the test apart from the others. It has no setup, unlike the
        // theory's domains, because no lambda is handed to native code in this program.
        var domain = new ScriptDomain();
        // Must come before the lookups by name below, which search what the domain has loaded.
        domain.LoadModule(module);
        // GetScriptType may return null, for a name the domain does not know, and the ! only
        // silences the compiler, so a misspelt name would show up as a NullReferenceException on
        // this line. RuntimeType is the step from the interpreter's own description of a type to
        // one that answers the usual reflection calls, and the rest of the test goes through it.
        var type = domain.GetScriptType("Enemy")!.RuntimeType;
        // Type.EmptyTypes picks the constructor without parameters, and null stands for an empty
        // argument list. Invoke has to run the interpreted constructor body in full: the starting
        // values Hp = 10 and Name = "orc" are set there, and the next assert depends on the 10.
        // The result is held as a plain object, since the host has no Enemy type to cast to.
        var enemy = type.GetConstructor(Type.EmptyTypes)!.Invoke(null);
        // The 3 is boxed into an argument array, passed as damage, and taken from Hp: 10 - 3 = 7.
        // The result comes back as an object, so the assert checks its type along with its value;
        // a boxed long 7 would not equal the int 7.
        Assert.Equal(7, type.GetMethod("Hit")!.Invoke(enemy, [3]));
        // Reads the field from the same object after the call, which shows that Hit changed this
        // instance and not a copy. It has to follow the call above: before it the field would hold
        // 10, and a second Hit would make it 4.
        Assert.Equal(7, type.GetField("Hp")!.GetValue(enemy));
        // Goes through the interpreted setter into the hidden field behind the property. The new
        // value differs from the initial "orc", so a write that got lost cannot pass unnoticed.
        type.GetProperty("Name")!.SetValue(enemy, "troll");
        // Reads back through the getter, so the pair of lines covers both accessors. The answer
        // "orc" would mean that the write went nowhere or to another object.
        Assert.Equal("troll", type.GetProperty("Name")!.GetValue(enemy));
        // A generic type is looked up by its metadata name, which is the plain name, a backtick
        // and the number of type parameters; Pack<T> has one, so it is Pack`1. The result is the
        // open definition, in which T has no type yet.
        var pack = domain.GetScriptType("Pack`1")!.RuntimeType;
        // Makes sure that the lookup gave the definition and not a closed type such as
        // Pack<Enemy>. The next two checks rest on this, since one expects the open type to refuse
        // and the other closes it with MakeGenericType, which works on definitions only.
        Assert.True(pack.IsGenericTypeDefinition);
        // Fields of an open definition are not listed: the call throws, and does not return an
        // empty array that a caller could take for a type without fields. Code that walks the
        // types of a module and reads their fields has to test IsGenericTypeDefinition first.
        // Throws accepts this exact exception type and hands it back for the check of its message.
        var e = Assert.Throws<NotSupportedException>(() => pack.GetFields());
        // The message must name the method that gets the caller further, so rewording it without
        // that name breaks the test. Ordinal makes the search exact, with case, whatever the
        // culture of the machine.
        Assert.Contains("MakeGenericType", e.Message, StringComparison.Ordinal);
        // Closes Pack over Enemy, an interpreted definition with an interpreted argument, and the
        // refused call now works. Single fails on no field as well as on two or more, so the list
        // must hold Items alone, and then returns it for the check of its name.
        Assert.Equal("Items", Assert.Single(pack.MakeGenericType(type).GetFields()).Name);
    }
}
