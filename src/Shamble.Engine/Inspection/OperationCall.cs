using System.Globalization;
using System.Reflection;
using Shamble.Engine.Core;

namespace Shamble.Engine.Inspection;

/// <summary>
/// A call a tool or script makes as a designer's button or event hook would: the public operation
/// <see cref="Operation"/> of the component <see cref="Component"/> (a short type name, or "SceneObject" for the
/// object itself) on the live object at <see cref="Path"/>, with no argument or one (a whole number, a number, a
/// flag or a text; texts also name enum values).
/// </summary>
public sealed record OperationCall(string Path, string Component, string Operation, object? Argument)
{
    public const string SceneObjectReceiver = "SceneObject";

    /// <summary>
    /// The public operation of <paramref name="receiver"/> this call names and the argument converted for it, or null
    /// with <paramref name="problem"/> saying why none fits. A whole number goes to an int before a float or a double.
    /// </summary>
    public static MethodInfo? Resolve(Type receiver, string operation, object? argument, out object? converted, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        converted = null;
        problem = null;
        var named = receiver.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == operation && !m.IsGenericMethodDefinition && !m.IsSpecialName)
            .ToList();
        if (named.Count == 0)
        {
            var names = receiver.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .Where(m => !m.IsSpecialName).Select(m => m.Name).Distinct().Order(StringComparer.Ordinal);
            problem = $"{receiver.Name} has no public operation '{operation}' (its operations: {string.Join(", ", names)})";
            return null;
        }

        var arity = argument is null ? 0 : 1;
        var candidates = named.Where(m => m.GetParameters().Length == arity)
            .OrderBy(m => Rank(m.GetParameters() is { Length: 1 } ps ? ps[0].ParameterType : typeof(void)))
            .ToList();
        foreach (var m in candidates)
        {
            if (arity == 0)
            {
                return m;
            }

            if (TryConvert(argument!, m.GetParameters()[0].ParameterType, out converted))
            {
                return m;
            }
        }

        var takes = string.Join(" or ", named.Select(m => m.GetParameters().Length == 0 ? "no argument" : string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))));
        problem = argument is null
            ? $"{receiver.Name}.{operation} takes {takes}; give \"argument\""
            : $"{receiver.Name}.{operation} takes {takes}; got {Describe(argument)}";
        return null;
    }

    /// <summary>
    /// Finds the object and component and calls the operation inside the host's scope. Returns null when the
    /// operation ran (an exception it throws is the host's to report, as for any moment), else why it could not run.
    /// </summary>
    public string? Invoke(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var target = ObjectPath.Find(host, Path);
        if (target is null)
        {
            return $"no live object at '{Path}'";
        }

        object? receiver = null;
        if (Component == SceneObjectReceiver)
        {
            receiver = target;
        }
        else
        {
            foreach (var c in target.Components)
            {
                if (c.IsAlive && (c.GetType().Name == Component || c.GetType().FullName == Component))
                {
                    receiver = c;
                    break;
                }
            }
        }

        if (receiver is null)
        {
            var have = string.Join(", ", target.Components.Where(c => c.IsAlive).Select(c => c.GetType().Name));
            return $"'{Path}' has no component {Component} (it has: {have})";
        }

        var method = Resolve(receiver.GetType(), Operation, Argument, out var converted, out var problem);
        if (method is null)
        {
            return problem;
        }

        using var scope = host.MakeCurrent();
        try
        {
            method.Invoke(receiver, method.GetParameters().Length == 0 ? null : new[] { converted });
        }
        catch (TargetInvocationException e)
        {
            host.ReportException(e.InnerException ?? e, receiver as Component, "call " + Operation);
        }

        return null;
    }

    private static int Rank(Type t) =>
        t == typeof(int) || t == typeof(long) ? 0 : t == typeof(float) ? 1 : t == typeof(double) ? 2 : 3;

    private static bool TryConvert(object value, Type to, out object? converted)
    {
        converted = null;
        switch (value)
        {
            case long l when to == typeof(int) && l is >= int.MinValue and <= int.MaxValue:
                converted = (int)l;
                return true;
            case long l when to == typeof(long):
                converted = l;
                return true;
            case long l when to == typeof(float):
                converted = (float)l;
                return true;
            case long l when to == typeof(double):
                converted = (double)l;
                return true;
            case double d when to == typeof(float):
                converted = (float)d;
                return true;
            case double d when to == typeof(double):
                converted = d;
                return true;
            case bool b when to == typeof(bool):
                converted = b;
                return true;
            case string s when to == typeof(string):
                converted = s;
                return true;
            case string s when to.IsEnum && Enum.TryParse(to, s, ignoreCase: false, out var e) && !char.IsDigit(s[0]):
                converted = e;
                return true;
            default:
                return false;
        }
    }

    private static string Describe(object value) => value switch
    {
        string s => $"the text \"{s}\"",
        bool b => b ? "true" : "false",
        long l => "the whole number " + l.ToString(CultureInfo.InvariantCulture),
        double d => "the number " + d.ToString(CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
