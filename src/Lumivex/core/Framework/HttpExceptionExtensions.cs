using Lumivex.Core.Http;
using Newtonsoft.Json;

namespace Lumivex.Core.Framework;

public static partial class Extensions
{
    /// <summary>Reads the body of a failed exchange as a <typeparamref name="T"/>; false when it does not parse or parses to nothing. Never raises.</summary>
    public static bool TryDeserialize<T>(this HttpException exception, out T? value) where T : class
    {
        value = null;
        try
        {
            value = HttpJson.Deserialize<T>(exception.Response?.Text);
        }
        catch (JsonException)
        {
        }
        catch (FormatException)
        {
        }
        catch (InvalidCastException)
        {
        }
        catch (OverflowException)
        {
        }
        return value != null;
    }
}
