using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Loom;

/// <summary>
/// Turns "localPosition.x" on a component type into compiled delegates, found by reflection once per type and path,
/// so animating a property costs a delegate call per frame. Struct members on the way (a vector, a colour) are copied
/// out, changed and written back. Types are resolved at run time, so components of any layer can be animated.
/// </summary>
internal static class PropertyAccess
{
    private static readonly Dictionary<(Type, string), (PropertyAccessor? Accessor, string? Problem)> Cache = new();

    /// <summary>The accessor, or null with the reason in <paramref name="problem"/>.</summary>
    public static PropertyAccessor? Find(Type type, string path, out string? problem)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((type, path), out var entry))
            {
                entry = Build(type, path);
                Cache[(type, path)] = entry;
            }

            problem = entry.Problem;
            return entry.Accessor;
        }
    }

    private static (PropertyAccessor?, string?) Build(Type type, string path)
    {
        var segments = path.Split('.');
        if (segments.Any(string.IsNullOrWhiteSpace))
        {
            return (null, $"\"{path}\" is not a member path");
        }

        var members = new List<MemberInfo>(segments.Length);
        var current = type;
        for (var i = 0; i < segments.Length; i++)
        {
            var last = i == segments.Length - 1;
            var member = FindMember(current, segments[i]);
            if (member is null)
            {
                return (null, $"{current.Name} has no public member \"{segments[i]}\"");
            }

            var memberType = TypeOf(member);
            // A value type on the way is written back, so it must be settable too.
            var needsWrite = last || memberType.IsValueType;
            if (!CanRead(member) || (needsWrite && !CanWrite(member, current)))
            {
                return (null, $"{current.Name}.{member.Name} cannot be {(CanRead(member) ? "written" : "read")}");
            }

            members.Add(member);
            current = memberType;
        }

        if (current != typeof(float) && current != typeof(double) && current != typeof(int) && current != typeof(bool))
        {
            return (null, $"{path} is a {current.Name}, not a number or a flag");
        }

        var component = Expression.Parameter(typeof(Component), "component");
        var value = Expression.Parameter(typeof(float), "value");
        var root = Expression.Convert(component, type);

        Expression read = root;
        foreach (var m in members)
        {
            read = Expression.MakeMemberAccess(read, m);
        }

        var getter = Expression.Lambda<Func<Component, float>>(ToFloat(read), component).Compile();
        var setter = Expression.Lambda<Action<Component, float>>(Assign(root, members, 0, FromFloat(value, current)), component, value).Compile();
        return (new PropertyAccessor(getter, setter), null);
    }

    // Writes through the chain: reference hops are followed, value-type hops are copied to a local and stored back.
    private static Expression Assign(Expression target, List<MemberInfo> members, int index, Expression value)
    {
        var member = Expression.MakeMemberAccess(target, members[index]);
        if (index == members.Count - 1)
        {
            return Expression.Assign(member, value);
        }

        var memberType = TypeOf(members[index]);
        if (!memberType.IsValueType)
        {
            return Assign(member, members, index + 1, value);
        }

        var copy = Expression.Variable(memberType);
        return Expression.Block([copy],
            Expression.Assign(copy, member),
            Assign(copy, members, index + 1, value),
            Expression.Assign(Expression.MakeMemberAccess(target, members[index]), copy));
    }

    private static Expression ToFloat(Expression e) =>
        e.Type == typeof(bool)
            ? Expression.Condition(e, Expression.Constant(1f), Expression.Constant(0f))
            : e.Type == typeof(float) ? e : Expression.Convert(e, typeof(float));

    private static Expression FromFloat(ParameterExpression v, Type type)
    {
        if (type == typeof(float))
        {
            return v;
        }

        if (type == typeof(bool))
        {
            // Flags follow the curve as on and off around the half-way mark.
            return Expression.GreaterThanOrEqual(v, Expression.Constant(0.5f));
        }

        if (type == typeof(int))
        {
            var round = typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float), typeof(MidpointRounding)])!;
            return Expression.Convert(Expression.Call(round, v, Expression.Constant(MidpointRounding.AwayFromZero)), typeof(int));
        }

        return Expression.Convert(v, type);
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        // A renderer's material is animated on its own copy, as changing the shared one would change every renderer.
        if (typeof(Renderer).IsAssignableFrom(type) && string.Equals(name, "material", StringComparison.OrdinalIgnoreCase))
        {
            return typeof(Renderer).GetProperty(nameof(Renderer.InstanceMaterial));
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MemberInfo? loose = null;
        foreach (var m in type.GetMembers(flags))
        {
            if (m is not (FieldInfo or PropertyInfo) || (m is PropertyInfo p && p.GetIndexParameters().Length > 0))
            {
                continue;
            }

            if (m.Name == name)
            {
                return m;
            }

            if (loose is null && string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                loose = m;
            }
        }

        return loose;
    }

    private static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static bool CanRead(MemberInfo m) => m is FieldInfo || ((PropertyInfo)m).GetMethod is { IsPublic: true };

    private static bool CanWrite(MemberInfo m, Type owner)
    {
        if (m is FieldInfo f)
        {
            return !f.IsInitOnly && !f.IsLiteral;
        }

        var setter = ((PropertyInfo)m).SetMethod;
        if (setter is not { IsPublic: true })
        {
            return false;
        }

        // An init-only member is set only on a copy of a value (a colour's channel), never on a live object.
        var isInit = setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit));
        return !isInit || owner.IsValueType;
    }
}
