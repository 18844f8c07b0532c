using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Common;

/// <summary>Keeps one of its toggles selected and reports each selection with the one before it.</summary>
public class ToggleGroupEx : Component
{
    public List<ToggleEx> presetToggles = new();
    public ToggleEx? selectedToggle;

    /// <summary>Raised with the previous selection (possibly none) and the new one.</summary>
    public UIEvent<ToggleEx?, ToggleEx> onToggle = new();

    private List<ToggleEx> _toggles = new();
    private Action<ToggleEx>? _onSelect;
    private bool _awake;

    public int ToggleCount => _toggles.Count;

    public IReadOnlyList<ToggleEx> Toggles => _toggles;

    private Action<ToggleEx> SelectHandler => _onSelect ??= Select;

    protected override void Awake()
    {
        _awake = true;
        foreach (var toggle in presetToggles)
        {
            _toggles.Add(toggle);
            Register(toggle);
        }
        var initial = selectedToggle ?? _toggles.FirstOrDefault(t => t.Enabled);
        Select(initial);
    }

    protected override void OnCloned()
    {
        presetToggles = new List<ToggleEx>(presetToggles);
        _toggles = new List<ToggleEx>();
        _onSelect = null;
        _awake = false;
        onToggle = new UIEvent<ToggleEx?, ToggleEx>();
    }

    public void SetSelection(int index)
    {
        // before the group first wakes (its panel never shown yet) the choice waits for the wake to apply it
        if (!_awake && index >= 0 && index < presetToggles.Count)
        {
            selectedToggle = presetToggles[index];
            return;
        }
        if (index < 0 || index >= _toggles.Count)
        {
            EngineDebug.LogWarning("ToggleGroupEx.SetSelection: index out of range.");
            return;
        }
        Select(_toggles[index]);
    }

    public void AddToggle(ToggleEx toggle)
    {
        if (_toggles.Contains(toggle))
            return;
        var anyEnabled = _toggles.Any(t => t.Enabled);
        _toggles.Add(toggle);
        Register(toggle);
        if (!anyEnabled)
            Select(toggle);
    }

    /// <summary>Takes a toggle out of the group; the selection stays as it is, even when it was this toggle.</summary>
    public void RemoveToggle(ToggleEx toggle)
    {
        _toggles.Remove(toggle);
        toggle.OnToggleSelect -= SelectHandler;
        toggle.OnRegister(null);
    }

    /// <summary>Selects a toggle (also what a click on a registered toggle does).</summary>
    public void Select(ToggleEx? toggle)
    {
        if (toggle == null)
            return;
        var previous = selectedToggle;
        if (previous != null && previous != toggle)
        {
            previous._state = false;
            previous.ColorFadeInternal(ToggleEx.FadeSeconds);
        }
        selectedToggle = toggle;
        toggle._state = true;
        toggle.ColorFadeInternal(ToggleEx.FadeSeconds);
        onToggle.Invoke(previous, toggle);
    }

    private void Register(ToggleEx toggle)
    {
        toggle.OnToggleSelect += SelectHandler;
        toggle.OnRegister(this);
    }
}
