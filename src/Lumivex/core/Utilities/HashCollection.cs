/*
 * Looks up each string's digest in a static dictionary and computes it through StringUtils.Md5
 * only on a miss; entries stay until Clear empties the dictionary.
 */
using Lumivex.Core.Utils;

namespace Lumivex.Utilities;

/// <summary>Memoised MD5 names; main thread only.</summary>
public static class HashCollection
{
    private static readonly Dictionary<string, string> _hashMap = new();

    public static string Get(string str)
    {
        if (_hashMap.TryGetValue(str, out var hash))
            return hash;
        hash = StringUtils.Md5(str);
        _hashMap[str] = hash;
        return hash;
    }

    public static void Clear() => _hashMap.Clear();
}
