/*
 * Turns a chart object into compact JSON through a contract resolver that decides, property by
 * property, whether a value is worth writing. Each property gets a test that compares its value
 * with the one in a newly made object of the same class. Those new objects are made once per type
 * and kept for the static settings' lifetime.
 */
using System.Collections;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Lumivex.ContentTools.Charts;

/// <summary>
/// Writes the game's model classes with their own short keys, leaving out every member that still holds
/// the value a new object has: the reader puts those defaults back, so the file stays small.
/// </summary>
public static class ChartJson
{
    private sealed class SkipDefaults : DefaultContractResolver
    {
        /// <summary>
        /// Null is stored for a type without a public parameterless constructor; its properties
        /// then have nothing to compare with and pass the test.
        /// </summary>
        private readonly Dictionary<Type, object?> _fresh = new();

        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            if (member is not PropertyInfo info || info.DeclaringType == null)
                return property;
            var owner = info.ReflectedType ?? info.DeclaringType;
            property.ShouldSerialize = instance =>
            {
                var fresh = Fresh(owner);
                if (fresh == null)
                    return true;
                return !Same(info.GetValue(instance), info.GetValue(fresh));
            };
            return property;
        }

        private object? Fresh(Type type)
        {
            if (!_fresh.TryGetValue(type, out var value))
                _fresh[type] = value = type.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(type) : null;
            return value;
        }

        private static bool Same(object? a, object? b)
        {
            // Arrays and lists are compared element by element, since Equals on two separate empty
            // arrays is false and would write both. Strings are sequences too, but go to Equals.
            if (a is IEnumerable x && b is IEnumerable y && a is not string)
                return x.Cast<object?>().SequenceEqual(y.Cast<object?>());
            return Equals(a, b);
        }
    }

    private static readonly JsonSerializerSettings Settings = new()
    {
        ContractResolver = new SkipDefaults(),
        NullValueHandling = NullValueHandling.Ignore,
        Formatting = Formatting.None,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    public static string Write(object chart) => JsonConvert.SerializeObject(chart, Settings);
}
