using Lumivex.Platform.Scenes;

namespace Lumivex.Platform.Rendering;

/// <summary>Where a world-space renderer sits in the draw order: its sorting layer, then its order within it.</summary>
public abstract class SortedWorldRenderer : Component
{
    private string _sortingLayerName = "Default";

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value ?? "Default";
            SortingLayer = SortingLayers.ValueOf(_sortingLayerName);
        }
    }

    /// <summary>The value of <see cref="SortingLayerName"/>: lower layers draw first.</summary>
    public int SortingLayer { get; private set; }

    /// <summary>Order within the layer: lower draws first.</summary>
    public int SortingOrder { get; set; }
}
