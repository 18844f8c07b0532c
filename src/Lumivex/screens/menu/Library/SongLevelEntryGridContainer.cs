/*
 * Owns the song grid and the level grid and lets callers treat them as one. FilterTargetState,
 * which starts at Song, selects the grid that ActiveGridController returns, while
 * ResultSetLoadEnded spans both.
 */
using Lumivex.Core.Framework;
using Lumivex.Framework;
using Lumivex.GameUI.Browse;
using Lumivex.Platform.Scenes;

namespace Lumivex.GameUI.Library;

/// <summary>The library's two grids and which of them the catalogue switch makes active.</summary>
public class SongLevelEntryGridContainer
{
    private readonly SongEntryGrid _songEntryGrid;
    private readonly LevelEntryGrid _levelEntryGrid;

    public SongLevelEntryGridContainer(IReadOnlyDependencyResolver registry, Node gridViewRootObject)
    {
        _songEntryGrid = new SongEntryGrid(registry, gridViewRootObject);
        _levelEntryGrid = new LevelEntryGrid(registry, gridViewRootObject);
    }

    public BindableProperty<FilterTarget> FilterTargetState { get; } = new(FilterTarget.Song);

    public SongEntryGrid SongEntryGrid => _songEntryGrid;
    public LevelEntryGrid LevelEntryGrid => _levelEntryGrid;

    /// <summary>
    /// Evaluated on every read, so a reference kept across a change of target still points at the
    /// former grid.
    /// </summary>
    public BaseEntryGrid ActiveGridController => FilterTargetState.Value switch
    {
        FilterTarget.Song => _songEntryGrid,
        FilterTarget.Level => _levelEntryGrid,
        _ => throw new InvalidOperationException(),
    };

    public event Action<Core.Framework.IResultSet>? ResultSetLoadEnded
    {
        // Subscribing to both grids keeps a listener attached through a catalogue switch; remove
        // mirrors it and needs the same delegate.
        add
        {
            _songEntryGrid.ResultSetLoadEnded += value;
            _levelEntryGrid.ResultSetLoadEnded += value;
        }
        remove
        {
            _songEntryGrid.ResultSetLoadEnded -= value;
            _levelEntryGrid.ResultSetLoadEnded -= value;
        }
    }
}
