/*
 * Guards AppStatics.ResetAll by reflection. MutableStatics lists the fields, Plant changes them
 * with the help of AddTo, Other and Instance, and Shape reduces values to something that can be
 * compared after the reset. The main test runs in a fixed order: reset, record, change, confirm
 * the change, reset, compare. Failures name the fields through Name, whose text is also the key
 * into Exempt, so a new mutable static needs either a reset or an entry there.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using DrumPractice.App.Framework;

namespace DrumPractice.App.Tests.Framework;

/// <summary>
/// Every static of the app is put back by <see cref="AppStatics.ResetAll"/>: each field is given
/// another value (collections an element more), and after the reset it must hold what a fresh
/// reset leaves. A static added without a reset fails here by name.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class AppStaticsTests
{
    /// <summary>Fields that keep their value on purpose, each with why.</summary>
    static readonly Dictionary<string, string> Exempt = new()
    {
        ["AppResources.SliceBorders"] = "a fixed table of picture borders, never written",
        ["PlaceholderPage.Titles"] = "a fixed table of page titles, never written",
        ["ReplyLog.Secret"] = "the fixed names of the fields a log hides",
        ["Setup.Marks"] = "a fixed table of language marks, never written",
        ["Bar_Box_func.StickingOrder"] = "a fixed table of drum order, never written",
        ["MidiFilePlayer.Banks"] = "sound banks parsed once per file; a bank never changes",
        ["NotationGlyphs._font"] = "a font made on first use from fixed shapes",
        ["MusicXmlGlyphs._heads"] = "a font made on first use from fixed shapes",
        ["MusicXmlGlyphs._pieces"] = "a font made on first use from fixed shapes",
        ["OnMainUI.titles"] = "a scratch buffer, cleared at each use",
        ["CoverPictures.workers"] = "a limit on fetches at once; each fetch gives its place back",
        ["WeChatComponent.Fields"] = "fixed reader options",
        ["PracticeTarget.All"] = "the practice screens there are, fixed by the type itself",
    };

    [Fact]
    public void Every_static_of_the_app_is_put_back_by_ResetAll()
    {
        var fields = MutableStatics().ToList();
        // A wrong namespace or assembly filter would leave nothing to check and let the test pass,
        // so a floor on the count guards the scan.
        Assert.True(fields.Count > 150, "found only " + fields.Count + " statics: is the app assembly scanned?");
        try
        {
            AppStatics.ResetAll();
            var freshValue = fields.ToDictionary(f => f, f => f.GetValue(null));
            // The shapes are taken now because collections are changed in place later: the stored
            // reference would then show the new count, while a text such as "List`1 of 0" stays as
            // it was.
            var fresh = fields.ToDictionary(f => f, f => Shape(freshValue[f]));

            var planted = new Dictionary<FieldInfo, object?>();
            var unchangeable = new List<string>();
            foreach (var f in fields)
            {
                if (Plant(f) is { } value) planted[f] = value.Planted;
                else unchangeable.Add(Name(f));
            }
            Assert.True(unchangeable.Count == 0, "the test cannot change: " + string.Join(", ", unchangeable));
            // Confirms that planting had an effect, or the later comparison would prove nothing. A
            // new object of the same type can have the same shape, so for reference types a
            // different reference also counts as a change.
            var unchanged = fields.Where(f => Equals(Shape(f.GetValue(null)), fresh[f])
                && (f.FieldType.IsValueType || ReferenceEquals(f.GetValue(null), freshValue[f]))).Select(Name).ToList();
            Assert.True(unchanged.Count == 0, "did not change when set: " + string.Join(", ", unchanged));

            AppStatics.ResetAll();

            // A field counts as kept if its shape differs from the fresh one, or if it still holds
            // the very object that was planted. The second check is needed where the fresh and the
            // planted object both have a shape like "a Foo", which hides the difference.
            var kept = fields
                .Where(f => !Equals(Shape(f.GetValue(null)), fresh[f])
                    || (planted[f] is { } p && !p.GetType().IsValueType && ReferenceEquals(f.GetValue(null), p)))
                .Select(Name).ToList();
            Assert.True(kept.Count == 0, "not put back by AppStatics.ResetAll: " + string.Join(", ", kept));
        }
        finally
        {
            // Runs even after a failed assertion, so planted values do not reach the next tests of
            // the collection.
            AppStatics.ResetAll();
        }
    }

    [Fact]
    public void Every_exempt_field_still_exists()
    {
        // Catches entries whose field was renamed or removed; left in place, such an entry could
        // silence a later field of the same name.
        var all = AllStatics().Select(Name).ToHashSet();
        var gone = Exempt.Keys.Where(k => !all.Contains(k)).ToList();
        Assert.True(gone.Count == 0, "exempt but no longer a static: " + string.Join(", ", gone));
    }

    /// <summary>
    /// The field behind an auto-property is named like "&lt;Current&gt;k__BackingField"; the part
    /// between the angle brackets gives "Current". The type's short name goes in front, without its
    /// namespace.
    /// </summary>
    static string Name(FieldInfo f)
    {
        var name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
        return f.DeclaringType!.Name + "." + name;
    }

    /// <summary>
    /// Constants are left out because they cannot change, and open generic types because their
    /// statics cannot be read without type arguments.
    /// </summary>
    static IEnumerable<FieldInfo> AllStatics() =>
        typeof(AppStatics).Assembly.GetTypes()
            .Where(t => t.Namespace?.StartsWith("DrumPractice") == true && !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral);

    /// <summary>
    /// The statics that can hold state between runs: every writable field, and every read-only one
    /// whose object can change inside (a collection, or an object with writable fields). Read-only
    /// arrays and read-only views are the app's fixed tables.
    /// </summary>
    static IEnumerable<FieldInfo> MutableStatics() =>
        AllStatics().Where(f => !Exempt.ContainsKey(Name(f)) && (!f.IsInitOnly || ChangesInside(f.FieldType)));

    /// <summary>
    /// Judges a read-only field by its declared type, not by the object in it. An interface counts
    /// as changeable unless it is generic and its name starts with IReadOnly, and a class that can
    /// be enumerated counts without a look at its fields.
    /// </summary>
    static bool ChangesInside(Type t)
    {
        if (t.IsValueType || t == typeof(string) || t == typeof(object) || t.IsArray) return false;
        if (t.IsInterface) return !(t.IsGenericType && t.Name.StartsWith("IReadOnly"));
        if (typeof(IEnumerable).IsAssignableFrom(t)) return true;
        // Reflection does not return a base class's private fields from the derived type, so each
        // level is asked for its own.
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
            if (b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(x => !x.IsInitOnly))
                return true;
        return false;
    }

    /// <summary>What a field's value is, for comparing: the value itself, or a reference's kind and count.</summary>
    static object? Shape(object? v) => v switch
    {
        null => null,
        string or Enum => v,
        _ when v.GetType().IsValueType => v,
        Array a => "array " + a.Length + "[" + string.Join(",", a.Cast<object?>().Select(Shape)) + "]",
        ICollection c => v.GetType().Name + " of " + c.Count,
        _ when CountOf(v) is int n => v.GetType().Name + " of " + n,
        _ => "a " + v.GetType().Name,
    };

    /// <summary>
    /// Collections such as HashSet do not implement the non-generic ICollection, so Count is read
    /// by reflection. Without an int Count the answer is null and Shape falls back to the type
    /// name.
    /// </summary>
    static int? CountOf(object v) => v.GetType().GetProperty("Count")?.GetValue(v) as int?;

    /// <summary>
    /// The wrapper keeps two answers apart: a Planting holding null means the value was changed in
    /// place, while no Planting at all means the field could not be changed.
    /// </summary>
    sealed record Planting(object? Planted);

    /// <summary>Changes the field (or its collection) and returns what was put in, or null when it cannot.</summary>
    static Planting? Plant(FieldInfo f)
    {
        var current = f.GetValue(null);
        // Adding in place comes first since it also works for read-only fields, which cannot be
        // given another object.
        if (current != null && AddTo(current)) return new Planting(null);
        if (f.IsInitOnly) return null;
        var other = Other(f.FieldType, current);
        // Other gives null for a class that already has a value, so a second object is built from
        // the value's runtime type, which also works where the field is declared as an interface.
        if (other is null && current is not null && !f.FieldType.IsValueType) other = Instance(current.GetType());
        if (other is null && current is null) return null;
        f.SetValue(null, other);
        return new Planting(other);
    }

    /// <summary>Adds one element to a collection in place; false when it is none.</summary>
    static bool AddTo(object c)
    {
        var t = c.GetType();
        if (t.IsValueType || c is string) return false;
        // An array cannot grow, so the element goes into the collection at index 0. An empty
        // array, or one whose first element is no collection, answers false.
        if (t.IsArray)
        {
            var a = (Array)c;
            return a.Length > 0 && a.GetValue(0) is { } first && AddTo(first);
        }
        if (c is IDictionary d)
        {
            var args = t.GetGenericArguments();
            if (args.Length != 2 || Other(args[0], null) is not { } key) return false;
            d[key] = Instance(args[1]);
            return true;
        }
        if (c is IList l && !l.IsFixedSize && !l.IsReadOnly)
        {
            l.Add(Instance(t.GetGenericArguments().FirstOrDefault() ?? typeof(object)));
            return true;
        }
        // Finds sets, queues and stacks by method name, since they share no non-generic interface
        // for adding.
        var add = t.GetMethods().FirstOrDefault(m => m.Name is "Add" or "Enqueue" or "Push" or "TryAdd" && m.GetParameters().Length is 1 or 2);
        if (add == null) return false;
        var values = add.GetParameters().Select(p => Other(p.ParameterType, null) ?? Instance(p.ParameterType)).ToArray();
        add.Invoke(c, values);
        return true;
    }

    /// <summary>
    /// Each call of Other takes the next number, so planted strings differ from one another; a
    /// string made by the first call would be "planted 4243".
    /// </summary>
    static int counter = 4242;

    /// <summary>A value of the type other than <paramref name="current"/>.</summary>
    static object? Other(Type t, object? current)
    {
        var n = ++counter;
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        if (t == typeof(string)) return "planted " + n;
        if (t == typeof(bool)) return !(current as bool? ?? false);
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t).Cast<object>().Where(v => !v.Equals(current)).ToList();
            return values.Count > 0 ? values[0] : Enum.ToObject(t, n);
        }
        if (t.IsPrimitive) return Convert.ChangeType(n, t);
        if (t == typeof(TimeSpan)) return TimeSpan.FromMilliseconds(n);
        if (t == typeof(DateTime)) return new DateTime(2001, 2, 3).AddSeconds(n);
        if (t == typeof(Vector3)) return new Vector3(n, n, n);
        if (t == typeof(Vector2)) return new Vector2(n, n);
        if (t.IsValueType) return null;
        if (current != null) return null;
        return Instance(t);
    }

    /// <summary>An object of the type (or a concrete type behind it), made without running its code.</summary>
    static object? Instance(Type t)
    {
        if (t == typeof(string)) return "planted";
        if (t.IsValueType) return Activator.CreateInstance(t);
        if (typeof(Delegate).IsAssignableFrom(t)) return Lambda(t);
        // A real thread that has already ended lets code that joins it return at once.
        if (t == typeof(Thread))
        {
            var ended = new Thread(() => { });
            ended.Start();
            ended.Join();
            return ended;
        }
        // For an interface or abstract class the first concrete, non-generic match is taken, from
        // the type's own assembly first and then from the app's.
        var concrete = t.IsAbstract || t.IsInterface
            ? t.Assembly.GetTypes().Concat(typeof(AppStatics).Assembly.GetTypes())
                .FirstOrDefault(c => !c.IsAbstract && !c.IsInterface && !c.ContainsGenericParameters && t.IsAssignableFrom(c))
            : t;
        if (concrete == null) return null;
        // A public constructor without parameters is run if there is one. Engine components are
        // excepted; they, like types whose constructor throws, become objects with their fields
        // left at zero or null.
        if (concrete.GetConstructor(Type.EmptyTypes) != null && !typeof(DrumPractice.Engine.Component).IsAssignableFrom(concrete))
        {
            try { return Activator.CreateInstance(concrete); }
            catch (TargetInvocationException) { }
        }
        return RuntimeHelpers.GetUninitializedObject(concrete);
    }

    static Delegate Lambda(Type t)
    {
        var invoke = t.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        // The body is the default of the return type, so the delegate fits the signature, does
        // nothing and can still be called.
        return Expression.Lambda(t, Expression.Default(invoke.ReturnType), parameters).Compile();
    }
}
