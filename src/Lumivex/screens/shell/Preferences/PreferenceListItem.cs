using Lumivex.Core.Models.Schemas;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Screens.Shell.Preferences;

/// <summary>A row of a preference list: shows one preference; its button reports a click on it.</summary>
public abstract class PreferenceRow : Component
{
    public Button? button;
    public UIText? nameText;

    private Action<PlayerPreferenceModel>? _onClick;
    private PlayerPreferenceModel? _preference;

    public PlayerPreferenceModel? Preference => _preference;

    /// <summary>The button takes clicks only when a handler is given.</summary>
    public virtual void Apply(PlayerPreferenceModel preference, Action<PlayerPreferenceModel>? onClick)
    {
        _preference = preference;
        _onClick = onClick;
        nameText?.SetOutsideText(preference.Name);
        if (button != null)
            button.Interactable = onClick != null;
    }

    protected override void Start() => button?.OnClick.AddListener(() =>
    {
        if (_preference != null)
            _onClick?.Invoke(_preference);
    });
}

/// <summary>A row of "PreferenceList": the preference's name; a click opens it for editing.</summary>
public class PreferenceListItem : PreferenceRow
{
}
