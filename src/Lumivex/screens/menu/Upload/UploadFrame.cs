using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Common;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Upload;

/// <summary>What both upload forms share: the two buttons, the upload run on the UI task bus, the option lists.</summary>
public abstract class UploadFrame<TProperty> : Frame<TProperty>
{
    public Button? confirmButton;
    public Button? exitButton;

    /// <summary>The last upload started by the confirm button; tests wait on it.</summary>
    public Task? Upload { get; private set; }

    public bool IsUploading
    {
        set => Require(confirmButton).Interactable = !value;
    }

    /// <summary>Wires the buttons and makes the confirm button usable.</summary>
    protected void WireButtons()
    {
        Require(confirmButton).OnClick.AddListener(OnConfirm);
        Require(exitButton).OnClick.AddListener(Close);
        IsUploading = false;
    }

    private void OnConfirm()
    {
        Upload = Confirm();
        EventBus.Instance?.Execute(Upload, null);
    }

    public abstract Task Confirm();

    /// <summary>Runs the sending part of an upload with the confirm button disabled.</summary>
    protected async Task WhileUploading(Func<Task> send)
    {
        IsUploading = true;
        try
        {
            await send();
        }
        finally
        {
            // a failed upload may be tried again once its error is shown
            if (confirmButton != null)
                IsUploading = false;
        }
    }

    /// <summary>Gives a dropdown its options, keeping the index the template selected.</summary>
    protected static void Options<T>(DropdownDataContainer? container, DropdownData<T>[] entries)
    {
        var dropdown = Require(container);
        var keep = Math.Max(0, dropdown.dropdown?.Value ?? 0);
        dropdown.SetOptions(entries);
        dropdown.CurrentIndex = Math.Min(keep, entries.Length - 1);
    }

    protected static T Selected<T>(DropdownDataContainer? container) => Require(container).GetOptionsData<T>(Require(container).CurrentIndex);

    protected static T Require<T>(T? control) where T : class =>
        control ?? throw new InvalidOperationException("the upload form's template lacks a " + typeof(T).Name);
}
