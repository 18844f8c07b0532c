using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;

namespace Lumivex.Platform.UI;

/// <summary>Something drawn with a tint colour (an image, a text).</summary>
public interface IColorGraphic
{
    Color Color { get; set; }
}

/// <summary>Something faded as a whole (a canvas group).</summary>
public interface IAlphaGroup
{
    float Alpha { get; set; }
}

/// <summary>An image drawn partly filled.</summary>
public interface IFillImage
{
    float FillAmount { get; set; }
}

/// <summary>
/// A list of handlers that code and templates fill. A handler that throws is logged and the rest
/// still run; handlers added or removed while it is raised take effect from the next raise.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _handlers = [];

    public int Count => _handlers.Count;

    public void AddListener(Action handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke()
    {
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                EngineDebug.LogException(e);
            }
        }
    }
}

/// <summary>A list of handlers taking one argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _handlers = [];

    public int Count => _handlers.Count;

    public void AddListener(Action<T> handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                h(value);
            }
            catch (Exception e)
            {
                EngineDebug.LogException(e);
            }
        }
    }
}

/// <summary>A list of handlers taking two arguments; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T1, T2>
{
    private readonly List<Action<T1, T2>> _handlers = [];

    public int Count => _handlers.Count;

    public void AddListener(Action<T1, T2> handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemoveListener(Action<T1, T2> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T1 first, T2 second)
    {
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                h(first, second);
            }
            catch (Exception e)
            {
                EngineDebug.LogException(e);
            }
        }
    }
}
