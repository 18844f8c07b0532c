using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.FileChooser;

/// <summary>
/// "FileChooser": our own file picker. It lists one folder at a time (folders, then the packages of the
/// wanted extensions), goes up to the parent or into a folder, and answers with the file tapped, or
/// with null on cancel. A folder that cannot be read shows a message in place of its list.
/// </summary>
public class FileChooserFrame : Frame<FileChooserProperty>
{
    public const string FrameName = "FileChooser";
    public const string TemplatePath = "Frames/FileChooser";
    public const string UnreadableKey = "filechooser.unreadable";
    public const string EmptyKey = "filechooser.empty";

    /// <summary>The frame's own layer; its sort order is the frame's order.</summary>
    public Canvas? document;
    public UIText? pathText;
    public Button? upButton;
    public Button? cancelButton;
    public RecyclingScrollList? list;
    public GlobalizationTextComponent? message;
    /// <summary>Turns while a folder is being read.</summary>
    public Node? spinner;

    private bool _answered;
    private int _listingRequest;
    private Task? _listingWork;
    private string? _requestedFolder;
    private readonly List<FileChooserEntry> _shown = new();

    public FileChooserListing? Listing { get; private set; }

    public string? CurrentFolder => Listing?.Folder;

    /// <summary>The message shown in place of the list ("unreadable" or "empty"), or null.</summary>
    public string? MessageKey { get; private set; }

    public override void Initialize()
    {
        if (document != null)
        {
            document.OverrideSorting = true;
            document.SortOrder = Order;
        }
        upButton?.OnClick.AddListener(GoUp);
        cancelButton?.OnClick.AddListener(Cancel);
        if (list != null)
            list.OnInstantiate += view =>
            {
                if (view is FileChooserRow row)
                    row.Chosen += Choose;
            };
        Show(Property.StartFolder);
    }

    /// <summary>True from a request to list a folder until its listing is shown.</summary>
    public bool IsListing => _listingWork is { IsCompleted: false };

    /// <summary>The listing under way (or the last one); tests await it.</summary>
    public Task ListingWork => _listingWork ?? Task.CompletedTask;

    /// <summary>
    /// Lists a folder; one that cannot be read shows the message, and up still leads out of it. The
    /// folder is read on a worker thread while the spinner turns, so the window keeps drawing; only the
    /// last folder asked for is shown.
    /// </summary>
    public void Show(string folder)
    {
        var request = ++_listingRequest;
        var extensions = Property.Extensions;
        // the rows of the folder left behind go at once; its path, up and the spinner show the one asked for
        _requestedFolder = folder;
        _shown.Clear();
        if (list != null)
            list.Items = null;
        MessageKey = null;
        message?.Node.SetActive(false);
        pathText?.SetOutsideText(folder);
        if (upButton != null)
            upButton.Interactable = FileChooserListing.ParentOf(folder) != null;
        spinner?.SetActive(true);
        _listingWork = List();

        async Task List()
        {
            var listing = await Task.Run(() => FileChooserListing.Read(folder, extensions));
            if (request != _listingRequest || IsDestroyed)
                return;
            spinner?.SetActive(false);
            Present(listing);
        }
    }

    private void Present(FileChooserListing listing)
    {
        Listing = listing;
        _shown.Clear();
        _shown.AddRange(listing.Entries);
        MessageKey = !listing.IsReadable ? UnreadableKey : listing.Entries.Count == 0 ? EmptyKey : null;
        if (message != null)
        {
            message.Node.SetActive(MessageKey != null);
            if (MessageKey != null)
                message.Set(new GlobalizationKey(MessageKey));
        }
        if (list != null)
        {
            list.Items = null;
            list.Items = _shown;
            list.ScrollToIndex(0);
        }
    }

    public void GoUp()
    {
        var folder = _requestedFolder ?? CurrentFolder;
        if (_answered || folder == null || FileChooserListing.ParentOf(folder) is not { } parent)
            return;
        Show(parent);
    }

    /// <summary>A folder is entered; a file is the answer.</summary>
    public void Choose(FileChooserEntry entry)
    {
        if (_answered)
            return;
        if (entry.IsFolder)
            Show(entry.FullPath);
        else
            Answer(entry.FullPath);
    }

    public void Cancel() => Answer(null);

    private void Answer(string? path)
    {
        if (_answered)
            return;
        _answered = true;
        Close();
        Property.OnChosen(path);
    }

    // a chooser that goes without an answer (its scene unloaded) counts as cancelled, so no caller waits for ever
    protected override void OnDestroy()
    {
        if (_answered || _property is not FileChooserProperty property)
            return;
        _answered = true;
        property.OnChosen(null);
    }
}
