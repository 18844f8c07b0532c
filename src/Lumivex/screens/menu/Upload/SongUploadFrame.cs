using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Sdks.Nexmora.Enums;
using Lumivex.Core.Sdks.Nexmora.Models;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Common;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;

namespace Lumivex.GameUI.Upload;

public record SongUploadProperty
{
    public SongModel? Song;
    public LevelModel? Level;
}

/// <summary>"SongUpload": a developer form that submits a song's music and illustration to the community studio.</summary>
public class SongUploadFrame : UploadFrame<SongUploadProperty>
{
    public static readonly DropdownData<EditionType>[] EditionTypeDropdownData =
        Enum.GetValues<EditionType>().Select(e => new DropdownData<EditionType>(e.ToString(), e)).ToArray();

    public static readonly DropdownData<Accessibility>[] AccessibilityDropdownData = ChartUploadFrame.AccessibilityDropdownData;

    public InputField? titleInput;
    public InputField? authorNameInput;
    public InputField? illustratorInput;
    public InputField? bpmInput;
    public InputField? minBpmInput;
    public InputField? maxBpmInput;
    public InputField? offsetInput;
    public InputField? previewStartInput;
    public InputField? previewEndInput;
    public InputField? tagsInput;
    public DropdownDataContainer? editionTypeDropdown;
    public DropdownDataContainer? accessibilityDropdown;

    private IResourceLoader<byte[]>? _bytes;
    private INexmoraSdk? _sdk;
    private ILocalSongManager? _songs;

    public override void Initialize()
    {
        var registry = GameApplication.DependencyResolver;
        _bytes = registry.GetImplementation<IResourceLoader<byte[]>>();
        _sdk = registry.GetImplementation<INexmoraSdk>();
        _songs = registry.GetImplementation<ILocalSongManager>();
        WireButtons();
        Prefill();
    }

    private void Prefill()
    {
        Options(editionTypeDropdown, EditionTypeDropdownData);
        Options(accessibilityDropdown, AccessibilityDropdownData);
        var song = Property.Song!;
        Require(titleInput).Text = song.Name ?? string.Empty;
        Require(authorNameInput).Text = song.Composer ?? string.Empty;
        var bpm = UploadForms.FormatNumber(song.Bpm);
        Require(bpmInput).Text = bpm;
        Require(minBpmInput).Text = bpm;
        Require(maxBpmInput).Text = bpm;
        Require(previewStartInput).Text = UploadForms.FormatNumber(song.BgmPreviewStart);
        Require(previewEndInput).Text = UploadForms.FormatNumber(song.BgmPreviewEnd);
        Require(offsetInput).Text = "0";
    }

    /// <summary>
    /// Checks the form and reads its numbers the way the record holds them, so a mistyped number is
    /// refused before anything is loaded or sent; the first failing rule's message, in order.
    /// </summary>
    public SongSubmissionDto Check()
    {
        var tags = Require(tagsInput).Text;
        if (string.IsNullOrEmpty(tags))
            throw new Exception(UploadForms.TagsEmptyMessage);
        return new SongSubmissionDto
        {
            Title = UploadForms.TitlePrefix + Require(titleInput).Text,
            EditionType = Selected<EditionType>(editionTypeDropdown),
            AuthorName = Require(authorNameInput).Text,
            Illustrator = Require(illustratorInput).Text,
            Accessibility = Selected<Accessibility>(accessibilityDropdown),
            Bpm = Decimal(bpmInput, "Bpm"),
            MinBpm = Decimal(minBpmInput, "MinBpm"),
            MaxBpm = Decimal(maxBpmInput, "MaxBpm"),
            Offset = UploadForms.TryReadWhole(Require(offsetInput).Text, out var offset) ? offset : throw new Exception("Offset must be a whole number"),
            PreviewStart = Seconds(previewStartInput, "PreviewStart"),
            PreviewEnd = Seconds(previewEndInput, "PreviewEnd"),
            Tags = UploadForms.SplitSongTags(tags),
        };
    }

    private static float Decimal(InputField? input, string name) =>
        UploadForms.TryReadDecimal(Require(input).Text, out var value) ? value : throw new Exception(name + " must be a number");

    private static TimeSpan Seconds(InputField? input, string name)
    {
        var seconds = Decimal(input, name);
        if (seconds < 0 || seconds > TimeSpan.MaxValue.TotalSeconds)
            throw new Exception(name + " must be a number of seconds from 0");
        return TimeSpan.FromSeconds(seconds);
    }

    public override async Task Confirm()
    {
        var record = Check();
        await WhileUploading(() => Send(Property.Song!, record));
    }

    private async Task Send(SongModel song, SongSubmissionDto record)
    {
        var bgm = song.Bgm ?? throw new InvalidOperationException("the song has no music address");
        var illustration = song.Illustration ?? throw new InvalidOperationException("the song has no illustration address");
        record.File = new FormFileData(await _bytes!.LoadImmutable(bgm), UploadForms.FileNameOf(bgm), null);
        record.Illustration = new FormFileData(await _bytes.LoadImmutable(illustration), UploadForms.FileNameOf(illustration), null);
        var client = _sdk!.Request;
        var answer = await client.Send(client.CreateSongSubmission(record, wait: true));
        var id = NexmoraValueText.ToText(answer?.Data?.Id) ?? string.Empty;
        song.RemoteSubmissionId = id;
        await _songs!.UpdateAsync(song);
        EngineDebug.Log("upload success with id " + id);
    }
}
