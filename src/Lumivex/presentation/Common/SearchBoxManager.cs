using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Common;

/// <summary>A search field with a close button (empties it) and an apply button (hands the text on).</summary>
public class SearchBoxManager : Component
{
    public UIEvent onClose = new();
    public UIEvent<string> onApply = new();
    public Button? closeButton;
    public InputField? inputText;
    public Button? applyButton;

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(Close);
        applyButton?.OnClick.AddListener(Apply);
    }

    protected override void OnCloned()
    {
        onClose = new UIEvent();
        onApply = new UIEvent<string>();
    }

    private void Close()
    {
        if (inputText != null)
            inputText.Text = string.Empty;
        onClose.Invoke();
    }

    private void Apply() => onApply.Invoke(inputText?.Text ?? string.Empty);
}
