/*
 * Fills a form from a song and one of its levels and submits the result in two stages. Initialize
 * fetches the services and prefills the inputs, so Property must hold both song and level by then.
 * Confirm runs Check first and starts Send only when the rules hold. Send submits the chart, keeps
 * the returned id on the level and then sends the asset files one by one under that id.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Enums;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Core.Utils;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Common;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;

namespace Lumivex.GameUI.Upload;

public record ChartUploadProperty
{
    public SongModel? Song { get; set; }
    public LevelModel? Level { get; set; }
}

/// <summary>
/// "ChartUpload": a developer form that submits a level's chart to the community studio, then the
/// images and effect file of its imported folder as assets of that submission.
/// </summary>
public class ChartUploadFrame : UploadFrame<ChartUploadProperty>
{
    /// <summary>
    /// Prefill uses the level's numeric difficulty as an index into this array, so the order of the
    /// entries must follow those numbers.
    /// </summary>
    public static readonly DropdownData<ChartLevel>[] LevelTypeDropdownData =
    {
        new("EZ", ChartLevel.EZ), new("HD", ChartLevel.HD), new("IN", ChartLevel.IN), new("AT", ChartLevel.AT), new("SP", ChartLevel.SP),
    };

    public static readonly DropdownData<Accessibility>[] AccessibilityDropdownData =
    {
        new("AllowAny", Accessibility.AllowAny), new("RefuseAny", Accessibility.RefuseAny), new("RequireReview", Accessibility.RequireReview),
    };

    /// <summary>
    /// Goes out unchanged with each chart; the form has no input for it.
    /// </summary>
    public const string Description = "I'm description";

    public InputField? titleInput;
    public InputField? levelInput;
    public InputField? difficultyInput;
    public InputField? authorNameInput;
    public InputField? songIdInput;
    public InputField? songSubmissionIdInput;
    public InputField? tagsInput;
    public DropdownDataContainer? levelTypeDropdown;
    public DropdownDataContainer? accessibilityDropdown;
    public Toggle? isRankedToggle;

    /// <summary>
    /// The four services are null until Initialize has run, and Send relies on them being set.
    /// </summary>
    private INexmoraSdk? _sdk;
    private ILocalLevelManager? _levels;
    private IResourceLoader<byte[]>? _bytes;
    private ILocalFilePathResolver? _paths;

    public override void Initialize()
    {
        var registry = GameApplication.DependencyResolver;
        _sdk = registry.GetImplementation<INexmoraSdk>();
        _levels = registry.GetImplementation<ILocalLevelManager>();
        _bytes = registry.GetImplementation<IResourceLoader<byte[]>>();
        _paths = registry.GetImplementation<ILocalFilePathResolver>();
        WireButtons();
        Prefill();
    }

    private void Prefill()
    {
        var song = Property.Song!;
        var level = Property.Level!;
        Require(titleInput).Text = song.Name ?? string.Empty;
        Options(levelTypeDropdown, LevelTypeDropdownData);
        // Keeps an unexpected difficulty inside the five entries: 7 selects index 4, SP, and -1
        // selects index 0, EZ.
        Require(levelTypeDropdown).CurrentIndex = Math.Clamp((int)level.Difficulty, 0, LevelTypeDropdownData.Length - 1);
        Require(levelInput).Text = level.DifficultyString ?? string.Empty;
        Require(difficultyInput).Text = UploadForms.FormatNumber(level.DifficultyNumber);
        Require(authorNameInput).Text = level.Charter ?? string.Empty;
        Options(accessibilityDropdown, AccessibilityDropdownData);
        Require(isRankedToggle).IsOn = false;
        // Both ids are copied from the song, but Check accepts only one of them. For a song that
        // has both, one must be cleared before confirming; for a song with neither, one must be
        // typed in.
        Require(songIdInput).Text = song.RemoteId ?? string.Empty;
        Require(songSubmissionIdInput).Text = song.RemoteSubmissionId ?? string.Empty;
        // Check refuses empty tags, so they have to be entered each time the form is opened.
        Require(tagsInput).Text = string.Empty;
    }

    /// <summary>Checks the form and reads it: the first failing rule's message, in order; nothing is sent.</summary>
    public int Check()
    {
        var assets = Property.Level!.Assets ?? string.Empty;
        // Comes first because the asset files are later collected from this address; either of the
        // two file forms will do.
        if (!StringUtils.IsFileProtocol(assets) && !StringUtils.IsLocalFileProtocol(assets))
            throw new Exception("Assets must be a file protocol");
        var songId = Require(songIdInput).Text;
        var submissionId = Require(songSubmissionIdInput).Text;
        // Together with the next rule this lets exactly one id through: a song id alone or a
        // submission id alone passes, while none or both throw.
        if (string.IsNullOrEmpty(songId) && string.IsNullOrEmpty(submissionId))
            throw new Exception("SongId and SongSubmissionId can't be empty at the same time");
        if (!string.IsNullOrEmpty(songId) && !string.IsNullOrEmpty(submissionId))
            throw new Exception("SongId and SongSubmissionId can't be filled at the same time");
        // the record holds a whole number, so the check reads it the same way
        if (!UploadForms.TryReadWhole(Require(difficultyInput).Text, out var difficulty))
            throw new Exception("Difficulty must be a number");
        if (string.IsNullOrEmpty(Require(tagsInput).Text))
            throw new Exception(UploadForms.TagsEmptyMessage);
        // The parsed number is returned so that Send uses the very value that was checked.
        return difficulty;
    }

    public override async Task Confirm()
    {
        // Runs outside WhileUploading, so a broken rule ends Confirm with its message before any
        // upload begins.
        var difficulty = Check();
        await WhileUploading(() => Send(Property.Level!, difficulty));
    }

    private async Task Send(LevelModel level, int difficulty)
    {
        // A level without a chart address stops here, before a file is read or a request is made.
        var chart = level.Chart ?? throw new InvalidOperationException("the level has no chart address");
        // The inputs are read again here rather than passed on from Check; only the difficulty
        // comes from there. The chart's bytes are loaded while the record is being filled, so a
        // failed load means nothing is sent.
        var record = new ChartSubmissionDto
        {
            Title = UploadForms.TitlePrefix + Require(titleInput).Text,
            LevelType = Selected<ChartLevel>(levelTypeDropdown),
            Level = Require(levelInput).Text,
            Difficulty = difficulty,
            AuthorName = Require(authorNameInput).Text,
            Description = Description,
            Accessibility = Selected<Accessibility>(accessibilityDropdown),
            IsRanked = Require(isRankedToggle).IsOn,
            Tags = UploadForms.SplitChartTags(Require(tagsInput).Text),
            SongId = Require(songIdInput).Text,
            SongSubmissionId = Require(songSubmissionIdInput).Text,
            File = new FormFileData(await _bytes!.LoadImmutable(chart), UploadForms.FileNameOf(chart), null),
        };
        var client = _sdk!.Request;
        var answer = await client.Send(client.CreateChartSubmission(record));
        var id = NexmoraValueText.ToText(answer?.Data?.Id) ?? string.Empty;
        // The id is stored and passed to the level manager before the assets go out. If an asset
        // fails later, the level still carries the id of the chart already submitted.
        level.RemoteSubmissionId = id;
        await _levels!.UpdateAsync(level);
        EngineDebug.Log("chart upload success with id " + id);

        // Files go one after another, each awaited. An exception ends the loop, so the files after
        // it are not sent, while those before it already have been.
        foreach (var file in UploadForms.CollectAssets(level.Assets, _paths!))
        {
            var asset = new ChartAssetSubmissionDto
            {
                Type = file.Type,
                Name = file.Name,
                File = new FormFileData(await _bytes.LoadImmutable("file://" + file.FullPath), Path.GetFileName(file.FullPath), null),
            };
            // The chart's id is what ties the asset to its submission, so this can't run before
            // the chart has been answered.
            var assetAnswer = await client.Send(client.CreateChartAssetSubmission(asset, id));
            EngineDebug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "assets {0} upload success with id {1}",
                asset.Name, NexmoraValueText.ToText(assetAnswer?.Data?.Id)));
        }
    }
}
