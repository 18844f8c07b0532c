using System.Globalization;
using Newtonsoft.Json;

namespace Lumivex.Global.Configuration.Data
{
    /// <summary>The judgement tuning of a play: how far a touch reaches and how flicks and holds are told apart.</summary>
    public record GameplayConfiguration
    {
        public float NormalNoteJudgementSize { get; set; } = 2f;
        public float DragNoteJudgementSize { get; set; } = 2.2f;
        public float HoldNoteJudgementSize { get; set; } = 2.5f;

        /// <summary>A finger flicks when its speed is greater than this (compared as squares).</summary>
        public int MinFlickSpeed { get; set; } = 10;

        /// <summary>Seconds a hold may go untouched before it counts as released.</summary>
        public float HoldMidReleaseIntervalTime { get; set; } = 0.04f;

        public GameplayConfiguration Copy() => this with { };

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"GameplayConfiguration {{ NormalNoteJudgementSize = {NormalNoteJudgementSize}, DragNoteJudgementSize = {DragNoteJudgementSize}, HoldNoteJudgementSize = {HoldNoteJudgementSize}, MinFlickSpeed = {MinFlickSpeed}, HoldMidReleaseIntervalTime = {HoldMidReleaseIntervalTime} }}");
    }
}

namespace Lumivex.Global.Configuration
{
    using Lumivex.Global.Configuration.Data;

    /// <summary>The development tuning file: {"Gameplay": {...}}.</summary>
    public record SerializedGameConfiguration
    {
        [JsonProperty("Gameplay")]
        public GameplayConfiguration Gameplay { get; set; } = new();

        public SerializedGameConfiguration Copy() => this with { Gameplay = Gameplay.Copy() };

        public override string ToString() => $"SerializedGameConfiguration {{ Gameplay = {Gameplay} }}";
    }
}
