/*
 * Finds a packaged JSON resource by its path and deserialises it into T, throwing rather than
 * returning null.
 */
using Lumivex.Core;
using Newtonsoft.Json;

namespace Lumivex.Data;

/// <summary>Reads authored JSON records packaged under assets/ next to the program.</summary>
internal static class PackagedData
{
    private static readonly string[] JsonExtension = [".json"];

    public static T Load<T>(string resourcePath)
    {
        var path = PackagedResources.Find(resourcePath, JsonExtension)
                   ?? throw new FileNotFoundException($"packaged resource \"{resourcePath}\" is missing", resourcePath);
        // Json.NET returns null for empty text and for the literal null; both end in
        // InvalidDataException.
        return JsonConvert.DeserializeObject<T>(File.ReadAllText(path))
               ?? throw new InvalidDataException($"packaged resource \"{resourcePath}\" is empty");
    }
}
