using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace ZELSDK;

/// <summary>One public property of a record class, with compiled accessors (no reflection per call).</summary>
internal sealed class RecordProperty
{
    private readonly Func<object, int>? getInt;
    private readonly Func<object, string?>? getString;
    private readonly Func<object, object?> getBoxed;
    private readonly Action<object, int>? setInt;
    private readonly Action<object, string?>? setString;

    public RecordProperty(PropertyInfo property, bool first)
    {
        Name = property.Name;
        Kind = property.PropertyType == typeof(int) ? RecordPropertyKind.Int
            : property.PropertyType == typeof(string) ? RecordPropertyKind.String
            : RecordPropertyKind.Other;
        // Names are plain identifiers, so the member prefix is written once here, separator included.
        JsonPrefix = (first ? "{\"" : ",\"") + Name + "\":";

        bool writable = property.CanWrite && property.SetMethod!.IsPublic;
        if (!property.DeclaringType!.IsValueType)
        {
            // The property's own accessors bound as delegates: nothing is generated and compiled
            // at run time, where an expression tree per accessor would be.
            var bound = (IBound)Activator.CreateInstance(typeof(Bound<,>).MakeGenericType(property.DeclaringType, property.PropertyType), property, writable)!;
            getBoxed = bound.GetBoxed;
            if (bound is Bound<int> ints)
            {
                getInt = ints.Get;
                setInt = writable ? ints.Set : null;
            }
            else if (bound is Bound<string?> strings)
            {
                getString = strings.Get;
                setString = writable ? strings.Set : null;
            }
            return;
        }

        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        Expression typed = Expression.Convert(target, property.DeclaringType!);
        Expression read = Expression.Property(typed, property);
        getBoxed = Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), target).Compile();
        if (Kind == RecordPropertyKind.Int)
        {
            getInt = Expression.Lambda<Func<object, int>>(read, target).Compile();
            if (writable)
                setInt = CompileSetter<int>(property, target, typed);
        }
        else if (Kind == RecordPropertyKind.String)
        {
            getString = Expression.Lambda<Func<object, string?>>(read, target).Compile();
            if (writable)
                setString = CompileSetter<string?>(property, target, typed);
        }
    }

    public string Name { get; }

    public RecordPropertyKind Kind { get; }

    /// <summary>"{\"name\":" for the first member, ",\"name\":" for the others.</summary>
    public string JsonPrefix { get; }

    /// <summary>
    /// Valid for Kind Int alone; for other kinds the delegate is null and the call throws.
    /// </summary>
    public int GetInt(object target) => getInt!(target);

    public string? GetString(object target) => getString!(target);

    /// <summary>The value's text form: decimal for ints, "" for none.</summary>
    public string GetText(object target) => Kind switch
    {
        RecordPropertyKind.Int => getInt!(target).ToString(CultureInfo.InvariantCulture),
        RecordPropertyKind.String => getString!(target) ?? "",
        _ => Convert.ToString(getBoxed(target), CultureInfo.InvariantCulture) ?? "",
    };

    public object? GetValue(object target) => getBoxed(target);

    /// <summary>Strings become "", ints 0; other kinds are left alone.</summary>
    public void Clear(object target)
    {
        setInt?.Invoke(target, 0);
        setString?.Invoke(target, "");
    }

    private static Action<object, T> CompileSetter<T>(PropertyInfo property, ParameterExpression target, Expression typed)
    {
        ParameterExpression value = Expression.Parameter(typeof(T), "value");
        return Expression.Lambda<Action<object, T>>(Expression.Assign(Expression.Property(typed, property), value), target, value).Compile();
    }

    /// <summary>
    /// Never called: it names the shared code of int members over any record class, so the
    /// precompiler generates it. Made only through reflection, it would be compiled at run time.
    /// </summary>
    internal static int UsualForms(PropertyInfo property, object target)
    {
        var ints = new Bound<RecordShape, int>(property, true);
        ints.Set(target, 0);
        return ints.Get(target);
    }

    private interface IBound
    {
        object? GetBoxed(object target);
    }

    private abstract class Bound<TValue> : IBound
    {
        public abstract TValue Get(object target);

        public abstract void Set(object target, TValue value);

        public object? GetBoxed(object target) => Get(target);
    }

    private sealed class Bound<TRecord, TValue>(PropertyInfo property, bool writable) : Bound<TValue>
        where TRecord : class
    {
        private readonly Func<TRecord, TValue> get = property.GetMethod!.CreateDelegate<Func<TRecord, TValue>>();
        private readonly Action<TRecord, TValue>? set = writable ? property.SetMethod!.CreateDelegate<Action<TRecord, TValue>>() : null;

        public override TValue Get(object target) => get((TRecord)target);

        public override void Set(object target, TValue value) => set!((TRecord)target, value);
    }
}
