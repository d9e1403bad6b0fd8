/*
 * Holds one descriptor's parts and turns them into a typed comparison on demand. SortUtil.Parse
 * builds a key per descriptor text and keeps it, and SortUtil.Compare asks FastFor when both
 * objects have the same runtime type. A null answer, or a delegate that throws, sends the pair to
 * SortUtil's general path. The compiled code calls back into SortUtil.Sort and
 * SortUtil.CompareText, so both paths order values by the same rules.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Moonshell;

/// <summary>
/// One parsed sort descriptor of <see cref="SortUtil"/>, with a comparison compiled for the last
/// object type it met: two objects of that type compare through typed member reads, without
/// boxing, reflection or a dictionary look-up.
/// </summary>
internal sealed class SortKey
{
    /// <summary>
    /// The type _fast was built for. It is set even when the result is null, so a type without a
    /// fast comparison is not examined again for each pair.
    /// </summary>
    private Type? _fastType;
    private Func<object, object, int>? _fast;

    public SortKey(string text, string member, string? container, bool descending, bool chinese)
    {
        Text = text;
        Member = member;
        Container = container;
        Descending = descending;
        Chinese = chinese;
    }

    public string Text { get; }
    public string Member { get; }
    public string? Container { get; }
    /// <summary>
    /// Reaches the number, boolean and enum comparisons only; CompareText takes no direction.
    /// </summary>
    public bool Descending { get; }
    public bool Chinese { get; }

    /// <summary>The compiled comparison for objects of <paramref name="type"/>, or null where the general path must decide.</summary>
    public Func<object, object, int>? FastFor(Type type)
    {
        if (ReferenceEquals(type, _fastType)) return _fast;
        _fastType = type;
        // A key with a container, such as "info.rank", needs a second read on an object whose type
        // is known only at run time, so it stays with the general path.
        _fast = Container is null && Member.Length > 0 ? Compile(type) : null;
        return _fast;
    }

    private Func<object, object, int>? Compile(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        MemberInfo? member = type.GetField(Member, flags);
        // The field wins over a property, as in SortUtil.Getter; both paths must pick the same
        // member.
        if (member is null && type.GetProperty(Member, flags) is { CanRead: true } p && p.GetIndexParameters().Length == 0
            && p.GetMethod is { IsPublic: true })
            member = p;
        if (member is null) return null;
        var valueType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var isStatic = member is FieldInfo sf ? sf.IsStatic : ((PropertyInfo)member).GetMethod!.IsStatic;
        var x = Expression.Parameter(typeof(object), "x");
        var y = Expression.Parameter(typeof(object), "y");
        Expression Read(ParameterExpression o)
        {
            // A static member is read without an instance, so the expression needs a null target.
            var target = isStatic ? null : Expression.Convert(o, type);
            return member is FieldInfo field ? Expression.Field(target, field) : Expression.Property(target, (PropertyInfo)member);
        }
        var desc = Expression.Constant(Descending);
        Expression body;
        // The member's declared type picks the comparison: false and true become 0 and 1, enums
        // widen to long. Other types, object included, give null.
        if (valueType == typeof(int))
            body = Expression.Call(typeof(SortUtil).GetMethod(nameof(SortUtil.Sort), new[] { typeof(int), typeof(int), typeof(bool) })!, Read(x), Read(y), desc);
        else if (valueType == typeof(long))
            body = Expression.Call(typeof(SortUtil).GetMethod(nameof(SortUtil.Sort), new[] { typeof(long), typeof(long), typeof(bool) })!, Read(x), Read(y), desc);
        else if (valueType == typeof(bool))
            body = Expression.Call(typeof(SortUtil).GetMethod(nameof(SortUtil.Sort), new[] { typeof(int), typeof(int), typeof(bool) })!,
                Expression.Condition(Read(x), Expression.Constant(1), Expression.Constant(0)),
                Expression.Condition(Read(y), Expression.Constant(1), Expression.Constant(0)), desc);
        else if (valueType.IsEnum)
            body = Expression.Call(typeof(SortUtil).GetMethod(nameof(SortUtil.Sort), new[] { typeof(long), typeof(long), typeof(bool) })!,
                Expression.Convert(Read(x), typeof(long)), Expression.Convert(Read(y), typeof(long)), desc);
        else if (valueType == typeof(string))
            body = Expression.Call(typeof(SortUtil).GetMethod(nameof(SortUtil.CompareText), BindingFlags.NonPublic | BindingFlags.Static)!,
                Read(x), Read(y), Expression.Constant(Chinese));
        else
            return null;
        return Expression.Lambda<Func<object, object, int>>(body, x, y).Compile();
    }
}
