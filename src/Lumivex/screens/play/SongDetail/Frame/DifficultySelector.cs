using Lumivex.Core.Models.Schemas;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Gameplay.Utilities;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.GameUI.SongDetail;

/// <summary>One toggle per offered level, labelled with its difficulty; choosing one selects the level.</summary>
public class DifficultySelector : Component
{
    public ItemsControl? itemsControl;

    /// <summary>Backgrounds by <see cref="LevelDifficulty"/> value (Easy 0 … Unknown 5).</summary>
    public Sprite?[] buttonBackgrounds = new Sprite?[6];

    public ToggleGroupEx? toggleGroup;

    private List<LevelModel>? _difficulties;

    public LevelModel? SelectedDifficulty { get; private set; }

    /// <summary>Raised with the chosen level, or none when the chosen toggle is gone.</summary>
    public event Action<LevelModel?>? Select;

    public List<LevelModel>? Difficulties
    {
        get => _difficulties;
        set
        {
            _difficulties = value;
            NotifyUpdate();
            if (value == null || value.Count == 0)
                return;
            var kept = SelectedDifficulty == null ? -1 : value.IndexOf(SelectedDifficulty);
            if (kept < 0)
                SetSelection(0);
            else
                MarkSelected(kept);
        }
    }

    protected override void Awake()
    {
        if (itemsControl != null)
            itemsControl.OnInstantiate += OnSelectorButtonCreate;
        toggleGroup?.onToggle.AddListener(OnSelected);
    }

    public void SetSelection(int index)
    {
        if (_difficulties == null || _difficulties.Count == 0)
            return;
        toggleGroup?.SetSelection(index);
    }

    public void ForceUpdate() => NotifyUpdate();

    /// <summary>The song detail's label: difficulty text, one blank, the number ("IN 14.5", "SP ?").</summary>
    public static string LabelOf(LevelModel level) =>
        (level.DifficultyString ?? string.Empty) + " " + DisplayFormats.FormatDifficultyNumber(level.DifficultyNumber);

    private void NotifyUpdate()
    {
        if (itemsControl == null)
            return;
        var items = new List<DifficultySelectorButtonModel>();
        if (_difficulties != null)
        {
            foreach (var level in _difficulties)
            {
                var index = (int)level.Difficulty;
                var background = index >= 0 && index < buttonBackgrounds.Length ? buttonBackgrounds[index] : null;
                items.Add(new DifficultySelectorButtonModel(background, LabelOf(level), level));
            }
        }
        itemsControl.Items = items;
        itemsControl.NotifyUpdate();
    }

    private void OnSelectorButtonCreate(ViewModelReceiver view)
    {
        if (view.Node.GetComponent<ToggleEx>() is { } toggle)
            toggleGroup?.AddToggle(toggle);
    }

    private void OnSelected(ToggleEx? previous, ToggleEx? selected)
    {
        if (selected == null || selected.IsDestroyed)
        {
            Select?.Invoke(null);
            return;
        }
        SelectedDifficulty = selected.Node.GetComponent<DifficultySelectorButton>()?.Model?.Difficulty;
        Select?.Invoke(SelectedDifficulty);
    }

    /// <summary>
    /// The kept level may now sit on another toggle (a level before it went away): that toggle shows as
    /// chosen, without a new selection being reported.
    /// </summary>
    private void MarkSelected(int index)
    {
        if (toggleGroup == null || index >= toggleGroup.ToggleCount)
            return;
        var toggle = toggleGroup.Toggles[index];
        var current = toggleGroup.selectedToggle;
        if (current == toggle)
            return;
        current?.SetSelected(false);
        toggleGroup.selectedToggle = toggle;
        toggle.SetSelected(true);
    }
}
