using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Lumivex.Tests.TestSupport;

/// <summary>
/// With LUMIVEX_TEST_LEAKS=file, every static field of the game's two assemblies is compared before and
/// after each test collection, and each change is appended to the file as "collection, field, before -> after"
/// (a reference by its identity, a collection by its count). Run without parallel collections to attribute
/// the changes rightly; a change that a later test can see is state a test left behind.
/// </summary>
internal static class LeakProbe
{
    private static readonly object Lock = new();

    private static readonly Assembly[] Assemblies =
        [typeof(Lumivex.Core.Framework.DependencyResolver).Assembly, typeof(Lumivex.Platform.Diagnostics.EngineDebug).Assembly];

    public static string? OutputPath => Environment.GetEnvironmentVariable("LUMIVEX_TEST_LEAKS");

    public static Dictionary<string, string> Snapshot()
    {
        var result = new Dictionary<string, string>();
        foreach (var type in Assemblies.SelectMany(LoadableTypes))
        {
            // lambda caches of the compiler fill once and mean nothing
            if (type.IsGenericTypeDefinition || type.Name.Contains('<'))
                continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral)
                    continue;
                object? value;
                try
                {
                    value = field.GetValue(null);
                }
                catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or NotSupportedException)
                {
                    continue;
                }
                result[type.FullName + "." + field.Name] = Describe(value);
            }
        }
        result["Environment.CurrentDirectory"] = Environment.CurrentDirectory;
        result["CultureInfo.DefaultThreadCurrentCulture"] = System.Globalization.CultureInfo.DefaultThreadCurrentCulture?.Name ?? "null";
        return result;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        ICollection c => "count=" + c.Count,
        _ when value.GetType().IsValueType => value.ToString() ?? "",
        _ => value.GetType().Name + "#" + RuntimeHelpers.GetHashCode(value),
    };

    public static void Compare(string collection, Dictionary<string, string> before, Dictionary<string, string> after)
    {
        var lines = after
            .Where(pair => !before.TryGetValue(pair.Key, out var old) || old != pair.Value)
            .Select(pair => $"{collection}\t{pair.Key}\t{before.GetValueOrDefault(pair.Key, "(absent)")} -> {pair.Value}")
            .ToList();
        if (lines.Count == 0)
            return;
        lock (Lock)
            File.AppendAllLines(OutputPath!, lines);
    }
}
