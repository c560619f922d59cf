using System.Reflection;
using System.Text.Json;
using Shamble.Engine.Core;

namespace Shamble.Engine.Content;

/// <summary>
/// The operations an event hook's binding may call: public instance methods of the receiver (the object or one of
/// its components), chosen by name and number of arguments, and for an argument the overload its JSON value fits.
/// </summary>
internal static class HookOperations
{
    /// <summary>The overloads of <paramref name="operation"/> taking <paramref name="argumentCount"/> arguments (0 or 1).</summary>
    public static List<MethodInfo> Overloads(Type receiver, string operation, int argumentCount) =>
        receiver.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == operation && !m.IsGenericMethodDefinition && m.GetParameters().Length == argumentCount)
            .ToList();

    /// <summary>Why <paramref name="receiver"/> has no <paramref name="operation"/> taking <paramref name="argumentCount"/> arguments.</summary>
    public static string NotFound(Type receiver, string operation, int argumentCount)
    {
        var others = receiver.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == operation).ToList();
        if (others.Count > 0)
        {
            return $"{receiver.Name}.{operation} takes {others[0].GetParameters().Length} argument(s); this binding gives {argumentCount}";
        }

        var names = receiver.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).Where(m => !m.IsSpecialName).Select(m => m.Name).Distinct();
        return $"{receiver.Name} has no public operation '{operation}'{NameHints.DidYouMean(operation, names)}";
    }

    /// <summary>
    /// The parameter type of the one-argument <paramref name="overloads"/> that <paramref name="argument"/> fits, or
    /// null; a number goes to a whole-number parameter before a float, and to a float before a double.
    /// </summary>
    public static Type? ParameterFor(List<MethodInfo> overloads, JsonElement argument) =>
        overloads.Select(m => m.GetParameters()[0].ParameterType)
            .OrderBy(t => t == typeof(double) ? 2 : t == typeof(float) ? 1 : 0)
            .FirstOrDefault(t => ArgumentFits(t, argument));

    public static string NoParameterFits(Type receiver, string operation, List<MethodInfo> overloads, JsonElement argument) =>
        $"{receiver.Name}.{operation} takes a {string.Join(" or ", overloads.Select(m => m.GetParameters()[0].ParameterType.Name))}; got {NameHints.Describe(argument)}";

    private static bool ArgumentFits(Type parameter, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => parameter == typeof(float) || parameter == typeof(double)
            || ((parameter == typeof(int) || parameter == typeof(long)) && value.TryGetInt64(out _)),
        JsonValueKind.True or JsonValueKind.False => parameter == typeof(bool),
        JsonValueKind.String => parameter == typeof(string) || parameter.IsEnum,
        JsonValueKind.Object => parameter == typeof(SceneObject) || typeof(Component).IsAssignableFrom(parameter),
        _ => false,
    };
}
