using Newtonsoft.Json;

namespace Lumivex.Data;

/// <summary>Reads authored JSON records packaged under assets/ next to the program.</summary>
internal static class PackagedData
{
    public static string PathOf(string resourcePath) =>
        Path.Combine(AppContext.BaseDirectory, "assets", resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".json");

    public static T Load<T>(string resourcePath)
    {
        var path = PathOf(resourcePath);
        if (!File.Exists(path))
            throw new FileNotFoundException($"packaged resource \"{resourcePath}\" is missing", path);
        return JsonConvert.DeserializeObject<T>(File.ReadAllText(path))
               ?? throw new InvalidDataException($"packaged resource \"{resourcePath}\" is empty");
    }
}
