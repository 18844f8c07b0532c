/*
 * Draws one entry of the file chooser's list and reports taps on it. NotifyUpdate writes the row's
 * current ViewModel into the texts and icon, while the button listener bound in Awake raises
 * Chosen. Rows are cloned, so OnCloned clears the state each clone must set up for itself.
 */
using System.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.FileChooser;

/// <summary>A row of the file chooser's list: the entry's name and, for a package, its size; a tap reports it.</summary>
public class FileChooserRow : ViewModelReceiver
{
    public static readonly Color FolderColor = new(0.96f, 0.78f, 0.35f, 1f);
    public static readonly Color PackageColor = new(0.35f, 0.75f, 1f, 1f);

    public Button? button;
    public Image? icon;
    public UIText? nameText;
    public UIText? detailText;
    private bool _bound;

    public event Action<FileChooserEntry>? Chosen;

    protected override void Awake()
    {
        if (_bound)
            return;
        _bound = true;
        button?.OnClick.AddListener(() =>
        {
            // Read at tap time, not at binding, so a row reused for another entry reports the one
            // it holds now.
            if (ViewModel is FileChooserEntry entry)
                Chosen?.Invoke(entry);
        });
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        _bound = false;
        Chosen = null;
    }

    public override void NotifyUpdate()
    {
        if (ViewModel is not FileChooserEntry entry)
            return;
        // names come from the player's disk: no markup
        nameText?.SetOutsideText(entry.IsFolder ? entry.Name + "/" : entry.Name);
        detailText?.SetOutsideText(entry.IsFolder ? string.Empty : SizeText(entry.Size));
        if (icon != null)
            icon.Color = entry.IsFolder ? FolderColor : PackageColor;
    }

    /// <summary>
    /// Units step at 1024 and keep at most one decimal: 1536 gives 1.5 KB, and 1048575, still below
    /// the MB step, rounds to 1024 KB. A negative size gives no text.
    /// </summary>
    public static string SizeText(long bytes)
    {
        if (bytes < 0)
            return string.Empty;
        if (bytes < 1024)
            return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        if (bytes < 1024 * 1024)
            return (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB";
        return (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture) + " MB";
    }
}
