using System.Collections;
using System.Globalization;
using Lumivex.Core.Models;
using Lumivex.Core.Models.Schemas;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Browse;

/// <summary>The item of a level cell.</summary>
public record LevelGridData(LevelModel Level, SongModel Song);

/// <summary>Shared by every cell of a song grid view.</summary>
public class SongGridContext
{
    public Action<SongModel>? ClickEvent;
}

/// <summary>Shared by every cell of a level grid view.</summary>
public class LevelGridContext
{
    public Action<SongModel, LevelModel>? ClickEvent;
}

/// <summary>A page of cards in a recycling grid; the cells share the view's context.</summary>
public abstract class EntryGridView<TCell, TContext> : Component where TCell : ViewModelReceiver where TContext : new()
{
    public RecyclingScrollList? list;
    public TCell? cellTemplate;

    public TContext Context { get; private set; } = new();

    public ScrollRect? Scroller => list?.scrollRect;

    protected override void Awake()
    {
        if (list == null)
            return;
        list.template ??= cellTemplate;
        list.OnInstantiate += view => Attach((TCell)view, Context);
    }

    protected override void OnCloned() => Context = new TContext();

    protected abstract void Attach(TCell cell, TContext context);

    /// <summary>Replaces the items shown.</summary>
    public void UpdateContents(IList items)
    {
        if (list != null)
            list.Items = items;
    }
}

public class SongGridView : EntryGridView<SongCell, SongGridContext>
{
    public event Action<SongModel>? Click;

    protected override void Awake()
    {
        base.Awake();
        Context.ClickEvent += song => Click?.Invoke(song);
    }

    protected override void Attach(SongCell cell, SongGridContext context) => cell.Context = context;
}

public class LevelGridView : EntryGridView<LevelCell, LevelGridContext>
{
    public event Action<SongModel, LevelModel>? Click;

    protected override void Awake()
    {
        base.Awake();
        Context.ClickEvent += (song, level) => Click?.Invoke(song, level);
    }

    protected override void Attach(LevelCell cell, LevelGridContext context) => cell.Context = context;
}

/// <summary>A card of a grid: shows its item through the meta element, reports a tap to the context.</summary>
public abstract class EntryCell<TContext> : ViewModelReceiver where TContext : class
{
    public Button? button;
    public SongCellMetaElement? cellMetaElement;
    private bool _bound;

    public TContext? Context { get; set; }

    protected override void Awake() => Bind();

    protected override void OnCloned()
    {
        base.OnCloned();
        _bound = false;
        Context = null;
    }

    private void Bind()
    {
        if (_bound)
            return;
        _bound = true;
        button?.OnClick.AddListener(OnClick);
    }

    protected abstract void OnClick();

    public override void NotifyUpdate()
    {
        if (ViewModel != null)
            cellMetaElement?.NotifyChange(ViewModel);
    }
}

public class SongCell : EntryCell<SongGridContext>
{
    protected override void OnClick()
    {
        if (ViewModel is SongModel song)
            Context?.ClickEvent?.Invoke(song);
    }
}

public class LevelCell : EntryCell<LevelGridContext>
{
    protected override void OnClick()
    {
        if (ViewModel is LevelGridData data)
            Context?.ClickEvent?.Invoke(data.Song, data.Level);
    }
}

/// <summary>Renders a song on a card: illustration, name and composer (outside texts, no rich text).</summary>
public class SongCellMetaElement : Component
{
    public ImageControl? illustration;
    public UIText? songNameText;
    public UIText? authorNameText;
    public SongCellAnimator? cellAnimator;

    /// <summary>Runs the change without being awaited, then ends the card's cover; a failure is logged.</summary>
    public async void NotifyChange(object data)
    {
        try
        {
            await OnChangeMetaData(data);
            if (cellAnimator != null && !cellAnimator.IsDestroyed)
                cellAnimator.TriggerLoadEnd();
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }

    public virtual Task OnChangeMetaData(object data)
    {
        if (data is not SongModel song)
            throw new InvalidCastException("Invalid data type");
        return ShowSong(song);
    }

    protected Task ShowSong(SongModel song)
    {
        songNameText?.SetOutsideText(song.Name ?? string.Empty);
        authorNameText?.SetOutsideText(song.Composer ?? string.Empty);
        if (illustration == null)
            return Task.CompletedTask;
        illustration.ImageUri = song.Illustration ?? string.Empty;
        return illustration.NotifyUpdate();
    }
}

/// <summary>A level card: the song part and the difficulty tag.</summary>
public class LevelCellMetaElement : SongCellMetaElement
{
    /// <summary>One picture per <see cref="LevelDifficulty"/> value, in that order.</summary>
    public Sprite?[] difficultyTags = new Sprite?[6];
    public Image? difficultyTag;
    public UIText? difficultyTagText;

    public override Task OnChangeMetaData(object data)
    {
        if (data is not LevelGridData item)
            throw new InvalidCastException("Invalid data type");
        var level = item.Level;
        var index = (int)level.Difficulty;
        if (difficultyTag != null && index >= 0 && index < difficultyTags.Length && difficultyTags[index] is { } sprite)
            difficultyTag.Sprite = sprite;
        difficultyTagText?.SetOutsideText(DifficultyText(level.Difficulty, level.DifficultyNumber));
        return ShowSong(item.Song);
    }

    /// <summary>The label, a blank and the whole part of the number ("?" for an unnumbered -1).</summary>
    public static string DifficultyText(LevelDifficulty difficulty, float number)
    {
        var tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(number), 1f), float.Epsilon * 8);
        var text = MathF.Abs(number - -1f) <= tolerance
            ? "?"
            : ((int)MathF.Floor(number)).ToString(CultureInfo.InvariantCulture);
        return difficulty.GetDifficultyTagString() + " " + text;
    }
}
