using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace DrumPractice.Core.Tests.MidiFrameWork;

/// <summary>
/// Compares what the app's MIDI reader and its MidiFrameWork twin made of one file: every field
/// of every object, private ones included, matched by name, with the twin's types required to be
/// the namesakes from the other assembly. Shared objects must be shared the same way on both sides
/// (a drum note list that is also a track's note list is one list in both).
/// </summary>
internal sealed class ObjectGraph
{
    private const string LiveNamespace = "DrumPractice.MusicSheet";
    private const string LiveAnalyserNamespace = "DrumPractice.AnasysSheet";
    private const string CopyNamespace = "DrumPractice.MidiFrameWork";

    // A score note's identity is a random GUID drawn on first read: no two analyses share one.
    private static readonly HashSet<string> RandomFields = ["id", "idPending"];

    private static readonly Dictionary<(Type, Type), Field[]> FieldPairs = new();

    private readonly Dictionary<object, object> seen = new(ReferenceEqualityComparer.Instance);
    // Where the walk stands, joined into a text only when a difference is found.
    private readonly List<(string? Field, int Index)> path = [("file", 0)];

    private readonly HashSet<string> except;

    private ObjectGraph(string[] except) => this.except = [.. except.Select(name => "." + name)];

    /// <summary>Every field alike, but those named in <paramref name="except"/> (differences the copy is meant to have).</summary>
    public static void AssertTwins(object? live, object? copy, params string[] except) =>
        new ObjectGraph(except).Compare(live, copy);

    private void Compare(object? live, object? copy)
    {
        if (live is null || copy is null)
        {
            if (live is not null || copy is not null)
                Fail($"{Describe(live)} against {Describe(copy)}");
            return;
        }

        Type liveType = live.GetType();
        Type copyType = copy.GetType();
        if (live is string || liveType.IsPrimitive)
        {
            if (!live.Equals(copy))
                Fail($"{live} against {copy}");
            return;
        }
        if (liveType.IsEnum)
        {
            if (copyType.FullName != TwinName(liveType) || Convert.ToInt64(live) != Convert.ToInt64(copy))
                Fail($"{live} against {copy}");
            return;
        }

        if (!liveType.IsValueType)
        {
            if (seen.TryGetValue(live, out object? paired))
            {
                if (!ReferenceEquals(paired, copy))
                    Fail("shared differently");
                return;
            }
            seen[live] = copy;
        }

        if (liveType.IsGenericType && liveType.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
        {
            path.Add((".Key", 0));
            Compare(liveType.GetProperty("Key")!.GetValue(live), copyType.GetProperty("Key")!.GetValue(copy));
            path[^1] = (".Value", 0);
            Compare(liveType.GetProperty("Value")!.GetValue(live), copyType.GetProperty("Value")!.GetValue(copy));
            path.RemoveAt(path.Count - 1);
            return;
        }

        if (IsReaderType(liveType))
        {
            foreach (Field field in Pairs(liveType, copyType))
            {
                if (except.Count > 0 && except.Contains(field.Step))
                    continue;
                path.Add((field.Step, 0));
                if (field.Same == null)
                    Compare(field.Live(live), field.Copy(copy));
                else if (!field.Same(live, copy))
                    Fail($"{field.Live(live)} against {field.Copy(copy)}");
                path.RemoveAt(path.Count - 1);
            }
            return;
        }

        if (live is IList liveList && copy is IList copyList)
        {
            if (liveList.Count != copyList.Count)
                Fail($"{liveList.Count} items against {copyList.Count}");
            for (int i = 0; i < liveList.Count; i++)
            {
                path.Add((null, i));
                Compare(liveList[i], copyList[i]);
                path.RemoveAt(path.Count - 1);
            }
            return;
        }

        Fail($"no comparison for {liveType}");
    }

    private void Fail(string difference) =>
        Assert.Fail(string.Concat(path.Select(p => p.Field ?? $"[{p.Index}]")) + ": " + difference);

    private Field[] Pairs(Type liveType, Type copyType)
    {
        // Objects of one type come in long runs (a chunk's events): look the last pair up once.
        if (liveType == lastLive && copyType == lastCopy)
            return lastPairs;
        lastPairs = LookUpPairs(liveType, copyType);
        (lastLive, lastCopy) = (liveType, copyType);
        return lastPairs;
    }

    private Type? lastLive;
    private Type? lastCopy;
    private Field[] lastPairs = [];

    private Field[] LookUpPairs(Type liveType, Type copyType)
    {
        lock (FieldPairs)
        {
            if (FieldPairs.TryGetValue((liveType, copyType), out var pairs))
                return pairs;
            if (copyType.FullName != TwinName(liveType) || liveType.Assembly == copyType.Assembly)
                Fail($"{liveType} against {copyType}");
            FieldInfo[] copyFields = InstanceFields(copyType).ToArray();
            pairs = InstanceFields(liveType)
                .Where(f => !RandomFields.Contains(f.Name))
                .Select(f => MakeField(f, copyFields.FirstOrDefault(c => c.Name == f.Name) ??
                    throw new Xunit.Sdk.XunitException($"{liveType.Name}.{f.Name} is missing in the copy")))
                .ToArray();
            FieldPairs[(liveType, copyType)] = pairs;
            return pairs;
        }
    }

    private sealed record Field(string Step, Func<object, object?> Live, Func<object, object?> Copy,
        Func<object, object, bool>? Same);

    private static Field MakeField(FieldInfo live, FieldInfo copy)
    {
        Func<object, object, bool>? same = null;
        Type type = live.FieldType;
        if ((type.IsPrimitive || type == typeof(string)) && copy.FieldType == type)
        {
            // Numbers and texts compare without boxing; Equals, so that NaN matches NaN.
            ParameterExpression left = Expression.Parameter(typeof(object));
            ParameterExpression right = Expression.Parameter(typeof(object));
            Expression body = Expression.Call(typeof(object).GetMethod(nameof(Equals), [typeof(object), typeof(object)])!,
                Expression.Convert(Read(left, live), typeof(object)), Expression.Convert(Read(right, copy), typeof(object)));
            if (type.IsPrimitive)
            {
                MethodInfo equals = type.GetMethod(nameof(Equals), [type])!;
                body = Expression.Call(Read(left, live), equals, Read(right, copy));
            }
            same = Expression.Lambda<Func<object, object, bool>>(body, left, right).Compile();
        }
        return new Field("." + live.Name, Getter(live), Getter(copy), same);
    }

    private static Expression Read(ParameterExpression target, FieldInfo field) =>
        Expression.Field(Expression.Convert(target, field.DeclaringType!), field);

    /// <summary>A compiled read of the field: a song holds hundreds of thousands of events, too many for reflection's own reads.</summary>
    private static Func<object, object?> Getter(FieldInfo field)
    {
        ParameterExpression target = Expression.Parameter(typeof(object));
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(Read(target, field), typeof(object)), target).Compile();
    }

    public static bool IsReaderType(Type type) =>
        type.Namespace is LiveNamespace or LiveAnalyserNamespace or CopyNamespace;

    public static string TwinName(Type liveType) =>
        CopyNamespace + liveType.FullName![liveType.Namespace!.Length..];

    /// <summary>Fields declared anywhere in the type's own hierarchy, base classes of the reader included.</summary>
    private static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        for (Type? t = type; t != null && IsReaderType(t); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public |
                                                    BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return field;
        }
    }

    private static string Describe(object? value) => value == null ? "null" : value.GetType().Name;
}
